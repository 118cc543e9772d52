namespace Engine.Ui;

/// <summary>
/// Holds values that scene and template files wrote straight into configured fields to the rules of
/// the code setters, from <c>CheckConfigured</c>: a value the setter would refuse refuses the whole
/// file, naming the field, before anything of it is attached.
/// </summary>
internal static class FileValues
{
    public static void Hold<T>(ref T field, string name, Func<T, T> check)
    {
        try
        {
            field = check(field);
        }
        catch (ArgumentException ex)
        {
            throw new ConfiguredValueException(name, FormattableString.Invariant($"{FirstLine(ex.Message)} This one is {field}."));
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
