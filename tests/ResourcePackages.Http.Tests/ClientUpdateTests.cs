/*
 * Follows whole-bundle updates from publishing to loading and checks each stage against the
 * server's request log, the downloader's counts and the cache folder. The tests run once per
 * server kind. The server reads the publish folder as it stands, so a test can publish a new
 * version or overwrite a bundle while it runs, and the next session sees the change. Sessions
 * launched with the same cache name continue from each other's files; a different name gives a
 * fresh client.
 */
using System.Text.Json.Nodes;
using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Http.Tests.Support;
using ResourcePackages.Building;

namespace ResourcePackages.Http.Tests;

/// <summary>
/// The client over real HTTP on loopback, against the project's server and nginx alike: what it
/// fetches, what it skips, what it refuses, and what it leaves in the cache.
/// </summary>
public sealed class ClientUpdateTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly TestPublisher _publisher;

    public ClientUpdateTests() => _publisher = new TestPublisher(_temp);

    public void Dispose()
    {
        _publisher.Dispose();
        _temp.Dispose();
    }

    public static TheoryData<ServerKind> Servers => [ServerKind.Own, ServerKind.Nginx];

    /// <summary>
    /// With no fallback given, both addresses are the same, so a bad file on the server has no good
    /// copy elsewhere.
    /// </summary>
    private ClientSession Launch(string mainBase, string? fallbackBase = null, string cache = "cache") =>
        new(Path.Combine(_temp.Path, cache), new TestHosts(mainBase, fallbackBase ?? mainBase), [_publisher.Key.PublicKey], _temp.Sub("builtin"));

    /// <summary>
    /// Sorted, because downloads may arrive in any order. Duplicates are kept, so a bundle fetched
    /// twice makes a comparison with the manifest's names fail.
    /// </summary>
    private static List<string> BundleGets(IEnumerable<ResourcePackages.Serving.ServedRequest> requests) =>
        requests.Where(r => r.Method == "GET" && r.FileName.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => r.FileName).Order().ToList();

    private byte[] ContentOf(string path) => File.ReadAllBytes(Path.Combine(_publisher.Content, path));

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_clean_update_then_an_up_to_date_cache_then_only_the_changed_bundle(ServerKind kind)
    {
        var v1 = _publisher.Publish("v1");
        await using var server = await ServedRoot.StartAsync(kind, _publisher.PublishRoot);

        var first = Launch(server.PackageBaseUrl);
        var clean = first.Sync();
        // The publisher's sample content makes four bundles, and an empty cache lacks them all.
        Assert.Equal(4, clean.FilesToFetch);
        Assert.Equal(v1.Manifest.Bundles.Sum(b => b.Length), clean.BytesFetched);
        Assert.Equal(v1.Manifest.Bundles.Select(b => b.Name).Order(), BundleGets(server.Requests()));
        using (var code = first.Package.LoadAsset("assembly-csharp.dll.bytes", AssetKind.Text))
            Assert.Equal(ContentOf("code/assembly-csharp.dll.bytes"), code.AssetAs<AssetBytes>().Bytes);

        // Next start with the same cache: nothing to fetch.
        int before = server.Requests().Count;
        // Uses the same cache name as the first session, so it finds the bundles already there.
        var second = Launch(server.PackageBaseUrl);
        var nothing = second.Sync();
        Assert.Equal(0, nothing.FilesToFetch);
        Assert.Empty(BundleGets(server.Requests().Skip(before)));

        // A new version that changes one file of one folder: only that folder's bundle moves.
        _publisher.WriteFile("art/hero.png", 300_000, seed: 40);
        var v2 = _publisher.Publish("v2");
        // A bundle whose content changes gets a new name, so the names found in v2 but not in v1
        // are what a client on v1 lacks.
        var changed = v2.Manifest.Bundles.Select(b => b.Name).Except(v1.Manifest.Bundles.Select(b => b.Name)).ToList();
        Assert.Single(changed);
        before = server.Requests().Count;
        var third = Launch(server.PackageBaseUrl);
        var update = third.Sync();
        Assert.Equal(1, update.FilesToFetch);
        // The log covers all three sessions; skipping the earlier entries leaves those of this
        // update.
        Assert.Equal(changed, BundleGets(server.Requests().Skip(before)));
        using (var hero = third.Package.LoadAsset("hero.png", AssetKind.Texture))
            Assert.Equal(ContentOf("art/hero.png"), hero.Source.Bytes);
        ClientSession.AssertCacheHoldsOnlyVerified(third.BundlesFolder);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task With_the_main_host_down_the_fallback_serves_everything(ServerKind kind)
    {
        var v1 = _publisher.Publish("v1");
        await using var server = await ServedRoot.StartAsync(kind, _publisher.PublishRoot);
        // No server is started on this port, so connections to the main address fail and the
        // client has to turn to the fallback.
        var closed = $"http://127.0.0.1:{NginxServer.FreeLoopbackPort()}/game/app/update/uploads/package";

        var session = Launch(closed, server.PackageBaseUrl);
        var downloader = session.Sync();

        Assert.Equal(4, downloader.FilesToFetch);
        Assert.Equal(v1.Manifest.Bundles.Select(b => b.Name).Order(), BundleGets(server.Requests()));
        ClientSession.AssertCacheHoldsOnlyVerified(session.BundlesFolder);
        Assert.Equal(4, ClientSession.FinishedBundles(session.BundlesFolder).Count);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_tampered_unsigned_or_foreign_manifest_is_refused_and_nothing_loads(ServerKind kind)
    {
        // This key is never passed to Launch, so the session has no reason to accept its
        // signature.
        using var stranger = SigningKey.Generate();
        // Publishing is wrapped in functions so that each version appears only when its turn
        // comes; publishing all three up front would leave every session looking at the last one.
        var cases = new (string Name, Func<string> Publish)[]
        {
            ("payload changed after signing", () =>
            {
                var build = _publisher.Publish("v1");
                var envelope = JsonNode.Parse(File.ReadAllText(build.ManifestFilePath))!;
                // The payload is base64 text inside the envelope, so it is decoded, edited and
                // encoded again while the rest of the envelope, signature included, stays as it
                // was.
                var payload = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String((string)envelope["payload"]!));
                var victim = build.Manifest.Bundles[0].Sha256;
                // The replacement has the same length as the hash, so the payload stays well
                // formed and it is the signature that no longer fits.
                payload = payload.Replace(victim, new string('0', victim.Length));
                envelope["payload"] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(payload));
                File.WriteAllText(build.ManifestFilePath, envelope.ToJsonString());
                return "v1";
            }),
            ("unsigned", () => { _publisher.Publish("v2", key: null); return "v2"; }),
            ("signed by an untrusted key", () => { _publisher.Publish("v3", stranger); return "v3"; }),
        };
        await using var server = await ServedRoot.StartAsync(kind, _publisher.PublishRoot);
        foreach (var c in cases)
        {
            c.Publish();
            // Each case gets its own cache, such as "cache-unsigned", so nothing stored in one
            // case can influence the next.
            var cache = $"cache-{c.Name.Replace(' ', '-')}";
            var session = Launch(server.PackageBaseUrl, cache: cache);
            var error = session.UpdateManifest();
            Assert.True(error is not null, $"{c.Name}: the manifest was accepted");
            Assert.Null(session.Package.ActiveManifest);
            Assert.Throws<InvalidOperationException>(() => session.Package.CreateDownloader(18, 3, 5));
            Assert.Throws<AssetLoadException>(() => session.Package.LoadAsset("assembly-csharp.dll.bytes", AssetKind.Text));
            // A refused manifest must not be stored as the active one either, or the next start
            // could load it.
            Assert.False(File.Exists(Path.Combine(_temp.Path, cache, TestPublisher.Package, "active.manifest")), c.Name);
        }
        // Checked once for all cases: no bundle may be requested on the word of a refused
        // manifest.
        Assert.Empty(BundleGets(server.Requests()));
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_byte_changed_on_the_server_is_caught_retried_and_never_cached(ServerKind kind)
    {
        var v1 = _publisher.Publish("v1");
        var victim = _publisher.BundlePath(v1, "audio/theme.bytes");
        var good = File.ReadAllBytes(victim);
        var bad = (byte[])good.Clone();
        // One flipped bit leaves the length unchanged, so a size check cannot notice it; the hash
        // has to.
        bad[good.Length / 2] ^= 0x01;
        File.WriteAllBytes(victim, bad);
        await using var server = await ServedRoot.StartAsync(kind, _publisher.PublishRoot);

        var session = Launch(server.PackageBaseUrl);
        // The manifest is untouched and is accepted; the failure belongs to the download that
        // follows.
        Assert.Null(session.UpdateManifest());
        var failed = session.Download(retries: 3);

        Assert.Equal(AsyncOperationStatus.Failed, failed.Status);
        var name = Path.GetFileName(victim);
        Assert.Contains(session.FileErrors, e => e.StartsWith(name, StringComparison.Ordinal));
        Assert.Equal(4, BundleGets(server.Requests()).Count(n => n == name)); // first try and three retries
        Assert.DoesNotContain(name, ClientSession.FinishedBundles(session.BundlesFolder));
        ClientSession.AssertCacheHoldsOnlyVerified(session.BundlesFolder);
        Assert.Throws<AssetLoadException>(() => session.Package.LoadAsset("theme.bytes", AssetKind.Text));

        // Once the server is put right, the next run completes from what is in the cache.
        File.WriteAllBytes(victim, good);
        // Same cache as the failed run, so the three sound bundles are already there and only the
        // repaired one is left to fetch.
        var again = Launch(server.PackageBaseUrl);
        var repaired = again.Sync();
        Assert.Equal(1, repaired.FilesToFetch);
        using var theme = again.Package.LoadAsset("theme.bytes", AssetKind.Text);
        Assert.Equal(ContentOf("audio/theme.bytes"), theme.Source.Bytes);
    }
}
