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

    /// <summary>
    /// Starts <c>sync</c> into <paramref name="cacheRoot"/> and kills it with SIGKILL, so no clean-up
    /// code of the client runs, once <paramref name="ready"/> holds for the lines it has written; fails
    /// when it ends first or 30 s pass without <paramref name="waitingFor"/>.
    /// </summary>
    public static void KillSyncOnce(string cacheRoot, string keyFile, string mainBase, Func<IEnumerable<string>, bool> ready, string waitingFor)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "package_builder.dll"), "sync", "--cache", cacheRoot,
                     "--main", mainBase, "--app-version", TestPublisher.AppVersion, "--trusted-key", keyFile, "--timeout", "5",
                 })
            start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        child.OutputDataReceived += (_, e) => { if (e.Data is not null) said.Enqueue(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) said.Enqueue(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!ready(said))
        {
            Assert.False(child.HasExited, $"the sync finished or failed before it could be killed: {string.Join(" | ", said)}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"{waitingFor} within 30 s");
            Thread.Sleep(20);
        }
        child.Kill();
        Assert.True(child.WaitForExit(10_000));
    }
}
