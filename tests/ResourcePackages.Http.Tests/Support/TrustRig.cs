using ResourcePackages.Building;
using ResourcePackages.Format;

namespace ResourcePackages.Http.Tests.Support;

/// <summary>A clock a test moves by hand.</summary>
public sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// A publisher with a root of trust: three root keys (two must sign), manifest keys to rotate
/// through, one timestamp key, and a clock the client reads. Everything lands in the test
/// publisher's folder, which a real loopback server serves.
/// </summary>
public sealed class TrustRig : IDisposable
{
    public static readonly DateTimeOffset Start = new(2027, 1, 2, 12, 0, 0, TimeSpan.Zero);

    public TrustRig(TestPublisher publisher)
    {
        Publisher = publisher;
        RootKeys = [.. Enumerable.Range(0, 4).Select(_ => SigningKey.Generate())];
        ManifestKeys = [publisher.Key, SigningKey.Generate(), SigningKey.Generate()];
        First = new RootMetadata(1, Start.AddDays(365), Role(RootKeys[..3], 2), Role([ManifestKeys[0]], 1), Role([TimestampKey], 1));
        First = RootMetadata.Open(TrustSigning.Sign(First, RootKeys[..2]), "root 1");
    }

    public TestPublisher Publisher { get; }
    public SigningKey[] RootKeys { get; }
    public SigningKey[] ManifestKeys { get; }
    public SigningKey TimestampKey { get; } = SigningKey.Generate();
    public SetClock Clock { get; } = new(Start);

    /// <summary>The root the application ships.</summary>
    public RootMetadata First { get; }

    public static KeyRole Role(IEnumerable<SigningKey> keys, int threshold) =>
        new("", [.. keys.Select(k => k.PublicKey)], threshold, "");

    public Func<Client.PackageSystemOptions, Client.PackageSystemOptions> Options =>
        o => o with { RootOfTrust = First, Clock = Clock, ClockSkew = TimeSpan.FromMinutes(10) };

    /// <summary>Publishes a root beside the package, signed by exactly the keys given.</summary>
    public void PublishRoot(RootMetadata root, params SigningKey[] signers) =>
        File.WriteAllBytes(Path.Combine(Publisher.PackageFolder, RootMetadata.FileName(root.Version)), TrustSigning.Sign(root, signers));

    /// <summary>Builds a version signed with <paramref name="manifestKey"/> and a timestamp for it issued now, good for a day.</summary>
    public PackageBuildResult Publish(string version, SigningKey manifestKey)
    {
        var build = Publisher.Publish(version, manifestKey);
        Stamp(Clock.Now, Clock.Now.AddDays(1));
        return build;
    }

    /// <summary>Signs and publishes a timestamp for what the folder announces, with any field overridden.</summary>
    public byte[] Stamp(DateTimeOffset issued, DateTimeOffset expires, string? version = null, string? sha = null, SigningKey? key = null)
    {
        string folder = Publisher.PackageFolder;
        string announced = PackageVersionFile.Parse(File.ReadAllBytes(Path.Combine(folder, PublishLayout.VersionFileName(TestPublisher.Package))));
        byte[] manifestFile = File.ReadAllBytes(Path.Combine(folder, PublishLayout.ManifestFileName(TestPublisher.Package, announced)));
        // Whoever signed it: the timestamp only names the file.
        var payload = System.Text.Json.JsonDocument.Parse(manifestFile).RootElement.GetProperty("payload").GetBytesFromBase64();
        var manifest = PackageManifest.Parse(payload);
        var stamp = new TimestampMetadata(TestPublisher.Package, version ?? announced, manifest.Sequence,
            sha ?? TimestampMetadata.HashOf(manifestFile), issued, expires);
        byte[] file = TrustSigning.Sign(stamp, [key ?? TimestampKey]);
        File.WriteAllBytes(Path.Combine(folder, TimestampMetadata.FileName(TestPublisher.Package)), file);
        return file;
    }

    public void Dispose()
    {
        foreach (var key in RootKeys.Concat(ManifestKeys.Skip(1)).Append(TimestampKey))
            key.Dispose();
    }
}
