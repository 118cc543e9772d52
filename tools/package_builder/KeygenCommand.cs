/*
 * Defines the keygen subcommand, which writes one new signing key pair to two PEM files. The
 * action looks for existing files first, then generates the key, writes the private half through
 * WritePrivate and the public half after it. I/O and access errors are caught here and become an
 * error line and exit code 1.
 */
using System.CommandLine;
using ResourcePackages.Format;
using ResourcePackages.Building;

namespace PackageBuilderTool;

/// <summary>Makes a signing key pair: the private PEM readable by its owner only, the public PEM to ship with the application.</summary>
internal static class KeygenCommand
{
    public static Command Create()
    {
        var privatePath = new Option<FileInfo>("--private") { Description = "Where to write the private key (PEM, mode 0600). Keep it out of the repository.", Required = true };
        var publicPath = new Option<FileInfo>("--public") { Description = "Where to write the public key (PEM); it goes into the application's trusted keys.", Required = true };
        var force = new Option<bool>("--force") { Description = "Overwrite existing key files." };
        var command = new Command("keygen", "Make an ECDSA P-256 key pair for signing manifests or timestamps (root keys: 'root keys').") { privatePath, publicPath, force };
        command.SetAction(parse =>
        {
            var priv = parse.GetValue(privatePath)!;
            var pub = parse.GetValue(publicPath)!;
            bool overwrite = parse.GetValue(force);
            try
            {
                // Both paths are checked before a key is generated, so without --force one
                // existing half is enough to leave both files untouched.
                if (!overwrite && (priv.Exists || pub.Exists))
                    return ToolOutput.Fail($"{(priv.Exists ? priv.FullName : pub.FullName)} exists; pass --force to replace it");
                using var key = SigningKey.Generate();
                WritePrivate(priv.FullName, key.ExportPrivatePem(), overwrite);
                File.WriteAllText(pub.FullName, key.ExportPublicPem() + "\n");
                ToolOutput.Line($"key {key.KeyId}: private {priv.FullName}, public {pub.FullName}");
                return 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return ToolOutput.Fail(ex.Message);
            }
        });
        return command;
    }

    /// <summary>
    /// ToolFiles.WritePrivate creates its file with CreateNew and fails on an existing one, so an
    /// overwrite deletes the old file first. Creating it anew also applies the owner-only mode,
    /// which an existing file would not take on.
    /// </summary>
    private static void WritePrivate(string path, string pem, bool overwrite)
    {
        if (overwrite)
            File.Delete(path);
        ToolFiles.WritePrivate(path, pem);
    }
}
