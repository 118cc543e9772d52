/*
 * Takes a package client through successive updates while the test decides which version the hosts
 * announce. Publish adds a version to one server folder and serves that folder again, Launch
 * starts a harness over the shared cache, and UpdateTo announces a version and returns the error
 * of moving to it. The order of publishing matters, because it decides the sequence numbers the
 * assertions name: in a fresh folder v1 gets 1 and v2, published after it, gets 2.
 */
using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;
using ResourcePackages.Building;
using TestSupport;

namespace ResourcePackages.Tests;

/// <summary>
/// The publish sequence against a host that announces an older, correctly signed version: refused
/// from whatever source the old manifest would come, with the record of the highest accepted kept
/// in the cache, and manifests from before the sequence still readable.
/// </summary>
public sealed class RollbackTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly SigningKey _key = SigningKey.Generate();
    private readonly FakeHosts _hosts = new();
    private readonly string _content;
    private readonly string _server;
    private readonly string _cache;

    public RollbackTests()
    {
        _content = ContentFolder.Write(_temp.Sub("content"), ContentFolder.LauncherLike());
        _server = _temp.Sub("server");
        _cache = _temp.Sub("cache");
    }

    public void Dispose()
    {
        _key.Dispose();
        _temp.Dispose();
    }

    private Building.PackageBuildResult Publish(string version, int seed)
    {
        // A different seed gives the icon other bytes, so each version has content of its own.
        File.WriteAllBytes(Path.Combine(_content, "icon.png"), ContentFolder.Bytes(500, seed));
        var result = ContentFolder.Publish(_content, _server, version, _key);
        _hosts.ServeFolder(_server);
        return result;
    }

    /// <summary>Announces <paramref name="version"/> and updates to it; returns the update's error, empty on success.</summary>
    private static string UpdateTo(HostHarness run, string version)
    {
        run.Hosts.Serve("DefaultPackage.version", PackageVersionFile.Format(version));
        var asked = run.Wait(run.Package.RequestVersion(true, 5));
        // Asking for the version must succeed even when an older one is announced; the refusal
        // under test comes from the manifest update, whose error is returned.
        Expect.Equal(AsyncOperationStatus.Succeed, asked.Status, asked.Error);
        return run.Wait(run.Package.UpdateManifestTo(asked.Version, 5)).Error;
    }

    private HostHarness Launch(string? builtIn = null)
    {
        // Initialises without updating, so a test can see which version the cache or the shipped
        // folder alone makes active.
        var run = new HostHarness(_hosts, _cache, [_key.PublicKey], builtIn);
        Assert.Equal(AsyncOperationStatus.Succeed, run.Wait(run.Package.Initialise(run.Settings)).Status);
        return run;
    }

    [Fact]
    public void Manifests_without_a_sequence_are_read_until_a_numbered_one_was_accepted_and_refused_after()
    {
        var old = Publish("v0", seed: 10);
        // Leaves out the last constructor argument, the sequence, and copies the rest from the
        // published manifest.
        var unnumbered = new PackageManifest("DefaultPackage", "v0", old.Manifest.Platform, old.Manifest.Build, old.Manifest.AppVersion,
            old.Manifest.Bundles, old.Manifest.Assets);
        // Has to happen before v1 is published: v1 then gets sequence 1, the number the expected
        // error names.
        File.WriteAllBytes(old.ManifestFilePath, ManifestSealing.Seal(unnumbered, _key));
        Publish("v1", seed: 11);

        var run = Launch();
        Assert.Equal("", UpdateTo(run, "v0"));
        Assert.Equal("", UpdateTo(run, "v1"));
        string error = UpdateTo(run, "v0");

        Assert.Contains("manifest v0 of DefaultPackage has no publish sequence, lower than 1", error);
        Assert.Equal("v1", run.Package.ActiveVersion);
    }

    [Fact]
    public void An_older_shipped_manifest_is_refused_too_even_when_the_record_of_the_highest_was_lost()
    {
        var v1 = Publish("v1", seed: 10);
        string builtIn = _temp.Sub("app");
        // Filled before v2 is published, so the shipped folder holds only the files of v1.
        string shipped = _temp.Sub("app/DefaultPackage");
        foreach (var file in Directory.EnumerateFiles(v1.OutputFolder))
            File.Copy(file, Path.Combine(shipped, Path.GetFileName(file)));
        Publish("v2", seed: 11);

        var first = Launch(builtIn);
        Assert.Equal("v1", first.Package.ActiveVersion);
        Assert.Equal("", UpdateTo(first, "v2"));
        Assert.Equal("2\n", File.ReadAllText(Path.Combine(_cache, "DefaultPackage", PackageCache.SequenceFileName)));
        // Without the record, only the stored manifest of v2 can still tell that sequence 2 was
        // accepted, and the next launch has to take the number from there.
        File.Delete(Path.Combine(_cache, "DefaultPackage", PackageCache.SequenceFileName));

        var next = Launch(builtIn);
        string error = UpdateTo(next, "v1");

        Assert.Contains("has publish sequence 1, lower than 2", error);
        Assert.Equal("v2", next.Package.ActiveVersion);
        // Reads the manifest back from disk, because a refused update must leave the stored copy
        // at v2 as well as the active version in memory.
        Assert.Equal("v2", ManifestEnvelope.Open(File.ReadAllBytes(Path.Combine(_cache, "DefaultPackage", "active.manifest")), [_key.PublicKey]).Version);
    }
}
