using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using ResourcePackages.Building;
using DurableIo;
using ResourcePackages.Format;

namespace SamplePublisherTool;

/// <summary>What the README's "publish a version 3" step gives: the third edition's content and where version 2 was published.</summary>
internal sealed record ThirdPublishRequest(string Content, string KeyPath, string PublishRoot, string Platform, string Build, string AppVersion, int MediaMiB);

internal sealed record SamplePublishRequest(
    string FirstContent, string SecondContent, string KeyPath, string BuiltInRoot, string PublishRoot,
    string TrustedKeyPath, string Platform, string Build, string AppVersion, int MediaMiB, string? TrustedRootPath = null);

/// <summary>
/// Publishes the two versions of the sample package the launcher's journey needs: version 1, in
/// chunks, ships inside the application as its built-in package, put together from its packs;
/// version 2 (a new game edition and a large media bundle) waits on the embedded host, whole: it
/// shares no chunk with version 1, and the host paces whole bundles so the download can be watched. Both are signed with the publisher's key, which lives outside
/// the repository and the application; only its public half is written for the application to ship.
/// Version names carry the content's hash, so changed content is always a new version and a device
/// never keeps an old one under a reused name.
/// </summary>
internal static class SamplePublisher
{
    public const string PackageName = "DefaultPackage";
    public const string MediaAsset = "media/sample-media.bytes";

    // Version 1's media bundle stays small: it ships inside the application.
    private const int FirstMediaBytes = 256 * 1024;

    public static (string First, string Second) Publish(SamplePublishRequest request)
    {
        if (request.MediaMiB is < 1 or > 512) throw new ArgumentException($"--media-mib is 1 to 512, not {request.MediaMiB}");
        using var key = LoadOrCreateKey(request.KeyPath);
        var staging = Directory.CreateTempSubdirectory("sample-publish-");
        try
        {
            string first = Stage(request.FirstContent, Path.Combine(staging.FullName, "1"), seed: 1, FirstMediaBytes);
            string second = Stage(request.SecondContent, Path.Combine(staging.FullName, "2"), seed: 2, request.MediaMiB * 1024 * 1024);
            // A letter first: a version line read right to left keeps "v2-…" in order, where "2-…" would be reordered.
            string v1 = "v1-" + ContentHash(first, inChunks: true)[..10], v2 = "v2-" + ContentHash(second, inChunks: false)[..10];

            string folder = PublishLayout.FolderUnder(request.PublishRoot, request.Platform, request.Build, request.AppVersion);
            // A folder holding other versions (older content) starts afresh, so these two are its first and second.
            if (!HoldsExactly(folder, v1, v2)) ClearPackageFiles(folder);
            var one = PackageBuilder.Publish(Request(request, first, v1, key) with { InChunks = true }, request.PublishRoot);
            PackageBuilder.Publish(Request(request, second, v2, key), request.PublishRoot);
            SampleTrust.Timestamp(folder, PackageName, request.KeyPath, LoadOrCreateKey);

            BuiltInPackage.Write(one.OutputFolder, PackageName, v1, request.BuiltInRoot);
            Directory.CreateDirectory(Path.GetDirectoryName(request.TrustedKeyPath)!);
            AtomicFile.Write(request.TrustedKeyPath, Encoding.UTF8.GetBytes(key.ExportPublicPem() + "\n"));
            if (request.TrustedRootPath is { } rootPath)
                AtomicFile.Write(rootPath, SampleTrust.Root(request.KeyPath, key, LoadOrCreateKey));
            return (v1, v2);
        }
        finally
        {
            staging.Delete(recursive: true);
        }
    }

    // Version 3 rewrites this much of version 2's media in its middle, as a patch to a game's art would:
    // a device that holds version 2 fetches the few chunks around it, not the whole media bundle.
    private const int ThirdMediaChange = 4096;

    /// <summary>
    /// Publishes version 3 beside the versions already there and announces it: the third edition's
    /// content and version 2's media with a few KiB in its middle changed. Returns its version name.
    /// </summary>
    public static string PublishThird(ThirdPublishRequest request)
    {
        if (request.MediaMiB is < 1 or > 512) throw new ArgumentException($"--media-mib is 1 to 512, not {request.MediaMiB}");
        using var key = LoadOrCreateKey(request.KeyPath);
        var staging = Directory.CreateTempSubdirectory("sample-publish-");
        try
        {
            string third = Stage(request.Content, Path.Combine(staging.FullName, "3"), seed: 2, request.MediaMiB * 1024 * 1024, media =>
            {
                SeededBytes(3, ThirdMediaChange).CopyTo(media.AsSpan(media.Length / 2));
                return media;
            });
            string v3 = "v3-" + ContentHash(third, inChunks: true)[..10];
            PackageBuilder.Publish(new PackageBuildRequest(third, PackageName, v3, request.Platform, request.Build, request.AppVersion) { SigningKey = key, InChunks = true },
                request.PublishRoot);
            SampleTrust.Timestamp(PublishLayout.FolderUnder(request.PublishRoot, request.Platform, request.Build, request.AppVersion),
                PackageName, request.KeyPath, LoadOrCreateKey);
            return v3;
        }
        finally
        {
            staging.Delete(recursive: true);
        }
    }

    private static PackageBuildRequest Request(SamplePublishRequest r, string content, string version, SigningKey key) =>
        new(content, PackageName, version, r.Platform, r.Build, r.AppVersion) { SigningKey = key };

    private static bool HoldsExactly(string folder, string v1, string v2)
    {
        if (!Directory.Exists(folder)) return false;
        var manifests = Directory.GetFiles(folder, PackageName + "_*.manifest").Select(Path.GetFileName).ToHashSet();
        string versionFile = Path.Combine(folder, PublishLayout.VersionFileName(PackageName));
        return manifests.SetEquals([PublishLayout.ManifestFileName(PackageName, v1), PublishLayout.ManifestFileName(PackageName, v2)])
            && File.Exists(versionFile) && PackageVersionFile.Parse(File.ReadAllBytes(versionFile)) == v2;
    }

    /// <summary>Removes only what a publish of this package writes; anything else in the folder is left alone.</summary>
    private static void ClearPackageFiles(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith(PackageName, StringComparison.Ordinal) || PackageNames.IsBundleName(name)
                || name.EndsWith(ChunkLayout.PackSuffix, StringComparison.Ordinal)) File.Delete(file);
        }
    }

    /// <summary>The content plus a media file of seeded bytes (the same every build), standing in for the game's art and sound.</summary>
    private static string Stage(string content, string target, ulong seed, int mediaBytes, Func<byte[], byte[]>? edit = null)
    {
        if (!Directory.Exists(content)) throw new DirectoryNotFoundException($"package content {content} does not exist");
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(content, file);
            string copy = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        string media = Path.Combine(target, MediaAsset);
        if (File.Exists(media)) throw new ArgumentException($"the package content {content} has its own {MediaAsset}");
        Directory.CreateDirectory(Path.GetDirectoryName(media)!);
        byte[] bytes = SeededBytes(seed, mediaBytes);
        File.WriteAllBytes(media, edit is null ? bytes : edit(bytes));
        return target;
    }

    /// <summary>SplitMix64 output, little-endian: incompressible, and the same bytes on every machine.</summary>
    internal static byte[] SeededBytes(ulong seed, int length)
    {
        if (length % 8 != 0) throw new ArgumentException($"the seeded length {length} is not a whole number of 8-byte words");
        var bytes = new byte[length];
        ulong state = seed;
        for (int i = 0; i < length; i += 8)
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(i), z);
        }
        return bytes;
    }

    /// <summary>
    /// SHA-256 over every file's relative path and bytes, in ordinal order, hidden entries left out as
    /// the builder does, and over the way the version is published: the same content published whole
    /// by an older build and in chunks now is another manifest, which the builder refuses under the
    /// name it already published.
    /// </summary>
    private static string ContentHash(string contentFolder, bool inChunks)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (inChunks)
            hash.AppendData("in chunks\0"u8);
        var files = Directory.GetFiles(contentFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(contentFolder, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(file + "\0"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(contentFolder, file)));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>The publisher's key, made once (owner-only, in an owner-only folder) and kept; two builds at once end with one key.</summary>
    private static SigningKey LoadOrCreateKey(string path)
    {
        if (File.Exists(path)) return SigningKey.Load(path);
        string folder = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var key = SigningKey.Generate();
        string temporary = AtomicFile.TemporaryPathFor(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(key.ExportPrivatePem() + "\n");
        try
        {
            File.Move(temporary, path, overwrite: false);
            return key;
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temporary);
            key.Dispose();
            return SigningKey.Load(path);
        }
    }
}
