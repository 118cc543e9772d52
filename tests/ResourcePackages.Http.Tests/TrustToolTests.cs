using ResourcePackages.Http.Tests.Support;
using ResourcePackages.Serving;
using TestSupport;

namespace ResourcePackages.Http.Tests;

/// <summary>
/// A publisher's whole round with `package_builder` as processes, over loopback: root keys, a 2-of-3
/// root signed on "separate machines" one key at a time, builds with their timestamps, a rotation of
/// the manifest key, and `sync` as a device would see each step.
/// </summary>
public sealed class TrustToolTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string P(string name) => Path.Combine(_temp.Path, name);

    private static PackageTool.Outcome Ok(params string[] args)
    {
        var run = PackageTool.Run(args);
        Expect.Equal(0, run.ExitCode, () => $"{string.Join(' ', args)}: {run.Error}");
        return run;
    }

    [Fact]
    public async Task A_publisher_makes_a_root_signs_it_on_two_machines_rotates_the_manifest_key_and_devices_follow()
    {
        string keys = _temp.Sub("keys"), publish = _temp.Sub("publish"), content = _temp.Sub("content");
        Directory.CreateDirectory(Path.Combine(content, "code"));
        File.WriteAllText(Path.Combine(content, "code", "a.bytes"), "one");
        Ok("root", "keys", "-o", keys, "--count", "3");
        foreach (var name in new[] { "manifest-1", "manifest-2", "timestamp" })
            Ok("keygen", "--private", Path.Combine(keys, name + ".pem"), "--public", Path.Combine(keys, name + ".pub.pem"));
        string K(string name) => Path.Combine(keys, name);

        Ok("root", "new", "-o", P("root.1.json"), "--root-key", K("root-key-1.pub.pem"), "--root-key", K("root-key-2.pub.pem"), "--root-key", K("root-key-3.pub.pem"),
            "--root-threshold", "2", "--manifest-key", K("manifest-1.pub.pem"), "--timestamp-key", K("timestamp.pub.pem"));
        var once = Ok("root", "sign", P("root.1.json"), "--key", K("root-key-1.pem"));
        Assert.Contains("1 of 2 needed signatures", once.Output);
        Assert.Contains("2 of 2 needed signatures", Ok("root", "sign", P("root.1.json"), "--key", K("root-key-3.pem")).Output);
        var stranger = PackageTool.Run("root", "sign", P("root.1.json"), "--key", K("manifest-1.pem"));
        Assert.Equal(1, stranger.ExitCode);
        Assert.Contains("is not a root key of root version 1", stranger.Error);

        string[] at = ["-o", publish, "--app-version", "1.0.0"];
        Ok(["build", content, .. at, "--package-version", "v1", "--key", K("manifest-1.pem"), "--timestamp-key", K("timestamp.pem")]);
        await using var server = await ResourceServerHost.StartAsync(publish);
        string[] sync = ["sync", "--cache", P("cache"), "--main", server.PackageBaseUrl, "--app-version", "1.0.0", "--trusted-root", P("root.1.json")];
        Ok(sync);

        // The first manifest key leaked: root version 2 names the second one only, signed by two old root keys (here also its own).
        Ok("root", "rotate", "--from", P("root.1.json"), "-o", P("root.2.json"), "--manifest-key", K("manifest-2.pub.pem"));
        Ok("root", "sign", P("root.2.json"), "--key", K("root-key-2.pem"), "--previous", P("root.1.json"));
        Ok("root", "sign", P("root.2.json"), "--key", K("root-key-3.pem"), "--previous", P("root.1.json"));
        string folder = Path.Combine(publish, "qx", "assetbundles", "android", "Release", "qx", "1.0.0");
        File.Copy(P("root.2.json"), Path.Combine(folder, "root.2.json"));
        File.WriteAllText(Path.Combine(content, "code", "a.bytes"), "two");
        Ok(["build", content, .. at, "--package-version", "v2", "--key", K("manifest-2.pem"), "--timestamp-key", K("timestamp.pem")]);
        Assert.Contains("DefaultPackage v2", Ok(sync).Output);

        // A version signed with the retired key is refused, though its timestamp is good.
        File.WriteAllText(Path.Combine(content, "code", "a.bytes"), "three");
        Ok(["build", content, .. at, "--package-version", "v3", "--key", K("manifest-1.pem"), "--timestamp-key", K("timestamp.pem")]);
        var refused = PackageTool.Run(sync);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("not among the 1 manifest keys of root version 2", refused.Error);
    }
}
