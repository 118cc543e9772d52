/*
 * Covers the three steps by which a remote address is formed: the platform picks a folder name,
 * the host, folder and version make a base string, and RemoteServices appends the file name. The
 * last test builds a headless host with a chosen platform and version, applies launcher options
 * and reads the resulting static paths. Because those paths depend on process-wide state, the
 * class belongs to the launcher collection and resets that state before and after use.
 */
using Engine;
using HotUpdate;
using Launcher.Tests.Pipeline;
using Operations;

namespace Launcher.Tests.Spine;

/// <summary>Where the launcher looks for remote files and keeps its temporary folder, built from the settings and the running application.</summary>
[Collection(LauncherCollection.Name)]
public sealed class RemoteLayoutTests
{
    /// <summary>
    /// Windows and iPhone players have folders of their own; the other values, editors included,
    /// share android.
    /// </summary>
    public static TheoryData<PlatformKind, string> Platforms => new()
    {
        { PlatformKind.WindowsApp, "win64" },
        { PlatformKind.IPhoneApp, "ios" },
        { PlatformKind.AndroidApp, "android" },
        { PlatformKind.MacApp, "android" },
        { PlatformKind.LinuxApp, "android" },
        { PlatformKind.WebApp, "android" },
        { PlatformKind.WindowsEditor, "android" },
        { PlatformKind.MacEditor, "android" },
        { PlatformKind.LinuxEditor, "android" },
    };

    [Theory, MemberData(nameof(Platforms))]
    public void Each_platform_has_its_folder_and_only_the_two_players_differ_from_android(PlatformKind platform, string folder) =>
        Assert.Equal(folder, PathUtil.GetPlatform(platform));

    /// <summary>
    /// Sorting both sides compares them as sets with duplicates, so a new PlatformKind value fails
    /// here until it gets a row above.
    /// </summary>
    [Fact]
    public void The_platform_table_covers_every_platform_value() =>
        Assert.Equal(Enum.GetValues<PlatformKind>().Order(), Platforms.Select(row => (PlatformKind)row[0]).Order());

    [Theory]
    [InlineData("https://h/base", "v.version", "https://h/base/v.version")]
    [InlineData("https://h/base/", "v.version", "https://h/base//v.version")]
    [InlineData("https://h/base", "", "https://h/base/")]
    [InlineData("https://h/base", "/x", "https://h/base//x")]
    [InlineData("", "a b.bundle", "/a b.bundle")]
    public void A_remote_address_is_the_base_one_slash_and_the_name_with_no_other_normalisation(string host, string file, string expected)
    {
        // The fallback is the same host text behind a prefix, so one expected string serves both
        // addresses and a mix-up of the two would show.
        var remote = new RemoteServices(host, "https://fallback/" + host);
        Assert.Equal(expected, remote.GetRemoteMainURL(file));
        Assert.Equal("https://fallback/" + expected, remote.GetRemoteFallbackURL(file));
    }

    [Theory]
    [InlineData(PlatformKind.AndroidApp, "1.2.0", "android")]
    [InlineData(PlatformKind.IPhoneApp, "3.0.1-rc", "ios")]
    [InlineData(PlatformKind.WindowsApp, "1.2.0", "win64")]
    public void The_remote_base_strings_name_platform_build_folder_and_version_below_each_host(PlatformKind platform, string version, string folder)
    {
        // A unique folder for each run keeps rows from seeing each other's data and can be deleted
        // whole afterwards.
        string data = Path.Combine(Path.GetTempPath(), "launcher-layout-" + Guid.NewGuid().ToString("N"));
        LauncherSetup.ResetProcessState();
        using var host = new HeadlessHost(new EngineOptions
        {
            LogToConsole = false, LogToFile = false, Queue = new MainThreadQueue(), DataDirectory = data, Platform = platform, Version = version,
        });
        try
        {
            // A host given with a trailing slash names the host; the package path follows it with one slash.
            LauncherSetup.Use(new LauncherOptions { MainHost = "https://main.example/", FallbackHost = "https://bucket.example" });
            // The Release part of the expected path goes with this flag being false, so it is
            // checked first.
            Assert.False(MainEnum.bDebugClient);
            string tail = $"/qx/assetbundles/{folder}/Release/qx/{version}";
            Assert.Equal("https://main.example/game/app/update/uploads/package" + tail, RequestAssetLoadingItem.ResDownLoadPath);
            Assert.Equal("https://bucket.example/game/app/update/uploads/package" + tail, RequestAssetLoadingItem.DefaultResDownLoadPath);

            // The temporary path equals the persistent one, and both end in the version, so
            // another version gets another folder.
            string persistent = host.Engine.App.PersistentDataPath + "/qx/" + version;
            Assert.Equal(persistent, PathUtil.PersistentDataPath);
            Assert.Equal(persistent, PathUtil.PersistentDataTempPath);
            Assert.Equal(version, PathUtil.AppVersion);
        }
        finally
        {
            // Runs even when an assertion fails, so the options set here do not leak into later
            // tests.
            LauncherSetup.ResetProcessState();
            Directory.Delete(data, recursive: true);
        }
    }
}
