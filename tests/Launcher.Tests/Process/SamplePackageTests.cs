/*
 * Checks the sample package in two ways: as it lies in the launcher's build output, and as
 * SamplePackageHost announces it over HTTP. For the first, OpenCurrent follows the version file to
 * the manifest, opens it with the shipped public key and hashes the bundles. For the second, small
 * packages are published into a shipped folder or straight into the host's served root, and
 * Announced starts a new host each time, so every call is also a restart over the same state
 * folder.
 */
using System.Security.Cryptography;
using System.Text;
using ResourcePackages.Building;
using ResourcePackages.Format;
using SampleHost;

namespace Launcher.Tests.Process;

/// <summary>The embedded default's sample package: what the application's build ships, and what its host announces.</summary>
public sealed class SamplePackageTests
{
    private const string Package = "DefaultPackage";
    /// <summary>
    /// The tests read the real build output, so the launcher has to be built before they run.
    /// </summary>
    private static string AppFolder => Path.GetDirectoryName(LauncherProcess.AppPath)!;

    [Fact]
    public void The_build_ships_version_1_built_in_and_version_2_to_serve_both_signed_by_the_shipped_public_key_and_no_private_key()
    {
        var key = TrustedKey.Load(Path.Combine(AppFolder, "trusted-keys", "sample-publisher.pub.pem"));
        var builtIn = OpenCurrent(Path.Combine(AppFolder, "BuiltinPackages", Package), key);
        var served = OpenCurrent(PublishLayout.FolderUnder(Path.Combine(AppFolder, "sample-publish"), "android", "Release", "1.0.0"), key);

        Assert.StartsWith("v1-", builtIn.Version, StringComparison.Ordinal);
        Assert.StartsWith("v2-", served.Version, StringComparison.Ordinal);
        // Version 2 brings other game code and a media bundle large enough to watch arrive.
        Assert.NotEqual(builtIn.FindAsset("assembly-csharp.dll.bytes")!.Sha256, served.FindAsset("assembly-csharp.dll.bytes")!.Sha256);
        // The bounds are 20 and 30 MiB, 20,971,520 and 31,457,280 bytes.
        Assert.InRange(served.FindAsset("sample-media.bytes")!.Length, 20L << 20, 30L << 20);
        // Only files under 64 KiB are searched. Latin1 turns each byte into one character, so the
        // marker is found in binary files too and no byte sequence fails to decode.
        foreach (var file in Directory.GetFiles(AppFolder, "*", SearchOption.AllDirectories).Where(f => new FileInfo(f).Length < 64 * 1024))
            Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(file, Encoding.Latin1));
    }

    /// <summary>
    /// Two folders play the two sides: shipped stands for the build's output and state for what the
    /// host keeps between runs. A new shipped version wins only as long as nobody has published
    /// into the served root.
    /// </summary>
    [Fact]
    public void The_host_announces_the_builds_version_until_a_publisher_announces_another()
    {
        string work = Path.Combine(Path.GetTempPath(), "sample-host-" + Guid.NewGuid().ToString("N"));
        using var key = SigningKey.Generate();
        try
        {
            string shipped = Path.Combine(work, "shipped"), state = Path.Combine(work, "state");
            Publish(work, shipped, "v1", key);
            // Publishing v2 into the same root makes it the current version, although v1 was
            // published there too.
            Publish(work, shipped, "v2", key);
            Assert.Equal("v2", Announced(state, shipped));

            // A rebuild with new content: the new version is announced.
            Publish(work, shipped, "v4", key);
            Assert.Equal("v4", Announced(state, shipped));

            // A publisher's own version stays announced, across restarts and rebuilds.
            Publish(work, SamplePackageHost.ServedRoot(state), "v5", key);
            Assert.Equal("v5", Announced(state, shipped));
            Publish(work, shipped, "v6", key);
            // The shipped folder has moved on to v6, yet v5 must stay: a rebuild may not displace
            // what a publisher announced.
            Assert.Equal("v5", Announced(state, shipped));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Reads a package the way a client would, from the version file to the manifest named by that
    /// version and on to its bundles. The manifest is opened with the given key alone, and every
    /// bundle file must hash to the value the manifest states.
    /// </summary>
    private static PackageManifest OpenCurrent(string folder, TrustedKey key)
    {
        string version = PackageVersionFile.Parse(File.ReadAllBytes(Path.Combine(folder, PublishLayout.VersionFileName(Package))));
        var manifest = ManifestEnvelope.Open(File.ReadAllBytes(Path.Combine(folder, PublishLayout.ManifestFileName(Package, version))), [key]);
        foreach (var bundle in manifest.Bundles)
            Assert.Equal(bundle.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(folder, bundle.Name)))));
        return manifest;
    }

    /// <summary>
    /// Publishes one small text whose content depends on the version, so different versions have
    /// different bundles. The request names no platform, build type or application version; its
    /// defaults have to agree with the android, Release and 1.0.0 that Announced asks for.
    /// </summary>
    private static void Publish(string work, string root, string version, SigningKey key)
    {
        string content = Path.Combine(work, "content-" + version, "text");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "note.txt"), "content of " + version);
        // The parent folder is passed as the content root, which makes "text" the top-level folder
        // that becomes the bundle.
        PackageBuilder.Publish(new PackageBuildRequest(Path.GetDirectoryName(content)!, Package, version) { SigningKey = key }, root);
    }

    /// <summary>Starts the host, reads the version file it serves over HTTP, and stops it.</summary>
    private static string Announced(string state, string shipped)
    {
        var host = SamplePackageHost.StartAsync(state, shipped, Package, "android", "Release", "1.0.0", 1 << 20).GetAwaiter().GetResult();
        try
        {
            using var http = new HttpClient();
            string url = host.HostUrl + PublishLayout.ServerBasePath + "/" + PublishLayout.RelativeFolder("android", "Release", "1.0.0") + "/" + PublishLayout.VersionFileName(Package);
            string served = PackageVersionFile.Parse(http.GetByteArrayAsync(url).GetAwaiter().GetResult());
            // What the host says of itself and what a client reads from it must be the same
            // version.
            Assert.Equal(host.PackageVersion, served);
            return served;
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
