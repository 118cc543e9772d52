namespace Engine.Hosting;

/// <summary>A command line the host cannot run with; the message, one line, says which flag and why.</summary>
public sealed class HostOptionsException(string message, string? unknownOption = null) : Exception(message)
{
    /// <summary>The argument that is no flag of the host, when that is the fault: a program with options of its own may know it.</summary>
    public string? UnknownOption { get; } = unknownOption;

    /// <summary>The line a program prints for a bad command line: the fault and where the options are listed.</summary>
    public static string Line(string fault)
    {
        string sentence = fault.TrimEnd();
        if (!sentence.EndsWith('.') && !sentence.EndsWith('?')) sentence += ".";
        return $"error: {sentence} Run with --help for the options.";
    }
}
