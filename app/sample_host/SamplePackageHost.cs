using DurableIo;
using ResourcePackages.Format;
using ResourcePackages.Serving;

namespace SampleHost;

/// <summary>
/// The sample package's server on a free loopback port, so the launcher runs end to end on a fresh
/// machine with no resource host. It serves what the application's build published (signed there:
/// this process holds no signing key) from a folder in the user's data folder, so a publisher can
/// put a newer version beside it and watch the launcher fetch it. Bundles are paced, so a download
/// takes long enough to be watched.
/// </summary>
public sealed class SamplePackageHost : IAsyncDisposable
{
    // What the launcher last saw announced by the build; a version file that differs was published by hand.
    private const string AnnouncedFileName = "announced.version";

    private readonly ResourceServerHost _server;

    private SamplePackageHost(ResourceServerHost server, string version, string versionFilePath)
    {
        _server = server;
        PackageVersion = version;
        VersionFileUrl = HostUrl + versionFilePath;
    }

    /// <summary>The host address to give the launcher as both its main and fallback host.</summary>
    public string HostUrl => _server.BaseUri.ToString().TrimEnd('/');

    /// <summary>Where the host serves the version file it announces.</summary>
    public string VersionFileUrl { get; }

    /// <summary>The version the host announces.</summary>
    public string PackageVersion { get; }

    /// <summary>The publish root served: the build's versions, and any a publisher added.</summary>
    public static string ServedRoot(string stateFolder) => Path.Combine(stateFolder, "served");

    /// <param name="stateFolder">Where the served copy is kept (inside the user's data folder).</param>
    /// <param name="shippedRoot">The publish root the application's build wrote.</param>
    /// <param name="bundleBytesPerSecond">The pace of each bundle's body.</param>
    public static async Task<SamplePackageHost> StartAsync(string stateFolder, string shippedRoot, string packageName,
        string platform, string build, string appVersion, long bundleBytesPerSecond)
    {
        string shipped = PublishLayout.FolderUnder(shippedRoot, platform, build, appVersion);
        string shippedVersionFile = Path.Combine(shipped, PublishLayout.VersionFileName(packageName));
        if (!File.Exists(shippedVersionFile))
            throw new FileNotFoundException($"the build published no sample package for {platform}/{build}/{appVersion} in {shippedRoot}; rebuild the launcher");
        string served = PublishLayout.FolderUnder(ServedRoot(stateFolder), platform, build, appVersion);
        Directory.CreateDirectory(served);
        CopyMissing(shipped, served, packageName);
        string version = Announce(stateFolder, shipped, served, packageName, File.ReadAllBytes(shippedVersionFile));
        var server = await ResourceServerHost.StartAsync(new ResourceServerOptions
        {
            Root = ServedRoot(stateFolder),
            Port = 0,
            LogToConsole = false,
            InitialFaults = new FaultSettings { ThrottleBytesPerSecond = bundleBytesPerSecond, FilePattern = "*.bundle" },
        });
        string versionFilePath = $"{PublishLayout.ServerBasePath}/{PublishLayout.RelativeFolder(platform, build, appVersion)}/{PublishLayout.VersionFileName(packageName)}";
        return new SamplePackageHost(server, version, versionFilePath);
    }

    /// <summary>
    /// Bundles and manifests the served folder lacks. Both are immutable under their names (a bundle is
    /// named by its hash, a version is never published twice), so one already there is kept.
    /// </summary>
    private static void CopyMissing(string shipped, string served, string packageName)
    {
        string versionFile = PublishLayout.VersionFileName(packageName);
        foreach (var file in Directory.GetFiles(shipped))
        {
            string name = Path.GetFileName(file);
            if (name == versionFile || name == TimestampMetadata.FileName(packageName) || name.EndsWith(AtomicFile.TemporarySuffix, StringComparison.Ordinal)) continue;
            string target = Path.Combine(served, name);
            if (File.Exists(target)) continue;
            string temporary = AtomicFile.TemporaryPathFor(target);
            File.Copy(file, temporary);
            File.Move(temporary, target, overwrite: false);
        }
    }

    /// <summary>
    /// Announces the build's version unless a publisher announced another one since (the served version
    /// file differs from what was last announced here); either way returns what is announced.
    /// </summary>
    private static string Announce(string stateFolder, string shipped, string served, string packageName, byte[] shippedVersion)
    {
        string versionPath = Path.Combine(served, PublishLayout.VersionFileName(packageName));
        string announcedPath = Path.Combine(stateFolder, AnnouncedFileName);
        bool publishedByHand = File.Exists(versionPath)
            && !(File.Exists(announcedPath) && File.ReadAllBytes(announcedPath).AsSpan().SequenceEqual(File.ReadAllBytes(versionPath)));
        // Most launches find the build's version announced already: nothing to write (and flush) then.
        bool announced = File.Exists(versionPath) && File.ReadAllBytes(versionPath).AsSpan().SequenceEqual(shippedVersion);
        // The timestamp vouches for the announced version, so it goes with the version file (and is signed again by rebuilds).
        if (!publishedByHand)
            CopyIfChanged(Path.Combine(shipped, TimestampMetadata.FileName(packageName)), Path.Combine(served, TimestampMetadata.FileName(packageName)));
        if (!publishedByHand && !announced)
        {
            // The manifests are in place before the version file names them.
            AtomicFile.Write(versionPath, shippedVersion);
            AtomicFile.Write(announcedPath, shippedVersion);
        }
        return PackageVersionFile.Parse(File.ReadAllBytes(versionPath));
    }

    private static void CopyIfChanged(string from, string to)
    {
        if (!File.Exists(from)) return;
        byte[] bytes = File.ReadAllBytes(from);
        if (!File.Exists(to) || !File.ReadAllBytes(to).AsSpan().SequenceEqual(bytes)) AtomicFile.Write(to, bytes);
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();
}
