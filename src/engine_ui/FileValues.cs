namespace Engine.Ui;

/// <summary>
/// Holds values that scene and template files wrote straight into configured fields to the rules of
/// the code setters: a value the setter would refuse is replaced by a safe one, so nothing draws
/// from it, and the refusal names the component and the field.
/// </summary>
internal static class FileValues
{
    public static void Hold<T>(Component owner, ref T field, string name, T fallback, Func<T, T> check)
    {
        try
        {
            field = check(field);
        }
        catch (ArgumentException ex)
        {
            var bad = field;
            field = fallback;
            throw new ArgumentOutOfRangeException(name, bad,
                $"{owner.GetType().Name} on \"{owner.SceneObject.Path}\", field \"{name}\": {FirstLine(ex.Message)}");
        }
    }

    private static string FirstLine(string message)
    {
        // ArgumentException appends " (Parameter ...)" and the actual value on lines of their own.
        int cut = message.IndexOf(" (Parameter", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf('\n');
        return cut < 0 ? message : message[..cut];
    }
}
