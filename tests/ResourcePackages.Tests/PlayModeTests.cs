/*
 * Runs packages in the offline, editor-simulation and host play modes and checks what each one
 * serves, refuses or leaves on disk. xUnit builds a new instance for each test case, so each gets
 * its own temp folder, signing key and written content. Most tests publish or build that content,
 * take a package from NewPackage, and pass each operation through Wait, which pumps the queue the
 * package system was set up with. The test of bad remote files uses a HostHarness instead, which
 * has a queue of its own.
 */
using Operations;
using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;
using ResourcePackages.Building;

namespace ResourcePackages.Tests;

public sealed class PlayModeTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Signs the published manifests, and its public half is the key that NewPackage trusts, so a
    /// manifest signed by this key passes and one sealed with another key does not.
    /// </summary>
    private readonly SigningKey _key = SigningKey.Generate();
    /// <summary>
    /// Kept in memory as well as on disk, so that loaded bytes can be compared with what was
    /// written.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = ContentFolder.LauncherLike();
    private readonly string _content;
    /// <summary>
    /// Shared by NewPackage, which hands it to the package system, and Wait, which pumps it. Both
    /// must use the same queue, or work posted to it would not run while a test waits.
    /// </summary>
    private readonly MainThreadQueue _queue = new();

    /// <summary>
    /// Field initialisers run before this body, so the temp folder and the file table already exist
    /// here.
    /// </summary>
    public PlayModeTests() => _content = ContentFolder.Write(_temp.Sub("content"), _files);

    /// <summary>
    /// xUnit calls this after each test case, whether it passed or failed.
    /// </summary>
    public void Dispose()
    {
        _key.Dispose();
        _temp.Dispose();
    }

    private ResourcePackage NewPackage(PackageSystemOptions? options = null)
    {
        var system = new PackageSystem();
        // The queue and trusted keys replace whatever the caller's options held; other options,
        // such as HttpHandler, are kept.
        system.Setup((options ?? new PackageSystemOptions()) with { Queue = _queue, TrustedKeys = [_key.PublicKey] });
        var package = system.AddPackage("DefaultPackage");
        system.MakeDefault(package);
        return package;
    }

    /// <summary>
    /// Returns the same operation once it is done, so a call can be wrapped in place. It does not
    /// check for success: a failed operation comes back normally and the test must look at Status
    /// or Error. Pump.Until throws a TimeoutException after 20 seconds.
    /// </summary>
    private T Wait<T>(T op) where T : PackageOperation
    {
        Pump.Until(_queue, op);
        return op;
    }

    [Fact]
    public void Offline_mode_serves_the_shipped_package_without_any_download()
    {
        string builtIn = _temp.Sub("app");
        // The package goes into a subfolder with its own name, while the settings below get the
        // parent folder.
        ContentFolder.Publish(_content, Path.Combine(builtIn, "DefaultPackage"), "v3", _key);
        var package = NewPackage();

        var init = Wait(package.Initialise(PackageModeSettings.Offline(new BuiltInFolderSettings(builtIn))));
        Assert.True(package.IsValid, init.Error);
        var version = Wait(package.RequestVersion(true, 12));
        Assert.Equal("v3", version.Version);
        Assert.Equal(AsyncOperationStatus.Succeed, Wait(package.UpdateManifestTo("v3", 12)).Status);
        // Offline, only the shipped version can be made active: v3 succeeds above, and v4, which
        // was never published, ends as a failed operation, not as an exception.
        Assert.Equal(AsyncOperationStatus.Failed, Wait(package.UpdateManifestTo("v4", 12)).Status);
        Assert.Equal(0, package.CreateDownloader(18, 3, 12).FilesToFetch);
        // Loading after the refused v4 update also shows that v3 is still in use. The asset is
        // found by file name, without the "code/" folder that its key in the table has.
        Assert.Equal(_files["code/mscorlib.dll.bytes"], package.LoadAsset("mscorlib.dll.bytes", AssetKind.Text).Source.Bytes);
    }

    [Fact]
    public void Editor_simulation_builds_the_content_folder_in_place_and_picks_up_changes()
    {
        // Returns the build's root folder, which the mode settings need, and its manifest, which
        // is compared with the second build's below.
        var build = EditorSimulation.BuildInPlace("DefaultPackage", _content);
        var package = NewPackage();
        var init = Wait(package.Initialise(PackageModeSettings.EditorSimulate(new EditorFolderSettings(build.PackageRootDirectory))));
        Assert.True(package.IsValid, init.Error);
        // "createapp" finds ui/createapp.template.json, so neither the folder nor the extensions
        // are part of the name asked for.
        Assert.Equal(_files["ui/createapp.template.json"], package.LoadAsset("createapp", AssetKind.ObjectTemplate).Source.Bytes);

        File.WriteAllText(Path.Combine(_content, "ui", "createapp.template.json"), "{\"changed\":true}");
        var rebuilt = EditorSimulation.BuildInPlace("DefaultPackage", _content);
        // The rebuild must land in the same folder, so settings that point at it stay valid, while
        // the changed file must show up as a new hash. The two build results are compared
        // directly; the package is not initialised again.
        Assert.Equal(build.PackageRootDirectory, rebuilt.PackageRootDirectory);
        Assert.NotEqual(build.Manifest.FindAsset("createapp")!.Sha256, rebuilt.Manifest.FindAsset("createapp")!.Sha256);
    }

    [Fact]
    public void A_shipped_package_must_be_signed_even_though_an_editor_build_need_not_be()
    {
        string builtIn = _temp.Sub("app");
        // A null key leaves the manifest unsigned, which is the only thing that sets this setup
        // apart from the offline test that succeeds.
        ContentFolder.Publish(_content, Path.Combine(builtIn, "DefaultPackage"), "v1", key: null);
        var package = NewPackage();

        var init = Wait(package.Initialise(PackageModeSettings.Offline(new BuiltInFolderSettings(builtIn))));

        Assert.Equal(AsyncOperationStatus.Failed, init.Status);
        Assert.Contains("not signed", init.Error);
        Assert.False(package.IsValid);
        // After a failed initialise, loading throws; it does not return a null or empty handle.
        Assert.Throws<AssetLoadException>(() => package.LoadAsset("createapp", AssetKind.ObjectTemplate));
    }

    /// <summary>
    /// Host is refused for another reason than the other two: the mode itself exists, but
    /// Unsupported passes it on without the file-system settings it needs.
    /// </summary>
    [Theory]
    [InlineData(PackagePlayMode.Web, "not supported")]
    [InlineData(PackagePlayMode.Custom, "not supported")]
    [InlineData(PackagePlayMode.Host, "needs its file-system settings")]
    public void Modes_without_an_implementation_or_settings_are_refused_clearly(PackagePlayMode mode, string reason)
    {
        var package = NewPackage();
        var init = Wait(package.Initialise(PackageModeSettings.Unsupported(mode)));
        Assert.Equal(AsyncOperationStatus.Failed, init.Status);
        Assert.Contains(reason, init.Error);
        // A version request after a refused initialise must also finish as failed, so that a
        // caller who skipped the first check neither hangs nor gets a version.
        Assert.Equal(AsyncOperationStatus.Failed, Wait(package.RequestVersion()).Status);
    }

    [Fact]
    public void Host_mode_without_a_cache_root_is_refused_and_one_under_the_persistent_data_directory_is_the_default()
    {
        var hosts = new FakeHosts();
        // No cache root is given here, so it has to come from PersistentDataDirectory in the
        // options. The built-in folder exists, because Sub creates it, but it is empty.
        var settings = PackageModeSettings.Host(new BuiltInFolderSettings(_temp.Sub("none")), new CacheFolderSettings(hosts));
        var without = NewPackage(new PackageSystemOptions { HttpHandler = hosts });
        Assert.Contains("cache root", Wait(without.Initialise(settings)).Error);

        string data = _temp.Sub("persistent");
        // The same settings object is used again; only the data directory in the options differs,
        // so that alone turns the refusal into a success.
        var with = NewPackage(new PackageSystemOptions { HttpHandler = hosts, PersistentDataDirectory = data });
        Assert.Equal(AsyncOperationStatus.Succeed, Wait(with.Initialise(settings)).Status);
        Assert.False(with.IsValid); // nothing shipped, nothing cached: valid once a manifest arrives
        // The default root is "packages" under the data directory, with a folder per package below
        // it. Initialise alone creates "bundles", before any download.
        Assert.True(Directory.Exists(Path.Combine(data, "packages", "DefaultPackage", "bundles")));
    }

    /// <summary>What the server holds, by file name, for each bad-input case; v1 is the version it announces.</summary>
    public static TheoryData<string, string, string> BadServers => new()
    {
        { "untrusted key", "DefaultPackage_v1.manifest", "not among the" },
        { "renamed manifest", "DefaultPackage_v1.manifest", "version v2, but version v1" },
        { "malformed version", "DefaultPackage.version", "does not hold a valid version" },
        { "missing manifest", "DefaultPackage_v1.manifest", "fallback host" },
        { "manifest not json", "DefaultPackage_v1.manifest", "not a valid envelope" },
    };

    [Theory]
    [MemberData(nameof(BadServers))]
    public void Bad_remote_files_fail_the_version_request_or_manifest_update_with_the_reason(string fault, string file, string reason)
    {
        // This key is never put on the trusted list given to the harness.
        using var other = SigningKey.Generate();
        var hosts = new FakeHosts();
        var v1 = ContentFolder.Publish(_content, _temp.Sub("server"), "v1", _key);
        var v2 = ContentFolder.Publish(_content, _temp.Sub("server"), "v2", _key);
        hosts.ServeFolder(v1.OutputFolder);
        // Served after the folder so that it replaces any version file from there: v1 is announced
        // although v2 was published last.
        hosts.Serve("DefaultPackage.version", "v1\n"u8.ToArray());
        // Each case spoils one thing on an otherwise good server, so the reason found can only
        // come from that fault. The 404 hits both hosts on every attempt, which is why its
        // expected reason mentions the fallback host.
        switch (fault)
        {
            case "untrusted key": hosts.Serve(file, ManifestSealing.Seal(v1.Manifest, other)); break;
            // The v2 manifest is correctly signed, so only comparing the version inside it with
            // the one asked for can catch the swap.
            case "renamed manifest": hosts.Serve(file, File.ReadAllBytes(v2.ManifestFilePath)); break;
            case "malformed version": hosts.Serve(file, "v1 v2\n"u8.ToArray()); break;
            case "missing manifest": hosts.Faults = (seen, _) => seen.File == file ? new FakeHosts.Fault { Status = 404 } : null; break;
            case "manifest not json": hosts.Serve(file, "<html>502</html>"u8.ToArray()); break;
        }
        var run = new HostHarness(hosts, _temp.Sub("cache"), [_key.PublicKey]);
        run.Wait(run.Package.Initialise(run.Settings));

        var version = run.Wait(run.Package.RequestVersion(true, 5));
        string error = version.Error;
        // A malformed version file already fails the request, so its error is the one checked. In
        // the other cases the version is fine and the manifest update has to fail.
        if (version.Status == AsyncOperationStatus.Succeed)
        {
            var update = run.Wait(run.Package.UpdateManifestTo(version.Version, 5));
            Assert.Equal(AsyncOperationStatus.Failed, update.Status);
            error = update.Error;
            // A refused manifest must not reach the cache, where a later launch could pick it up.
            Assert.False(File.Exists(Path.Combine(_temp.Path, "cache", "DefaultPackage", "active.manifest")));
        }
        Assert.Contains(reason, error);
        Assert.Equal("", run.Package.ActiveVersion);
    }
}
