/*
 * Publishes the sample package in two stages. The root command builds versions 1 and 2, and the
 * "third" subcommand later adds version 3 to the same publish root. Each action packs its parsed
 * values into a request record, leaves the work to SamplePublisher, and turns expected failures
 * into a message on stderr and exit code 1. The stages share no state but the files on disk, so
 * "third" needs the key, publish root, platform, build, application version and media size of the
 * first run.
 */
using System.CommandLine;
using ResourcePackages.Format;
using SamplePublisherTool;

var first = new Option<DirectoryInfo>("--first") { Description = "Package content of version 1 (the game's first edition).", Required = true };
var second = new Option<DirectoryInfo>("--second") { Description = "Package content of version 2 (the game's second edition).", Required = true };
var key = new Option<FileInfo>("--key") { Description = "The publisher's private key (PEM); made, readable by its owner only, when missing. Keep it outside the repository and the application.", Required = true };
var builtIn = new Option<DirectoryInfo>("--built-in") { Description = "The application's built-in packages folder; version 1 goes to DefaultPackage/ inside it.", Required = true };
// Package files already here are deleted unless the folder holds exactly these two versions with
// version 2 announced. Running the root command after "third" therefore removes version 3.
var publish = new Option<DirectoryInfo>("--publish") { Description = "The publish root the embedded host serves: versions 1 and 2, version 2 announced.", Required = true };
var trusted = new Option<FileInfo>("--trusted-key") { Description = "Where to write the publisher's public key, the trusted-key file the application ships.", Required = true };
var trustedRoot = new Option<FileInfo>("--trusted-root") { Description = "Where to write the root of trust the application ships (made with a root key and a timestamp key beside --key)." };
var platform = new Option<string>("--platform") { Description = "Platform folder.", DefaultValueFactory = _ => "android" };
var build = new Option<string>("--build") { Description = "Build folder: Release or Debug.", DefaultValueFactory = _ => "Release" };
var appVersion = new Option<string>("--app-version") { Description = "Application version folder.", Required = true };
// The range 1 to 512 is checked by the publisher, not the parser. The default 24 becomes 24 * 1024
// * 1024 = 25,165,824 bytes, and the upper limit keeps that product within an int.
var large = new Option<int>("--media-mib") { Description = "Size of version 2's media bundle in MiB (seeded bytes).", DefaultValueFactory = _ => 24 };

var root = new RootCommand("Publishes the launcher's sample package: version 1 built in, version 2 served by the embedded host.")
{
    first, second, key, builtIn, publish, trusted, trustedRoot, platform, build, appVersion, large,
};
root.SetAction(parse =>
{
    // Mostly strings passed by position, so swapping two would still compile; keep the record's
    // order. FullName makes the paths absolute, which matters because the publisher creates the
    // parent folders of the key files: a bare "key.pem" would have an empty one.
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
// These are separate objects from the root's options, even where names repeat, because each action
// looks values up by object.
var content = new Option<DirectoryInfo>("--content") { Description = "Package content of version 3 (the game's third edition).", Required = true };
var thirdKey = new Option<FileInfo>("--key") { Description = "The publisher's private key (PEM) that signed versions 1 and 2.", Required = true };
var thirdPublish = new Option<DirectoryInfo>("--publish") { Description = "The publish root the embedded host serves, holding versions 1 and 2.", Required = true };
var thirdPlatform = new Option<string>("--platform") { Description = "Platform folder.", DefaultValueFactory = _ => "android" };
var thirdBuild = new Option<string>("--build") { Description = "Build folder: Release or Debug.", DefaultValueFactory = _ => "Release" };
var thirdAppVersion = new Option<string>("--app-version") { Description = "Application version folder.", Required = true };
// Version 2's media is regenerated from its seed rather than read back, so the size must match.
// With 24 MiB the changed 4096 bytes start at offset 12,582,912; another size would move them and
// change the length.
var thirdMedia = new Option<int>("--media-mib") { Description = "Size of version 2's media bundle in MiB, as it was published.", DefaultValueFactory = _ => 24 };
var third = new Command("third", "Publishes version 3 beside versions 1 and 2 and announces it: the given content and version 2's media with 4 KiB in its middle changed.")
{
    content, thirdKey, thirdPublish, thirdPlatform, thirdBuild, thirdAppVersion, thirdMedia,
};
third.SetAction(parse =>
{
    var request = new ThirdPublishRequest(parse.GetValue(content)!.FullName, parse.GetValue(thirdKey)!.FullName, parse.GetValue(thirdPublish)!.FullName,
        parse.GetValue(thirdPlatform)!, parse.GetValue(thirdBuild)!, parse.GetValue(thirdAppVersion)!, parse.GetValue(thirdMedia));
    try
    {
        // The publish runs while the string is being built, so the line appears only after it
        // succeeds.
        Console.WriteLine($"sample package: version {SamplePublisher.PublishThird(request)} served");
        return 0;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or PackageFormatException or ArgumentException)
    {
        Console.Error.WriteLine($"error: {ex.Message}");
        return 1;
    }
});
// Has to come before Parse, or "third" would not be recognised as a command.
root.Subcommands.Add(third);
return root.Parse(args).Invoke();
