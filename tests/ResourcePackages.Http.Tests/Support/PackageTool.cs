/*
 * Starts package_builder.dll from beside the test assembly under dotnet and returns its exit code
 * with all it wrote to both streams; a run longer than 60 s is killed and fails the test.
 */
using System.Diagnostics;

namespace ResourcePackages.Http.Tests.Support;

/// <summary>Runs the package tool as a whole process, the way an operator does, bounded in time.</summary>
public static class PackageTool
{
    public sealed record Outcome(int ExitCode, string Output, string Error);

    public static Outcome Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "package_builder.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the tool runs; a full one would block its writes and keep
        // it from exiting.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            Assert.Fail("package_builder did not finish within 60 s");
        }
        process.WaitForExit();
        return new Outcome(process.ExitCode, output.Result, error.Result);
    }
}
