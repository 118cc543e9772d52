/*
 * Exercises the client's root-of-trust and timestamp checks end to end: a test publishes signed
 * files into a temporary folder, serves that folder over loopback and updates a client session
 * against it. The publisher, the trust rig and its hand-moved clock are shared within a test, and
 * the client reads the same clock, so expiry is decided by set dates and not by real time. A
 * second session on the same cache folder plays the part of a restarted application. Publishing a
 * version also writes a fresh valid timestamp, so a test that wants a bad one must stamp again
 * afterwards.
 */
using ResourcePackages.Building;
using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Http.Tests.Support;

namespace ResourcePackages.Http.Tests;

/// <summary>
/// The root of trust and the timestamp over real HTTP on loopback: the chain of roots the client
/// walks, the keys it stops trusting, and the stale or replayed files it refuses, each with its own
/// reason; and a launch with no network that still starts from the cache.
/// </summary>
public sealed class TrustTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly TestPublisher _publisher;
    /// <summary>
    /// Takes the publisher's key as its first manifest key, so it has to be built after the
    /// publisher.
    /// </summary>
    private readonly TrustRig _trust;

    public TrustTests()
    {
        _publisher = new TestPublisher(_temp);
        _trust = new TrustRig(_publisher);
    }

    public void Dispose()
    {
        // The rig skips the publisher's key when it disposes its own, leaving that one to the
        // publisher; the folder goes last because both wrote into it.
        _trust.Dispose();
        _publisher.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The list of trusted keys is empty, so trust can come only from the root in the rig's
    /// options. Main and fallback host are the same address, which is why a request that fails on
    /// the first shows up twice in the server's log. Calling this again with the same cache name
    /// starts from whatever the earlier session stored.
    /// </summary>
    private ClientSession Launch(string mainBase, string cache = "cache") =>
        new(Path.Combine(_temp.Path, cache), new TestHosts(mainBase, mainBase), [], _temp.Sub("builtin"), _trust.Options);

    /// <summary>
    /// Matches only the default cache name of Launch; a session given another name keeps its roots
    /// elsewhere.
    /// </summary>
    private string RootsFolder => Path.Combine(_temp.Path, "cache", TestPublisher.Package, "roots");

    /// <summary>
    /// Sorted because the directory listing promises no order, and joined so that one comparison
    /// catches both missing and surplus files.
    /// </summary>
    private string StoredRoots() => string.Join(" ", Directory.GetFiles(RootsFolder).Select(Path.GetFileName).Order());

    [Fact]
    public async Task A_chain_of_three_roots_rotating_the_manifest_key_is_walked_from_the_first_and_the_revoked_key_is_refused()
    {
        var (r, m) = (_trust.RootKeys, _trust.ManifestKeys);
        // Only the manifest role changes here, so the root role stays at keys 0 to 2 with two
        // signatures needed.
        var second = TrustSigning.Rotate(_trust.First, TrustRig.Start.AddDays(365), manifest: TrustRig.Role([m[1]], 1));
        // The third also hands one root key over: signed by two old root keys and two of its own.
        var third = TrustSigning.Rotate(second, TrustRig.Start.AddDays(365), root: TrustRig.Role([r[1], r[2], r[3]], 2), manifest: TrustRig.Role([m[2]], 1));
        // Signed with the key that only the third root lists, so the update below can succeed only
        // if the client walks the chain to its end.
        _trust.Publish("v1", m[2]);
        _trust.PublishRoot(second, r[0], r[1]);
        // Key 2 belongs to both the old and the new root role and counts in each: keys 0 and 2
        // meet the old threshold of two, keys 2 and 3 the new one.
        _trust.PublishRoot(third, r[0], r[2], r[3]);
        await using var server = await ServedRoot.StartAsync(ServerKind.Own, _publisher.PublishRoot);

        var first = Launch(server.PackageBaseUrl);
        Assert.Null(first.UpdateManifest());
        Assert.Equal("v1", first.Package.ActiveVersion);
        Assert.Equal("root.2.json root.3.json", StoredRoots());
        // The end of the chain is asked of both hosts: a stale main host must not hide a newer root.
        Assert.Equal(["root.2.json", "root.3.json", "root.4.json", "root.4.json"], RootGets(server));

        // The key the second root retired leaked: a version signed with it, even with a matching timestamp, is refused.
        _trust.Publish("v2", m[0]);
        // The log covers the server's whole life, so the count taken here lets the last assertion
        // look at the second launch alone.
        int before = server.Requests().Count;
        var next = Launch(server.PackageBaseUrl);
        string? error = next.UpdateManifest();
        Assert.NotNull(error);
        Assert.Contains("not among the 1 manifest keys of root version 3: a key the root no longer lists is revoked", error);
        // A refused update leaves the version that was already active in place.
        Assert.Equal("v1", next.Package.ActiveVersion);
        // The stored root is where the next launch starts: only the version after it is asked for.
        Assert.Equal(["root.4.json", "root.4.json"], RootGets(server, before));
    }

    [Fact]
    public async Task A_root_planted_in_the_cache_counts_for_nothing()
    {
        // This one key signs the manifest, the planted root and the timestamp, so a client that
        // believed the planted root would accept everything else too.
        using var stranger = SigningKey.Generate();
        _trust.Publish("v1", stranger);
        // Self-signed by the stranger, with the right number: it does not follow the shipped root.
        var planted = new RootMetadata(2, TrustRig.Start.AddDays(9), TrustRig.Role([stranger], 1), TrustRig.Role([stranger], 1), TrustRig.Role([stranger], 1));
        Directory.CreateDirectory(RootsFolder);
        File.WriteAllBytes(Path.Combine(RootsFolder, "root.2.json"), TrustSigning.Sign(planted, [stranger]));
        // Has to follow Publish, which has just written a timestamp signed by the genuine key.
        _trust.Stamp(TrustRig.Start, TrustRig.Start.AddDays(1), key: stranger);
        await using var server = await ServedRoot.StartAsync(ServerKind.Own, _publisher.PublishRoot);

        var session = Launch(server.PackageBaseUrl);
        string? error = session.UpdateManifest();

        Assert.NotNull(error);
        Assert.Contains("DefaultPackage.timestamp is signed by 0 of the 1 timestamp keys of root version 1", error);
        Assert.Contains(session.Log, line => line.Contains("root.2.json is ignored: ") && line.Contains("root.2.json is signed by 0 of the 3 root keys of root version 1"));
        // The rejected file is also removed from the cache, so a later launch does not meet it
        // again.
        Assert.False(File.Exists(Path.Combine(RootsFolder, "root.2.json")));
    }

    /// <summary>
    /// The first string picks the case in the switch of the test below and must match it exactly;
    /// the second must occur in the error the client reports.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "too few old root keys", "root.2.json is signed by 1 of the 3 root keys of root version 1, which needs 2" },
        { "root version backwards", "root.2.json holds root version 1, but version 2 follows the trusted version 1" },
        { "expired root", "root version 2 expired at 2027-01-01T00:00:00Z" },
        { "expired timestamp", "DefaultPackage.timestamp expired at 2027-01-02T11:00:00Z (this device's clock says 2027-01-02T12:00:00Z, allowing 10 minutes of skew)" },
        { "timestamp for another version", "DefaultPackage.timestamp names version v0, but the version file names v1" },
        { "timestamp for another manifest", "but the timestamp names 0000000000000000…: it is not the manifest that was published" },
        { "timestamp by a key outside its role", "DefaultPackage.timestamp is signed by 0 of the 1 timestamp keys of root version 1, which needs 1" },
        { "no timestamp", "DefaultPackage.timestamp could not be fetched" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Each_bad_root_or_timestamp_is_refused_with_its_own_reason(string fault, string reason)
    {
        var (r, start) = (_trust.RootKeys, TrustRig.Start);
        // Everything starts out valid, so the single fault applied next is the only possible cause
        // of the refusal.
        _trust.Publish("v1", _trust.ManifestKeys[0]);
        string stampPath = Path.Combine(_publisher.PackageFolder, TimestampMetadata.FileName(TestPublisher.Package));
        switch (fault)
        {
            case "too few old root keys":
                _trust.PublishRoot(TrustSigning.Rotate(_trust.First, start.AddDays(9)), r[0]);
                break;
            case "root version backwards":
                // Two proper root keys sign it, which leaves the version number as the only fault.
                // It is written by hand because PublishRoot names the file after the version
                // inside and would produce root.1.json.
                var replay = new RootMetadata(1, start.AddDays(9), _trust.First.Root, _trust.First.Manifest, _trust.First.Timestamp);
                File.WriteAllBytes(Path.Combine(_publisher.PackageFolder, "root.2.json"), TrustSigning.Sign(replay, [r[0], r[1]]));
                break;
            case "expired root":
                // Noon on 2 January less 36 hours gives midnight on 1 January, the expiry the
                // expected message quotes.
                _trust.PublishRoot(TrustSigning.Rotate(_trust.First, start.AddDays(-1).AddHours(-12)), r[0], r[1]);
                break;
            // Expires at 11:00 against a clock at 12:00, well beyond the ten minutes of allowed
            // skew.
            case "expired timestamp": _trust.Stamp(start.AddDays(-1), start.AddHours(-1)); break;
            case "timestamp for another version": _trust.Stamp(start, start.AddDays(1), version: "v0"); break;
            case "timestamp for another manifest": _trust.Stamp(start, start.AddDays(1), sha: new string('0', 64)); break;
            // A key the root does list, but for manifests: being trusted in one role must not
            // carry over to another.
            case "timestamp by a key outside its role": _trust.Stamp(start, start.AddDays(1), key: _trust.ManifestKeys[0]); break;
            case "no timestamp": File.Delete(stampPath); break;
        }
        await using var server = await ServedRoot.StartAsync(ServerKind.Own, _publisher.PublishRoot);

        var session = Launch(server.PackageBaseUrl);
        string? error = session.UpdateManifest();

        Assert.NotNull(error);
        Assert.Contains(reason, error);
        // The cache was empty at launch, so after a refusal there is no version to fall back on
        // and no bundle may have been stored.
        Assert.False(session.Package.IsValid);
        Assert.Empty(ClientSession.FinishedBundles(session.BundlesFolder));
    }

    [Fact]
    public async Task A_mirror_serving_yesterdays_files_is_refused_online_and_the_cache_still_starts_offline()
    {
        var v1 = _trust.Publish("v1", _trust.ManifestKeys[0]);
        await using (var server = await ServedRoot.StartAsync(ServerKind.Own, _publisher.PublishRoot))
        {
            // A full sync, not just a manifest update, because the offline launch further down
            // needs the bundles on disk.
            Launch(server.PackageBaseUrl).Sync();
            // Two days on, the mirror still serves the same files, the timestamp among them.
            _trust.Clock.Now = TrustRig.Start.AddDays(2);
            var frozen = Launch(server.PackageBaseUrl);
            string? error = frozen.UpdateManifest();
            Assert.NotNull(error);
            Assert.Contains("DefaultPackage.timestamp expired at 2027-01-03T12:00:00Z", error);
            Assert.Equal("v1", frozen.Package.ActiveVersion);
        }

        // No network at all, the stored timestamp long expired: the cache starts as before.
        string closed = $"http://127.0.0.1:{NginxServer.FreeLoopbackPort()}/game/app/update/uploads/package";
        // Same cache folder as before, but an address where nothing is listening; the package must
        // be valid before any update is tried.
        var offline = Launch(closed);
        Assert.True(offline.Package.IsValid);
        Assert.Equal("v1", offline.Package.ActiveVersion);
        using (var code = offline.Package.LoadAsset("assembly-csharp.dll.bytes", AssetKind.Text))
            Assert.Equal(File.ReadAllBytes(Path.Combine(_publisher.Content, "code/assembly-csharp.dll.bytes")), code.Source.Bytes);
        string? unreachable = offline.UpdateManifest(timeoutSeconds: 2);
        Assert.NotNull(unreachable);
        Assert.Contains("could not connect", unreachable);
        // Take(1) caps the overlap at one name, so Single passes when at least one published
        // bundle is still in the cache and fails when none is.
        Assert.Single(v1.Manifest.Bundles.Select(b => b.Name).Intersect(ClientSession.FinishedBundles(offline.BundlesFolder)).Take(1));
    }

    [Fact]
    public async Task A_timestamp_older_than_the_newest_verified_is_refused_even_while_unexpired()
    {
        _trust.Publish("v1", _trust.ManifestKeys[0]);
        // Replaces the one-day timestamp from Publish and keeps its bytes for the replay. It runs
        // until noon on 5 January, so at 18:00 on 2 January expiry cannot be what gets it refused.
        byte[] monday = _trust.Stamp(TrustRig.Start, TrustRig.Start.AddDays(3));
        _trust.Clock.Now = TrustRig.Start.AddHours(6);
        _trust.Stamp(_trust.Clock.Now, _trust.Clock.Now.AddDays(3));
        await using var server = await ServedRoot.StartAsync(ServerKind.Own, _publisher.PublishRoot);
        Assert.Null(Launch(server.PackageBaseUrl).UpdateManifest());

        // The mirror goes back to the earlier, still unexpired timestamp.
        File.WriteAllBytes(Path.Combine(_publisher.PackageFolder, TimestampMetadata.FileName(TestPublisher.Package)), monday);
        // A new session, so the newest verified issue time has to come from the cache and not from
        // memory.
        string? error = Launch(server.PackageBaseUrl).UpdateManifest();

        Assert.NotNull(error);
        Assert.Contains("issued at 2027-01-02T12:00:00Z for sequence 1 is older than the one this device already verified (issued at 2027-01-02T18:00:00Z", error);
    }

    [Fact]
    public async Task A_manifest_fetched_without_a_verified_timestamp_is_refused()
    {
        _trust.Publish("v1", _trust.ManifestKeys[0]);
        await using var server = await ServedRoot.StartAsync(ServerKind.Own, _publisher.PublishRoot);
        var session = Launch(server.PackageBaseUrl);

        // Goes straight to the named version, skipping the step in which a timestamp would have
        // been verified.
        var update = session.Wait(session.Package.UpdateManifestTo("v1", 5));

        Assert.Contains("no verified timestamp names version v1 of DefaultPackage", update.Error);
        // The same session then updates the regular way, which shows that the refusal did not
        // leave it stuck.
        Assert.Null(session.UpdateManifest());
    }

    /// <summary>
    /// Seconds off and whether the client should accept; both the expiry test and the issue-time
    /// test run through these rows.
    /// </summary>
    public static TheoryData<int, bool> SkewBound => new()
    {
        { 0, true },
        { 600, true },   // at the bound: ten minutes off still counts as in time
        { 601, false },  // one second past the bound
    };

    [Theory]
    [MemberData(nameof(SkewBound))]
    public async Task A_clock_behind_by_up_to_the_skew_bound_is_tolerated_and_no_more(int secondsPastExpiry, bool accepted)
    {
        _trust.Publish("v1", _trust.ManifestKeys[0]);
        // Publish set the expiry to one day after the start, so 601 puts the clock at 12:10:01 on
        // 3 January, the time quoted in the expected message.
        _trust.Clock.Now = TrustRig.Start.AddDays(1).AddSeconds(secondsPastExpiry);
        await using var server = await ServedRoot.StartAsync(ServerKind.Own, _publisher.PublishRoot);

        string? error = Launch(server.PackageBaseUrl).UpdateManifest();

        if (accepted) Assert.Null(error);
        else Assert.Contains("expired at 2027-01-03T12:00:00Z (this device's clock says 2027-01-03T12:10:01Z, allowing 10 minutes of skew)", error);
    }

    [Theory]
    [MemberData(nameof(SkewBound))]
    public async Task A_clock_ahead_of_the_issuer_by_up_to_the_skew_bound_is_tolerated_and_no_more(int secondsAhead, bool accepted)
    {
        _trust.Publish("v1", _trust.ManifestKeys[0]);
        // The publisher's clock runs ahead of this device's.
        _trust.Stamp(TrustRig.Start.AddSeconds(secondsAhead), TrustRig.Start.AddDays(1));
        await using var server = await ServedRoot.StartAsync(ServerKind.Own, _publisher.PublishRoot);

        string? error = Launch(server.PackageBaseUrl).UpdateManifest();

        // Only the 601 row reaches the else branch, so the message can spell out its issue time of
        // 12:10:01.
        if (accepted) Assert.Null(error);
        else Assert.Contains("was issued at 2027-01-02T12:10:01Z, in the future (this device's clock says 2027-01-02T12:00:00Z, allowing 10 minutes of skew)", error);
    }

    /// <summary>
    /// Names of the root files requested, oldest first and with repeats kept, since a repeat shows
    /// that both hosts were asked. The skip counts requests of every kind, not just those for
    /// roots.
    /// </summary>
    private static List<string> RootGets(ServedRoot server, int skip = 0) =>
        server.Requests().Skip(skip).Where(q => q.FileName.StartsWith("root.", StringComparison.Ordinal)).Select(q => q.FileName).ToList();
}
