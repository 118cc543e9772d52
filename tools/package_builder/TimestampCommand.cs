/*
 * Defines the timestamp subcommand, which signs a short-lived timestamp for the version a publish
 * folder announces. The action finds the folder from the layout options, loads the private keys,
 * has TrustSigning.SignTimestamp produce the signed bytes and writes them into that same folder.
 * It runs under RootCommands.Guarded, so expected failures become an error line and exit code 1.
 */
using System.CommandLine;
using ResourcePackages.Building;
using ResourcePackages.Format;

namespace PackageBuilderTool;

/// <summary>Signs the timestamp of what a publish folder announces; run by the publisher or an online job, again before it expires.</summary>
internal static class TimestampCommand
{
    public static Command Create()
    {
        var output = new Option<DirectoryInfo>("--output", "-o") { Description = "The publish root the package was built into.", Required = true };
        var (platform, build, appVersion, package) = LayoutOptions.Create();
        var keys = new Option<FileInfo[]>("--key") { Description = "A timestamp private key (PEM); repeat when the role needs more than one.", Required = true };
        var life = new Option<string>("--life") { Description = "How long the timestamp holds: 1h to 31d.", DefaultValueFactory = _ => "1d" };
        var command = new Command("timestamp", "Sign a short-lived timestamp naming the announced version, its publish sequence and its manifest's hash.")
        {
            output, platform, build, appVersion, package, keys, life,
        };
        command.SetAction(parse => RootCommands.Guarded(() =>
        {
            string folder = PublishLayout.FolderUnder(parse.GetValue(output)!.FullName, parse.GetValue(platform)!, parse.GetValue(build)!, parse.GetValue(appVersion)!);
            string name = parse.GetValue(package)!;
            var signers = ToolFiles.PrivateKeys(parse.GetValue(keys)!);
            try
            {
                // Duration checks only the form, a positive whole number with m, h or d; the range
                // of 1h to 31d is not tested in this method.
                byte[] file = TrustSigning.SignTimestamp(folder, name, signers, DateTimeOffset.UtcNow, ToolFiles.Duration(parse.GetValue(life)!, "--life"));
                string path = Path.Combine(folder, TimestampMetadata.FileName(name));
                DurableIo.AtomicFile.Write(path, file);
                // The report is parsed back from the bytes just written, not taken from the
                // options, so it shows what the file really says.
                var stamp = TimestampMetadata.Parse(SignedMetadata.Read(file, TimestampMetadata.SizeLimit, path).Payload, path);
                ToolOutput.Line($"{name} {stamp.Version} (sequence {stamp.Sequence}): timestamp valid until {stamp.Expires:yyyy-MM-dd HH:mm:ss}Z, written to {path}");
            }
            finally
            {
                // Runs on failure as well, so the loaded private keys are released before Guarded
                // prints the error.
                signers.ForEach(k => k.Dispose());
            }
        }));
        return command;
    }
}
