/*
 * Checks which manifests and version files the package format accepts. The constructor publishes a
 * package and keeps its manifest; tests seal that manifest, change the envelope or the payload as
 * JSON, and hand the bytes to ManifestEnvelope.Open. The rules for the payload's own fields are
 * tested on PackageManifest.Parse directly, so no signature is involved there. A refusal is a
 * PackageFormatException, and where several checks could have refused, a part of its message shows
 * which one did.
 */
using System.Text;
using System.Text.Json.Nodes;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;
using ResourcePackages.Building;

namespace ResourcePackages.Tests;

public sealed class ManifestSigningTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly SigningKey _key = SigningKey.Generate();
    private readonly PackageManifest _manifest;

    public ManifestSigningTests()
    {
        string content = ContentFolder.Write(_temp.Sub("content"), ContentFolder.LauncherLike());
        _manifest = ContentFolder.Publish(content, _temp.Sub("out"), "v1", _key).Manifest;
    }

    public void Dispose()
    {
        _key.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void A_signed_manifest_opens_with_any_trusted_key_in_the_list_and_keeps_every_entry()
    {
        using var retired = SigningKey.Generate();
        byte[] envelope = ManifestSealing.Seal(_manifest, _key);

        // The signing key stands second, behind an unrelated one, so Open has to find the key that
        // fits instead of trying only the first. It also goes through PEM text, which must give
        // the same key as the one in memory.
        var opened = ManifestEnvelope.Open(envelope, [retired.PublicKey, TrustedKey.FromPem(_key.ExportPublicPem())]);

        Assert.Equal(_manifest.ToJsonBytes(), opened.ToJsonBytes());
        Assert.Equal(_manifest.Bundles, opened.Bundles);
        Assert.Equal(_manifest.Assets, opened.Assets);
    }

    [Fact]
    public void One_key_given_twice_counts_once()
    {
        using var stranger = SigningKey.Generate();
        // Sealed by a key outside the list, so that Open fails and its message has to state how
        // many keys it counted.
        byte[] envelope = ManifestSealing.Seal(_manifest, stranger);
        // The same public value read twice (a shipped key also given on the command line) is one key.
        var twice = new[] { TrustedKey.FromPem(_key.ExportPublicPem()), TrustedKey.FromPem(_key.ExportPublicPem()) };

        Assert.Single(TrustedKey.Distinct(twice));
        var error = Assert.Throws<PackageFormatException>(() => ManifestEnvelope.Open(envelope, twice));
        Assert.Contains("not among the 1 trusted keys", error.Message);
    }

    /// <summary>
    /// Each row pairs a part of the expected message with the edit that should cause it. Edits
    /// change the parsed envelope in place and return it. The first row alters the payload but
    /// leaves the old signature, so the signature no longer matches; the unsigned row empties both
    /// the key id and the signature.
    /// </summary>
    public static TheoryData<string, Func<JsonObject, JsonObject>> Tampered => new()
    {
        { "signature does not match", e => WithPayload(e, p => p.Replace("\"v1\"", "\"v2\"")) },
        { "not among the", e => { e["keyId"] = "0000000000000000"; return e; } },
        { "not signed", e => { e["keyId"] = ""; e["signature"] = ""; return e; } },
        { "signature is not valid base64", e => { e["signature"] = "***"; return e; } },
        { "envelope version 2", e => { e["envelope"] = 2; return e; } },
        { "\"payload\" is missing", e => { e.Remove("payload"); return e; } },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_tampered_or_unsigned_envelope_is_refused_with_the_reason(string reason, Func<JsonObject, JsonObject> tamper)
    {
        // Sealed and parsed anew for each row, because the edits change the object they are given.
        var envelope = JsonNode.Parse(ManifestSealing.Seal(_manifest, _key))!.AsObject();
        byte[] bytes = Encoding.UTF8.GetBytes(tamper(envelope).ToJsonString());

        var error = Assert.Throws<PackageFormatException>(() => ManifestEnvelope.Open(bytes, [_key.PublicKey]));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Unsigned_envelopes_open_only_where_allowed_and_oversized_ones_never()
    {
        // Sealing with a null key gives an envelope without a signature.
        byte[] unsigned = ManifestSealing.Seal(_manifest, null);
        Assert.Throws<PackageFormatException>(() => ManifestEnvelope.Open(unsigned, [_key.PublicKey]));
        Assert.Equal(_manifest.Version, ManifestEnvelope.Open(unsigned, [], allowUnsigned: true).Version);

        // One byte over the limit. The zero bytes are not JSON either, so a message about the
        // limit shows that the size is checked before anything is parsed. Allowing unsigned
        // envelopes keeps the missing signature from being the reason.
        byte[] huge = new byte[PackageNames.ManifestSizeLimit + 1];
        var error = Assert.Throws<PackageFormatException>(() => ManifestEnvelope.Open(huge, [_key.PublicKey], allowUnsigned: true));
        Assert.Contains("over the limit", error.Message);
    }

    /// <summary>
    /// The texts to find contain no spaces, because the test strips them from the JSON first. Some
    /// rows insert rather than replace: with 99999999 put in front of the existing digits, an
    /// offset of 0 becomes 999999990, far past the end of its bundle.
    /// </summary>
    public static TheoryData<string, string> BadPayloads => new()
    {
        { "\"bundles\":[{\"name\":\"", "\"bundles\":[{\"name\":\"../" },
        { "\"kind\":\"text\"", "\"kind\":\"script\"" },
        { "\"formatVersion\":1", "\"formatVersion\":9" },
        { "\"offset\":", "\"offset\":99999999" },
        { "\"path\":\"code/", "\"path\":\"/etc/" },
        { "\"package\":\"DefaultPackage\"", "\"package\":\"..\"" },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void A_payload_with_names_or_ranges_the_format_forbids_is_refused_even_when_signed(string find, string replace)
    {
        string json = Encoding.UTF8.GetString(_manifest.ToJsonBytes()).Replace(" ", "").Replace("\n", "");
        // Fails with a clear message when a row no longer matches the serialised manifest, before
        // ReplaceFirst is called with a text that does not occur.
        Assert.Contains(find, json);
        byte[] payload = Encoding.UTF8.GetBytes(ReplaceFirst(json, find, replace));

        var error = Assert.Throws<PackageFormatException>(() => PackageManifest.Parse(payload));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void A_signed_manifest_whose_bundle_is_not_named_after_its_hash_is_refused()
    {
        // Signed by the trusted key, every name well formed: only the name and the hash disagree.
        var payload = JsonNode.Parse(_manifest.ToJsonBytes())!.AsObject();
        string victim = payload["bundles"]![0]!["name"]!.GetValue<string>();
        // Has the shape of a real name, 64 hex digits and the suffix, so the check of the name's
        // form passes.
        string other = new string('0', 64) + ".bundle";
        payload["bundles"]![0]!["name"] = other;
        // The assets must follow the renamed bundle; otherwise the manifest could be refused for
        // assets that point to a bundle it does not list.
        foreach (var asset in payload["assets"]!.AsArray().Where(a => a!["bundle"]!.GetValue<string>() == victim))
            asset!["bundle"] = other;
        // The signature covers the payload bytes before base64, so the same array is both signed
        // and encoded.
        byte[] bytes = Encoding.UTF8.GetBytes(payload.ToJsonString());
        var envelope = new JsonObject
        {
            ["envelope"] = 1,
            ["keyId"] = _key.KeyId,
            ["signature"] = Convert.ToBase64String(_key.Sign(bytes)),
            ["payload"] = Convert.ToBase64String(bytes),
        };

        var error = Assert.Throws<PackageFormatException>(() => ManifestEnvelope.Open(Encoding.UTF8.GetBytes(envelope.ToJsonString()), [_key.PublicKey]));
        Assert.Contains("is not named after its SHA-256", error.Message);
    }

    /// <summary>
    /// A null expectation means that the text must be refused. One leading byte order mark and one
    /// line end, LF or CRLF, are tolerated and removed; a second line, a leading space, an empty
    /// file, a path or markup is not.
    /// </summary>
    [Theory]
    [InlineData("v1\n", "v1")]
    [InlineData("\uFEFF2026.12.23-1\r\n", "2026.12.23-1")]
    [InlineData("v1", "v1")]
    [InlineData("v1\nv2\n", null)]
    [InlineData(" v1\n", null)]
    [InlineData("", null)]
    [InlineData("../../etc\n", null)]
    [InlineData("<html>oops</html>", null)]
    public void Version_files_hold_exactly_one_valid_version(string text, string? expected)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (expected is null)
            Assert.Throws<PackageFormatException>(() => PackageVersionFile.Parse(bytes));
        else
            Assert.Equal(expected, PackageVersionFile.Parse(bytes));
    }

    [Fact]
    public void Version_files_that_are_not_utf8_or_too_long_are_refused()
    {
        // 0xC3 opens a two-byte UTF-8 sequence and needs a continuation byte from 0x80 to 0xBF
        // after it, which 0x28 is not.
        Assert.Throws<PackageFormatException>(() => PackageVersionFile.Parse([0x76, 0xC3, 0x28]));
        Assert.Throws<PackageFormatException>(() => PackageVersionFile.Parse(Encoding.UTF8.GetBytes(new string('a', 300))));
    }

    /// <summary>
    /// Edits the decoded payload text and puts it back into the same envelope, leaving the key id
    /// and the signature as they were.
    /// </summary>
    private static JsonObject WithPayload(JsonObject envelope, Func<string, string> edit)
    {
        string payload = Encoding.UTF8.GetString(Convert.FromBase64String(envelope["payload"]!.GetValue<string>()));
        envelope["payload"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(edit(payload)));
        return envelope;
    }

    private static string ReplaceFirst(string text, string find, string replace)
    {
        // The text must occur: IndexOf gives -1 otherwise, and the slice throws. Only the first
        // match is changed, so a single entry carries the fault.
        int at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }
}
