/*
 * Defines the built-in subcommand, which turns one published version into the package folder an
 * application ships. Create declares the options and an action that runs only when the command is
 * invoked. The action finds the publish folder from the layout options, leaves the writing and
 * checking to BuiltInPackage.Write, and prints a summary drawn from the manifest that call
 * returns. It runs inside RootCommands.Guarded, so expected failures become an error line and exit
 * code 1.
 */
using System.CommandLine;
using ResourcePackages.Building;
using ResourcePackages.Format;

namespace PackageBuilderTool;

/// <summary>A published version → the built-in package an application ships, every bundle whole and checked.</summary>
internal static class BuiltInCommand
{
    public static Command Create()
    {
        var from = new Option<DirectoryInfo>("--from") { Description = "The publish root a build wrote (as for build -o).", Required = true };
        var output = new Option<DirectoryInfo>("--output", "-o") { Description = "The application's built-in packages folder (BuiltinPackages next to it); the package goes to {package}/ inside it, replacing what was there.", Required = true };
        var (platform, build, appVersion, package) = LayoutOptions.Create();
        var packageVersion = new Option<string>("--package-version") { Description = "The version to ship; by default the one the publish root announces." };
        var command = new Command("built-in", "Write one published version as an application's built-in package: version file, manifest and every bundle whole (put together from its pack when published in chunks), each checked against the manifest.")
        {
            from, output, platform, build, appVersion, package, packageVersion,
        };
        command.SetAction(parse => RootCommands.Guarded(() =>
        {
            string folder = PublishLayout.FolderUnder(parse.GetValue(from)!.FullName, parse.GetValue(platform)!, parse.GetValue(build)!, parse.GetValue(appVersion)!);
            // --package-version has no default here, so its absence reaches Write as null, and
            // Write falls back to the announced version.
            var manifest = BuiltInPackage.Write(folder, parse.GetValue(package)!, parse.GetValue(packageVersion), parse.GetValue(output)!.FullName);
            // Chunks is null for a bundle published whole, so this counts the bundles published in
            // pieces.
            int chunked = manifest.Bundles.Count(b => b.Chunks is not null);
            ToolOutput.Line($"{manifest.Package} {manifest.Version}: {manifest.Bundles.Count} bundles ({chunked} put together from packs), {ToolOutput.Size(manifest.Bundles.Sum(b => b.Length))}, checked");
            ToolOutput.Line($"written to {Path.Combine(parse.GetValue(output)!.FullName, manifest.Package)}");
        }));
        return command;
    }
}
