using System.Diagnostics;

namespace Launcher.Tests.Process;

/// <summary>The launcher application run as a whole process, headless, with its standard output and error collected.</summary>
internal sealed class LauncherProcess : IDisposable
{
    /// <summary>
    /// The type is written with its namespace because Process alone would mean the namespace this
    /// class is in.
    /// </summary>
    private readonly System.Diagnostics.Process _process;
    private readonly List<string> _output = [];
    private readonly List<string> _errors = [];

    public LauncherProcess(params string[] args) : this(new Dictionary<string, string>(), args)
    {
    }

    /// <param name="environment">Variables set for the launcher on top of the test's own.</param>
    /// <param name="args">The launcher's command line.</param>
    public LauncherProcess(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(AppPath);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        _process = new System.Diagnostics.Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.Add(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// The developer's launcher built beside the tests, in the same configuration: the player's program
    /// with the embedded sample host and the editor build plugged in.
    /// </summary>
    public static string AppPath
    {
        get
        {
            var testBin = new DirectoryInfo(AppContext.BaseDirectory);
            string configuration = testBin.Parent!.Name, framework = testBin.Name;
            var repo = testBin;
            while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Launcher.slnx"))) repo = repo.Parent;
            if (repo is null) throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
            return Path.Combine(repo.FullName, "app", "launcher_dev", "bin", configuration, framework, "qx-launcher-dev.dll");
        }
    }

    /// <summary>
    /// Returns a copy, so callers can enumerate it while new lines are being added.
    /// </summary>
    public string[] Output { get { lock (_output) return [.. _output]; } }
    public string Errors { get { lock (_errors) return string.Join("\n", _errors); } }

    public bool HasLine(string text) => Output.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits for a line of standard output; false when the process ended or the time ran out first.</summary>
    public bool WaitForLine(string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (HasLine(text)) return true;
            // The line may have arrived between the first look and the exit, so it is looked for
            // once more before giving up.
            if (_process.HasExited) return HasLine(text);
            Thread.Sleep(10);
        }
        return false;
    }

    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) throw new TimeoutException($"the launcher did not end within {limit}; last lines: {string.Join(" | ", Output.TakeLast(10))} {Errors}");
        // The wait with a limit can return before the redirected output has been handed over; the
        // one without a limit also waits for the end of both streams, so Output and Errors are
        // then complete.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Sends a real signal (e.g. 15, SIGTERM, or 2, SIGINT), as a session manager or Ctrl+C does.</summary>
    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} could not be sent to {_process.Id}");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>SIGKILL: the process gets no chance to clean up.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: false);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
