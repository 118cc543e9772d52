/*
 * Runs an X server as a child process and sends it input through xdotool. Start launches Xvfb,
 * waits until it prints its display number, and wraps the process with the matching name. Pointer
 * then starts one xdotool process per call with DISPLAY set to that name, and Dispose ends the
 * server. The two finders return null when a tool is absent, so a caller can test for it first;
 * Start and Pointer throw instead.
 */
using System.Diagnostics;

namespace EngineUi.Tests;

/// <summary>A private Xvfb display for tests that open a real window; stopped on dispose.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, e.g. ":93".</summary>
    public string Name { get; }

    public static string? FindServer() =>
        new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    public static string? FindPointerDriver() =>
        new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    /// <summary>Runs xdotool on this display and returns what it printed; fails on a non-zero exit.</summary>
    public string Pointer(params string[] args)
    {
        var start = new ProcessStartInfo(FindPointerDriver() ?? throw new InvalidOperationException("xdotool is not installed."))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Name;
        using var process = Process.Start(start)!;
        // Both pipes are read before the wait begins. A child that fills an unread pipe blocks on
        // its write and would never exit, ending in the timeout below.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within 30 seconds.");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result}");
        return output.Result;
    }

    public static VirtualDisplay Start()
    {
        var server = FindServer() ?? throw new InvalidOperationException("Xvfb is not installed (scripts/setup.d/30-display.sh installs it).");
        // -displayfd makes the server pick a free display number and print it when it is ready.
        var process = Process.Start(new ProcessStartInfo(server, "-displayfd 1 -screen 0 1280x1100x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb did not start.");
        // The empty handler discards stderr, but reading must go on for as long as the server
        // runs, or a full pipe could stall it.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        // ReadLineAsync yields null if the server exits without printing, so the blank test
        // catches an early exit as well as the wait catches silence.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display within 20 seconds.");
        }
        // A printed "93" becomes ":93".
        return new VirtualDisplay(process, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
