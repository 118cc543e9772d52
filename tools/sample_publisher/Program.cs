using System.CommandLine;
using ResourcePackages.Format;
using SamplePublisherTool;

var first = new Option<DirectoryInfo>("--first") { Description = "Package content of version 1 (the game's first edition).", Required = true };
var second = new Option<DirectoryInfo>("--second") { Description = "Package content of version 2 (the game's second edition).", Required = true };
var key = new Option<FileInfo>("--key") { Description = "The publisher's private key (PEM); made, readable by its owner only, when missing. Keep it outside the repository and the application.", Required = true };
var builtIn = new Option<DirectoryInfo>("--built-in") { Description = "The application's built-in packages folder; version 1 goes to DefaultPackage/ inside it.", Required = true };
var publish = new Option<DirectoryInfo>("--publish") { Description = "The publish root the embedded host serves: versions 1 and 2, version 2 announced.", Required = true };
var trusted = new Option<FileInfo>("--trusted-key") { Description = "Where to write the publisher's public key, the trusted-key file the application ships.", Required = true };
var trustedRoot = new Option<FileInfo>("--trusted-root") { Description = "Where to write the root of trust the application ships (made with a root key and a timestamp key beside --key)." };
var platform = new Option<string>("--platform") { Description = "Platform folder.", DefaultValueFactory = _ => "android" };
var build = new Option<string>("--build") { Description = "Build folder: Release or Debug.", DefaultValueFactory = _ => "Release" };
var appVersion = new Option<string>("--app-version") { Description = "Application version folder.", Required = true };
var large = new Option<int>("--media-mib") { Description = "Size of version 2's media bundle in MiB (seeded bytes).", DefaultValueFactory = _ => 24 };

var root = new RootCommand("Publishes the launcher's sample package: version 1 built in, version 2 served by the embedded host.")
{
    first, second, key, builtIn, publish, trusted, trustedRoot, platform, build, appVersion, large,
};
root.SetAction(parse =>
{
    var request = new SamplePublishRequest(
        parse.GetValue(first)!.FullName, parse.GetValue(second)!.FullName, parse.GetValue(key)!.FullName,
        parse.GetValue(builtIn)!.FullName, parse.GetValue(publish)!.FullName, parse.GetValue(trusted)!.FullName,
        parse.GetValue(platform)!, parse.GetValue(build)!, parse.GetValue(appVersion)!, parse.GetValue(large), parse.GetValue(trustedRoot)?.FullName);
    try
    {
        var (v1, v2) = SamplePublisher.Publish(request);
        Console.WriteLine($"sample package: version {v1} built in, version {v2} served");
        return 0;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or PackageFormatException or ArgumentException)
    {
        Console.Error.WriteLine($"error: {ex.Message}");
        return 1;
    }
});
return root.Parse(args).Invoke();
