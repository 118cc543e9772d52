/*
 * Defines the build command, which turns a content folder into a signed package. Create declares
 * the arguments and attaches an action that loads the keys, gathers the parsed values in a
 * PackageBuildRequest and passes it to PackageBuilder.Publish under a progress bar. The summary
 * lines are then printed from the returned manifest. Expected failures end in ToolOutput.Fail,
 * whose value becomes the exit code.
 */
using System.CommandLine;
using ResourcePackages.Building;
using ResourcePackages.Format;
using Spectre.Console;

namespace PackageBuilderTool;

/// <summary>Content folder → signed package under a publish root.</summary>
internal static class BuildCommand
{
    public static Command Create()
    {
        var content = new Argument<DirectoryInfo>("content") { Description = "The content folder: each top-level folder or file becomes one bundle." };
        var output = new Option<DirectoryInfo>("--output", "-o") { Description = "The publish root, served as is below /game/app/update/uploads/package/.", Required = true };
        var (platform, build, appVersion, package) = LayoutOptions.Create();
        var packageVersion = new Option<string>("--package-version") { Description = "Package version; a new one for every change of content.", Required = true };
        var key = new Option<FileInfo>("--key") { Description = "Private signing key (PEM) from 'keygen': a key of the root's manifest role.", Required = true };
        var timestampKey = new Option<FileInfo>("--timestamp-key") { Description = "A timestamp private key (PEM): also sign the new version's timestamp (else run 'timestamp')." };
        var timestampLife = new Option<string>("--timestamp-life") { Description = "How long that timestamp holds: 1h to 31d.", DefaultValueFactory = _ => "1d" };
        var chunks = new Option<bool>("--chunks") { Description = "Publish each bundle as a pack of compressed content-defined chunks, so clients fetch only what changed (manifest format 2: launchers that predate it refuse the package)." };
        // An option has to be listed here to be recognised on the command line; declaring it above
        // is not enough.
        var command = new Command("build", "Build and sign a package from a content folder into a publish root.")
        {
            content, output, platform, build, appVersion, package, packageVersion, key, timestampKey, timestampLife, chunks,
        };
        // The work runs synchronously and returns a finished task. The asynchronous form is used
        // because it supplies the cancellation token that Publish receives.
        command.SetAction((parse, cancellation) =>
        {
            try
            {
                // Both keys stay open until the action ends, since the request refers to them
                // during Publish and the summary reads their KeyId afterwards.
                using var signingKey = SigningKey.Load(parse.GetValue(key)!.FullName);
                // Without --timestamp-key this is null, which using accepts, and the timestamp
                // line of the summary is skipped.
                using var stampKey = parse.GetValue(timestampKey) is { } stampFile ? SigningKey.Load(stampFile.FullName) : null;
                // The timestamp life is parsed even when no timestamp key is given; its default of
                // 1d means there is always text to parse.
                var request = new PackageBuildRequest(
                    parse.GetValue(content)!.FullName,
                    parse.GetValue(package)!,
                    parse.GetValue(packageVersion)!,
                    parse.GetValue(platform)!,
                    parse.GetValue(build)!,
                    parse.GetValue(appVersion)!)
                {
                    SigningKey = signingKey,
                    TimestampKey = stampKey,
                    TimestampLife = ToolFiles.Duration(parse.GetValue(timestampLife)!, "--timestamp-life"),
                    InChunks = parse.GetValue(chunks),
                };
                // Assigned inside the callback below. Start returns only after the callback has
                // finished, so the result is set by the time the manifest is read, and an
                // exception from Publish leaves through Start to the catch.
                PackageBuildResult? result = null;
                AnsiConsole.Progress()
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new TransferSpeedColumn())
                    .Start(ctx =>
                    {
                        var task = ctx.AddTask("bundling");
                        // Progress<T> would post its callbacks to a context or the thread pool, so
                        // a late one could overwrite the final value set after Publish.
                        // ActionProgress calls the lambda directly on the reporting thread.
                        var progress = new ActionProgress<BuildProgress>(p =>
                        {
                            // Keeps the maximum above zero: with 0 total bytes the bar runs from 0
                            // to 1 instead of dividing by nothing.
                            task.MaxValue = Math.Max(1, p.TotalBytes);
                            task.Value = p.DoneBytes;
                        });
                        result = PackageBuilder.Publish(request, parse.GetValue(output)!.FullName, progress, cancellation);
                        // Fills the bar even if the last report fell short, as with 0 total bytes,
                        // where the value would stay at 0 of 1.
                        task.Value = task.MaxValue;
                    });
                var manifest = result!.Manifest;
                ToolOutput.Line($"{manifest.Package} {manifest.Version}: {manifest.Bundles.Count} bundles ({result.NewBundles.Count} new), {manifest.Assets.Count} assets, {ToolOutput.Size(manifest.Bundles.Sum(b => b.Length))}, signed with key {signingKey.KeyId}");
                // Chunks is read only for a package published in chunks. The size here is that of
                // the stored packs, while the line above adds up the bundle lengths.
                if (request.InChunks)
                    ToolOutput.Line($"in {manifest.Bundles.Sum(b => b.Chunks!.Count)} chunks, {ToolOutput.Size(manifest.Bundles.Sum(ChunkLayout.PackLength))} stored in packs");
                if (stampKey is not null)
                    ToolOutput.Line($"timestamp signed with key {stampKey.KeyId}, valid for {parse.GetValue(timestampLife)}: {TimestampMetadata.FileName(manifest.Package)}");
                ToolOutput.Line($"written to {result.OutputFolder}");
                return Task.FromResult(0);
            }
            catch (Exception ex) when (ex is PackageFormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                // The listed exception types are shown by their message alone; others pass out of
                // the action.
                return Task.FromResult(ToolOutput.Fail(ex.Message));
            }
        });
        return command;
    }
}
