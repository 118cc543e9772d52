namespace PackageBuilderTool;

/// <summary>
/// One way of reporting results and failures for every command. Plain lines, not console markup:
/// they are read by people and by scripts alike and must not wrap or carry escape codes.
/// </summary>
internal static class ToolOutput
{
    public static int Fail(string message)
    {
        Console.Error.WriteLine($"error: {message}");
        return 1;
    }

    public static void Line(string text) => Console.WriteLine(text);

    public static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => $"{bytes / 1024.0:0.##} KiB",
        _ => $"{bytes / (1024.0 * 1024.0):0.##} MiB",
    };
}
