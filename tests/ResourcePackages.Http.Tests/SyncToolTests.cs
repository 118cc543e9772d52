using ResourcePackages.Http.Tests.Support;
using ResourcePackages.Serving;
using TestSupport;

namespace ResourcePackages.Http.Tests;

/// <summary>
/// `package_builder sync` as a whole process over loopback: what it trusts and what it says about it,
/// and what it leaves in the cache once it has exited, which is what the next run starts from.
/// </summary>
public sealed class SyncToolTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private readonly TestPublisher _publisher;
    private Building.PackageBuildResult _v1 = null!;
    private ResourceServerHost _server = null!;

    public SyncToolTests() => _publisher = new TestPublisher(_temp);

    public async Task InitializeAsync()
    {
        _v1 = _publisher.Publish("v1");
        _server = await ResourceServerHost.StartAsync(_publisher.PublishRoot);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _publisher.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Sync_says_which_files_it_trusted_by_stamp_and_verify_hashes_them_and_repairs_damage()
    {
        string cacheRoot = Path.Combine(_temp.Path, "cache");
        var session = new ClientSession(cacheRoot, new TestHosts(_server.PackageBaseUrl, _server.PackageBaseUrl), [_publisher.Key.PublicKey], _temp.Sub("builtin"));
        session.Sync();
        session.WaitForStamps();
        // Damage that keeps the length and the time stamp, which a stamp cannot see.
        var victim = _v1.Manifest.Bundles[0].Name;
        string cached = Path.Combine(session.BundlesFolder, victim);
        var time = File.GetLastWriteTimeUtc(cached);
        byte[] bytes = File.ReadAllBytes(cached);
        bytes[^1] ^= 0x40;
        File.WriteAllBytes(cached, bytes);
        File.SetLastWriteTimeUtc(cached, time);
        string keyFile = Path.Combine(_temp.Path, "trusted.pem");
        File.WriteAllText(keyFile, _publisher.Key.ExportPublicPem());
        string[] sync = ["sync", "--cache", cacheRoot, "--main", _server.PackageBaseUrl, "--app-version", TestPublisher.AppVersion, "--trusted-key", keyFile];

        var trusting = PackageTool.Run(sync);
        Expect.Equal(0, trusting.ExitCode, trusting.Error);
        Assert.Contains($"trusted by stamp {victim}", trusting.Output);
        Assert.Contains("0 to fetch", trusting.Output);

        var verifying = PackageTool.Run([.. sync, "--verify"]);
        Expect.Equal(0, verifying.ExitCode, verifying.Error);
        Assert.DoesNotContain("trusted by stamp", verifying.Output);
        Assert.Contains($"fetched and verified {victim}", verifying.Output);
        ClientSession.AssertCacheHoldsOnlyVerified(session.BundlesFolder);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_publisher.PackageFolder, victim)), File.ReadAllBytes(cached));
    }

    [Fact]
    public void After_sync_exits_every_bundle_is_stamped_and_no_temporary_stamp_file_is_left()
    {
        // Enough fresh bytes that writing them to the device takes longer than the process needs to exit.
        _publisher.WriteFile("video/intro.bytes", 48 << 20, seed: 7);
        var v2 = _publisher.Publish("v2");
        string cacheRoot = Path.Combine(_temp.Path, "cache");
        string packageFolder = Path.Combine(cacheRoot, TestPublisher.Package);
        // What an earlier run that died while writing its stamps leaves behind.
        Directory.CreateDirectory(packageFolder);
        File.WriteAllText(Path.Combine(packageFolder, "verified.stamps.0123456789abcdef0123456789abcdef.tmp"), "half a stamp");
        string keyFile = Path.Combine(_temp.Path, "trusted.pem");
        File.WriteAllText(keyFile, _publisher.Key.ExportPublicPem());

        var run = PackageTool.Run("sync", "--cache", cacheRoot, "--main", _server.PackageBaseUrl, "--app-version", TestPublisher.AppVersion, "--trusted-key", keyFile);

        Expect.Equal(0, run.ExitCode, run.Error);
        string stamps = Path.Combine(packageFolder, "verified.stamps");
        Assert.True(File.Exists(stamps), $"no stamps file after sync exited:\n{run.Output}");
        Assert.Equal(v2.Manifest.Bundles.Select(b => b.Name).Order(), File.ReadAllLines(stamps).Select(l => l.Split(' ')[0]));
        Assert.Empty(Directory.GetFiles(packageFolder, "*.tmp"));
    }
}
