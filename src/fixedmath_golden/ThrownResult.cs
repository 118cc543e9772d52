namespace FixedMath.Golden;

/// <summary>
/// How a thrown exception is recorded: "!Type", the parameter name of an argument error in
/// parentheses, and the message after a colon when it is the library's own text (the fixed texts such
/// as "Negative value" or "Overflow"). Messages that are the runtime's default for the type, and those
/// of the runtime's own arithmetic faults (overflow, division by zero), are left out, so a runtime
/// update that rewords them does not disturb the golden file.
/// </summary>
public static class ThrownResult
{
    public static string Describe(Exception e)
    {
        var type = e.GetType();
        var text = "!" + type.Name;
        var message = e.Message;
        if (e is ArgumentException { ParamName: { } param })
        {
            text += $"({param})";
            var suffix = $" (Parameter '{param}')";
            if (message.EndsWith(suffix, StringComparison.Ordinal))
            {
                message = message[..^suffix.Length];
            }
        }
        if (e is not (OverflowException or DivideByZeroException) && message != DefaultMessage(type))
        {
            text += ":" + Tokens.Escape(message);
        }
        return text;
    }

    private static string? DefaultMessage(Type type)
    {
        try
        {
            return (Activator.CreateInstance(type) as Exception)?.Message;
        }
        catch (MissingMethodException)
        {
            return null;
        }
    }
}
