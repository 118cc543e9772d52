using Spectre.Console;

namespace PackageBuilderTool;

/// <summary>One way of reporting results and failures for every command.</summary>
internal static class ToolOutput
{
    public static int Fail(string message)
    {
        var error = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        error.MarkupLineInterpolated($"[red]error:[/] {message}");
        return 1;
    }

    public static void Line(string text) => AnsiConsole.MarkupLineInterpolated($"{text}");

    public static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => $"{bytes / 1024.0:0.##} KiB",
        _ => $"{bytes / (1024.0 * 1024.0):0.##} MiB",
    };
}
