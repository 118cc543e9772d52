/*
 * Builds root, timestamp and manifest files with freshly generated keys and checks that the
 * readers accept the sound ones and refuse the others for the expected reason. Malformed files
 * start as a valid payload with one thing changed, and are signed after the change, so the
 * signatures match and the refusal has to come from the changed member. The threshold tests do the
 * reverse: the content is sound and only the set of signers varies. xunit creates a new instance
 * of the class for each case, so no keys are shared between cases.
 */
using System.Text;
using System.Text.Json.Nodes;
using ResourcePackages.Building;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests;

/// <summary>
/// The root and timestamp files read as the format says: bounded, strict, and a threshold counted in
/// distinct keys, so no signature counts twice; and a manifest role that needs two signatures.
/// </summary>
public sealed class TrustFormatTests : IDisposable
{
    /// <summary>
    /// A fixed instant, used as the issue time of timestamps and as the base for expiry dates,
    /// which lie one day later.
    /// </summary>
    private static readonly DateTimeOffset When = new(2027, 1, 2, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Tests refer to these by index: all three are root keys, key 0 signs manifests and key 1
    /// signs timestamps.
    /// </summary>
    private readonly SigningKey[] _keys = [.. Enumerable.Range(0, 3).Select(_ => SigningKey.Generate())];

    public void Dispose()
    {
        foreach (var key in _keys) key.Dispose();
    }

    /// <summary>
    /// The numbers after the threshold are indexes into _keys, so Role(2, 0, 1) asks for two
    /// signatures from keys 0 and 1.
    /// </summary>
    private KeyRole Role(int threshold, params int[] which) => new("", [.. which.Select(i => _keys[i].PublicKey)], threshold, "");

    /// <summary>
    /// By default two of the three root keys must sign, which is why Changed signs with exactly
    /// two.
    /// </summary>
    private RootMetadata Root(int rootThreshold = 2) => new(1, When.AddDays(1), Role(rootThreshold, 0, 1, 2), Role(1, 0), Role(1, 1));

    /// <summary>The payload as JSON, changed, then signed by keys 0 and 1.</summary>
    private byte[] Changed(Action<JsonObject> change, Func<string, string>? text = null)
    {
        var payload = JsonNode.Parse(Root().ToPayload())!.AsObject();
        change(payload);
        // The text step works on the serialised JSON because a JsonObject can't hold the same
        // property twice; the duplicate has to be written into the string.
        byte[] bytes = Encoding.UTF8.GetBytes((text ?? (t => t))(payload.ToJsonString()));
        // Signs the very bytes that are written, after both changes.
        return SignedMetadata.Write(bytes, _keys[..2].Select(k => (k.KeyId, k.Sign(bytes))));
    }

    /// <summary>
    /// The first value picks the damage in the test's switch, the second is a fragment the error
    /// message must contain. A new row needs its own arm there, or it falls into the default one
    /// and tests the size limit instead.
    /// </summary>
    public static TheoryData<string, string> BadRoots => new()
    {
        { "duplicate key", "the root role lists key" },
        { "threshold over keys", "the manifest role needs 2 signatures but lists only 1 keys" },
        { "zero threshold", "\"threshold\" is 0, less than 1" },
        { "unknown role", "role \"targets\" is unknown" },
        { "local time", "is \"2027-01-03T12:00:00+01:00\", not a UTC time" },
        { "not a root", "is not a root of trust" },
        { "oversize", "over the limit of 65536" },
        // One reader must not see version 1 where another sees version 9.
        { "duplicate member", "Duplicate property 'version'" },
    };

    [Theory]
    [MemberData(nameof(BadRoots))]
    public void A_malformed_root_is_refused_naming_the_member(string fault, string reason)
    {
        // Details that matter here: the duplicate key is copied as a string because a JsonNode can
        // have only one parent. The local time equals 11:00 UTC on 3 January, still after When, so
        // only its offset is wrong. The text replaced for the duplicate member starts with a
        // quote, so "formatVersion" is left alone. The default arm is one byte over the limit and
        // isn't JSON, so the size has to be checked before parsing.
        byte[] file = fault switch
        {
            "duplicate key" => Changed(p => p["roles"]!["root"]!["keys"]!.AsArray().Add(p["roles"]!["root"]!["keys"]![0]!.GetValue<string>())),
            "threshold over keys" => Changed(p => p["roles"]!["manifest"]!["threshold"] = 2),
            "zero threshold" => Changed(p => p["roles"]!["timestamp"]!["threshold"] = 0),
            "unknown role" => Changed(p => p["roles"]!["targets"] = new JsonObject()),
            "local time" => Changed(p => p["expires"] = "2027-01-03T12:00:00+01:00"),
            "not a root" => Changed(p => p["type"] = "timestamp"),
            "duplicate member" => Changed(p => p["formatVersion"] = 1, text => text.Replace("\"version\":1", "\"version\":1,\"version\":9")),
            _ => new byte[RootMetadata.SizeLimit + 1],
        };
        var error = Assert.Throws<PackageFormatException>(() => RootMetadata.Open(file, "root.json"));
        // Passing the message along shows the actual reason when the expected one is missing.
        Assert.True(error.Message.Contains(reason), error.Message);
    }

    [Fact]
    public void One_key_signing_twice_counts_once_towards_a_threshold()
    {
        byte[] payload = Root().ToPayload();
        // Two complete entries with the same key id, each with a signature over the right payload;
        // only counting distinct keys can turn them down.
        var twice = new[] { _keys[0], _keys[0] }.Select(k => (k.KeyId, k.Sign(payload)));

        var error = Assert.Throws<PackageFormatException>(() => RootMetadata.Open(SignedMetadata.Write(payload, twice), "root.json"));
        Assert.Contains("signed by 1 of the 3 root keys of root version 1, which needs 2", error.Message);
        // The counterpart: the same root signed by keys 0 and 1 opens, so the refusal above was
        // due to the repeated key and not to the content.
        Assert.Equal(1, RootMetadata.Open(TrustSigning.Sign(Root(), _keys[..2]), "root.json").Version);
    }

    [Fact]
    public void A_manifest_role_needing_two_signatures_takes_the_envelope_list_and_refuses_one()
    {
        using var temp = new TempFolder();
        string content = ContentFolder.Write(temp.Sub("content"), ContentFolder.LauncherLike());
        // Publishing serves only to get a realistic manifest; the envelopes under test are sealed
        // anew below.
        var manifest = ContentFolder.Publish(content, temp.Sub("out"), "v1", _keys[0]).Manifest;
        var role = Role(2, 0, 1);

        // Compared as JSON bytes, so the whole content has to survive sealing and opening.
        Assert.Equal(manifest.ToJsonBytes(), ManifestEnvelope.Open(ManifestSealing.SealWithAll(manifest, [_keys[0], _keys[1]]), role).ToJsonBytes());
        var one = Assert.Throws<PackageFormatException>(() => ManifestEnvelope.Open(ManifestSealing.Seal(manifest, _keys[0]), role));
        Assert.Contains("signed by 1 of the 2 manifest keys", one.Message);
        // Two signatures by key 0 count as one, so the message is the same as for a single
        // signature.
        var same = Assert.Throws<PackageFormatException>(() => ManifestEnvelope.Open(ManifestSealing.SealWithAll(manifest, [_keys[0], _keys[0]]), role));
        Assert.Contains("signed by 1 of the 2 manifest keys", same.Message);
        // The first envelope's readers see a plain signed manifest.
        Assert.Equal(manifest.ToJsonBytes(), ManifestEnvelope.Open(ManifestSealing.SealWithAll(manifest, [_keys[0], _keys[1]]), [_keys[0].PublicKey]).ToJsonBytes());
    }

    public static TheoryData<string, string> BadTimestamps => new()
    {
        { "expires before issued", "no later than it was issued" },
        { "bad hash", "\"manifestSha256\" is not 64 lower-case hex digits" },
        { "bad version name", "package version \"../v1\" is not allowed" },
        { "negative sequence", "\"sequence\" is -1, less than 0" },
    };

    [Theory]
    [MemberData(nameof(BadTimestamps))]
    public void A_malformed_timestamp_is_refused_naming_the_member(string fault, string reason)
    {
        // Valid as it stands: 64 lower-case hex digits for the hash and an expiry a day after the
        // issue. Each case below spoils one member.
        var stamp = new TimestampMetadata("DefaultPackage", "v1", 1, new string('a', 64), When, When.AddDays(1));
        var payload = JsonNode.Parse(stamp.ToPayload())!.AsObject();
        switch (fault)
        {
            // Exactly the issue time, which shows that equal times are refused and not only
            // earlier ones.
            case "expires before issued": payload["expires"] = "2027-01-02T12:00:00Z"; break;
            case "bad hash": payload["manifestSha256"] = "ABC"; break;
            case "bad version name": payload["version"] = "../v1"; break;
            case "negative sequence": payload["sequence"] = -1; break;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(payload.ToJsonString());
        // Key 1 is the only key in the role passed to Open, so the threshold of one is met.
        byte[] file = SignedMetadata.Write(bytes, [(_keys[1].KeyId, _keys[1].Sign(bytes))]);

        var error = Assert.Throws<PackageFormatException>(() => TimestampMetadata.Open(file, Role(1, 1), "DefaultPackage.timestamp"));
        Assert.Contains(reason, error.Message);
    }
}
