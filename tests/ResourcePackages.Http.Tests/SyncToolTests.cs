using System.Diagnostics;
using ResourcePackages.Http.Tests.Support;
using ResourceServer;

namespace ResourcePackages.Http.Tests;

/// <summary>
/// `package_builder sync` as an operator runs it, a whole process against the loopback server: what
/// it leaves in the cache once it has exited, which is what the next run (or the launcher) starts from.
/// </summary>
public sealed class SyncToolTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private readonly TestPublisher _publisher;
    private ResourceServerHost _server = null!;
    private string _keyFile = "";

    public SyncToolTests() => _publisher = new TestPublisher(_temp);

    public async Task InitializeAsync()
    {
        _server = await ResourceServerHost.StartAsync(_publisher.PublishRoot);
        _keyFile = Path.Combine(_temp.Path, "trusted.pem");
        File.WriteAllText(_keyFile, _publisher.Key.ExportPublicPem());
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _publisher.Dispose();
        _temp.Dispose();
    }

    private (int ExitCode, string Output) Sync(string cacheRoot)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "package_builder.dll"), "sync", "--cache", cacheRoot,
                     "--main", _server.PackageBaseUrl, "--app-version", TestPublisher.AppVersion, "--trusted-key", _keyFile, "--timeout", "5",
                 })
            start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(60_000))
        {
            child.Kill();
            Assert.Fail("sync did not exit within 60 s");
        }
        return (child.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void After_sync_exits_every_bundle_is_stamped_and_no_temporary_stamp_file_is_left()
    {
        // Enough fresh bytes that writing them to the device takes longer than the process needs to exit.
        _publisher.WriteFile("video/intro.bytes", 48 << 20, seed: 7);
        var build = _publisher.Publish("v1");
        var cacheRoot = Path.Combine(_temp.Path, "cache");
        var packageFolder = Path.Combine(cacheRoot, TestPublisher.Package);
        // What an earlier run that died while writing its stamps leaves behind.
        Directory.CreateDirectory(packageFolder);
        var stale = Path.Combine(packageFolder, "verified.stamps.0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(stale, "half a stamp");

        var (exit, output) = Sync(cacheRoot);

        Assert.True(exit == 0, output);
        var stamps = Path.Combine(packageFolder, "verified.stamps");
        Assert.True(File.Exists(stamps), $"no stamps file after sync exited:\n{output}");
        Assert.Equal(build.Manifest.Bundles.Select(b => b.Name).Order(), File.ReadAllLines(stamps).Select(l => l.Split(' ')[0]));
        Assert.Empty(Directory.GetFiles(packageFolder, "*.tmp"));
    }
}
