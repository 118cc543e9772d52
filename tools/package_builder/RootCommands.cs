/*
 * Defines the root command group, which manages the root of trust. The usual path is keys to make
 * key pairs, new or rotate to write an unsigned root file, then sign, run once per key until the
 * thresholds are met. New and rotate share three static RoleOptions objects, so both accept the
 * same role options and read them alike. Each action runs through Guarded, which other commands of
 * the tool use too.
 */
using System.CommandLine;
using ResourcePackages.Building;
using ResourcePackages.Format;

namespace PackageBuilderTool;

/// <summary>
/// The root of trust: make root keys, write a new root or the next one (rotate), and sign it one
/// key at a time, so the file can travel from one offline machine to the next collecting signatures.
/// </summary>
internal static class RootCommands
{
    public static Command Create()
    {
        var command = new Command("root", "Make root keys, write and rotate the root of trust, and sign it with one key at a time.");
        command.Subcommands.Add(Keys());
        command.Subcommands.Add(New());
        command.Subcommands.Add(Rotate());
        command.Subcommands.Add(Sign());
        return command;
    }

    private static Command Keys()
    {
        var folder = new Option<DirectoryInfo>("--out", "-o") { Description = "Folder for root-key-{n}.pem (private, mode 0600) and root-key-{n}.pub.pem.", Required = true };
        var count = new Option<int>("--count") { Description = "How many root keys (each goes to its own offline machine).", DefaultValueFactory = _ => 3 };
        var command = new Command("keys", "Make root key pairs.") { folder, count };
        command.SetAction(parse => Guarded(() =>
        {
            var dir = parse.GetValue(folder)!;
            int n = parse.GetValue(count);
            // Tested before the folder is created, so a bad count leaves nothing on disk.
            if (n is < 1 or > RootMetadata.MaxKeysPerRole)
                throw new ArgumentException($"--count is 1 to {RootMetadata.MaxKeysPerRole}, not {n}");
            dir.Create();
            for (int i = 1; i <= n; i++)
            {
                using var key = SigningKey.Generate();
                string priv = Path.Combine(dir.FullName, $"root-key-{i}.pem"), pub = Path.Combine(dir.FullName, $"root-key-{i}.pub.pem");
                // The test is made pair by pair: if only pair 2 exists, pair 1 has been written by
                // the time this throws, and it stays.
                if (File.Exists(priv) || File.Exists(pub))
                    throw new IOException($"{priv} or its public half exists already; root keys are never replaced by accident");
                ToolFiles.WritePrivate(priv, key.ExportPrivatePem());
                File.WriteAllText(pub, key.ExportPublicPem() + "\n");
                ToolOutput.Line($"root key {key.KeyId}: private {priv}, public {pub}");
            }
        }));
        return command;
    }

    /// <summary>The options that say who holds a role; shared by new and rotate.</summary>
    private sealed record RoleOptions(Option<FileInfo[]> Keys, Option<int> Threshold)
    {
        public static RoleOptions For(string role, string what) => new(
            new Option<FileInfo[]>($"--{role}-key") { Description = $"A public key (PEM) that may sign {what}; repeat for each." },
            new Option<int>($"--{role}-threshold") { Description = $"How many of the {role} keys must sign (default 1)." });

        /// <summary>
        /// Turns the parsed options into a role, or null when neither was given; New rejects that
        /// null through Required, while Rotate hands it on. For example, two manifest keys without
        /// a threshold give a role that needs 1 of 2, and --manifest-threshold 3 with the same two
        /// keys throws.
        /// </summary>
        public KeyRole? Read(ParseResult parse, string role)
        {
            var files = parse.GetValue(Keys) ?? [];
            if (files.Length == 0)
                return parse.GetResult(Threshold) is null ? null : throw new ArgumentException($"--{role}-threshold needs --{role}-key");
            // Presence is asked of GetResult because GetValue gives 0 both for an absent option
            // and for an explicit 0; the explicit 0 has to reach the range check below instead of
            // turning into the default.
            int threshold = parse.GetResult(Threshold) is null ? 1 : parse.GetValue(Threshold);
            var keys = files.Select(f => TrustedKey.Load(f.FullName)).ToList();
            // Compares the loaded keys, not the file paths. Without this, one key listed twice
            // would count as 2 in the range check below and allow a threshold of 2 that a single
            // key holder cannot meet.
            if (keys.Distinct().Count() != keys.Count)
                throw new ArgumentException($"a --{role}-key is given twice; each key counts once towards the threshold");
            if (threshold < 1 || threshold > keys.Count)
                throw new ArgumentException($"--{role}-threshold is 1 to the {keys.Count} keys given, not {threshold}");
            return new KeyRole(role, keys, threshold, "");
        }

        public void AddTo(Command command)
        {
            command.Options.Add(Keys);
            command.Options.Add(Threshold);
        }
    }

    /// <summary>
    /// The option objects are also the lookup keys for Read, so the instances that AddTo attaches
    /// to a command must be the ones later read from its ParseResult. One set serves both new and
    /// rotate.
    /// </summary>
    private static readonly RoleOptions RootRole = RoleOptions.For("root", "the next root");
    private static readonly RoleOptions ManifestRole = RoleOptions.For("manifest", "manifests");
    private static readonly RoleOptions TimestampRole = RoleOptions.For("timestamp", "timestamps");

    private static Command New()
    {
        var output = new Option<FileInfo>("--out", "-o") { Description = "Where to write the unsigned root (then: root sign).", Required = true };
        var expires = new Option<string>("--expires-in") { Description = "How long the root holds, e.g. 365d.", DefaultValueFactory = _ => "365d" };
        var command = new Command("new", "Write root version 1, unsigned: every role's keys and threshold.") { output, expires };
        foreach (var role in new[] { RootRole, ManifestRole, TimestampRole }) role.AddTo(command);
        command.SetAction(parse => Guarded(() =>
        {
            // The arguments are evaluated in order, so a bad duration is reported before a missing
            // role. Nothing is written until the duration and all three roles have been accepted.
            var root = new RootMetadata(1, DateTimeOffset.UtcNow + ToolFiles.Duration(parse.GetValue(expires)!, "--expires-in"),
                Required(RootRole.Read(parse, "root"), "root"), Required(ManifestRole.Read(parse, "manifest"), "manifest"),
                Required(TimestampRole.Read(parse, "timestamp"), "timestamp"));
            Write(parse.GetValue(output)!, TrustSigning.Unsigned(root), root);
        }));
        return command;
    }

    private static Command Rotate()
    {
        var from = new Option<FileInfo>("--from") { Description = "The current root (signed).", Required = true };
        var output = new Option<FileInfo>("--out", "-o") { Description = "Where to write the next root, unsigned (then: root sign --previous).", Required = true };
        var expires = new Option<string>("--expires-in") { Description = "How long the new root holds, e.g. 365d.", DefaultValueFactory = _ => "365d" };
        var command = new Command("rotate", "Write the next root version: the current roles, with those given replaced. A manifest or timestamp key left out is revoked.") { from, output, expires };
        foreach (var role in new[] { RootRole, ManifestRole, TimestampRole }) role.AddTo(command);
        command.SetAction(parse => Guarded(() =>
        {
            var current = ReadRoot(parse.GetValue(from)!);
            // A null role was not given on the command line and is carried over from the current
            // root. A role that is given replaces the old one whole, so keys that should stay must
            // be named again.
            var next = TrustSigning.Rotate(current, DateTimeOffset.UtcNow + ToolFiles.Duration(parse.GetValue(expires)!, "--expires-in"),
                RootRole.Read(parse, "root"), ManifestRole.Read(parse, "manifest"), TimestampRole.Read(parse, "timestamp"));
            Write(parse.GetValue(output)!, TrustSigning.Unsigned(next), next);
            // Both versions have a say in a rotation: if the current root needs 2 signatures and
            // the next one 3, the line asks for 2 from the old root keys and 3 from the new.
            ToolOutput.Line($"sign it with {current.Root.Threshold} of version {current.Version}'s root keys and {next.Root.Threshold} of its own, then publish it beside the package as {RootMetadata.FileName(next.Version)}");
        }));
        return command;
    }

    /// <summary>
    /// Adds one signature per run and writes the file back in place, so the file itself carries the
    /// progress from one machine to the next.
    /// </summary>
    private static Command Sign()
    {
        var file = new Argument<FileInfo>("root") { Description = "The root file to add a signature to (rewritten in place)." };
        var key = new Option<FileInfo>("--key") { Description = "One root private key (PEM) of this root or of the previous one.", Required = true };
        var previous = new Option<FileInfo>("--previous") { Description = "The root this one follows, for a rotated root: its root keys sign too." };
        var command = new Command("sign", "Add one root key's signature to a root file and say how many are still needed.") { file, key, previous };
        command.SetAction(parse => Guarded(() =>
        {
            var target = parse.GetValue(file)!;
            // Stays null for a first root, which follows no other. For a rotated root it brings
            // the earlier root into both the signing and the count of signatures still needed.
            var before = parse.GetValue(previous) is { } p ? ReadRoot(p) : null;
            using var signer = SigningKey.Load(parse.GetValue(key)!.FullName);
            // The signed bytes are complete in memory before the target is written, so a failed
            // read or signing step leaves the file with the signatures it already had.
            byte[] signed = TrustSigning.SignRoot(ToolFiles.ReadBounded(target.FullName, RootMetadata.SizeLimit), signer, before, target.Name);
            DurableIo.AtomicFile.Write(target.FullName, signed);
            ToolOutput.Line($"signed with {signer.KeyId}; {TrustSigning.Progress(signed, before, target.Name)}");
        }));
        return command;
    }

    private static KeyRole Required(KeyRole? role, string name) =>
        role ?? throw new ArgumentException($"a new root needs --{name}-key (at least one)");

    /// <summary>
    /// ReadBounded refuses a file over the size limit before allocating a buffer for it, so an
    /// oversized file never gets as far as being opened as a root.
    /// </summary>
    private static RootMetadata ReadRoot(FileInfo file) =>
        RootMetadata.Open(ToolFiles.ReadBounded(file.FullName, RootMetadata.SizeLimit), file.FullName);

    /// <summary>
    /// Last step of new and rotate. Refusing an existing output keeps an unsigned root from
    /// replacing one that already holds signatures; Sign rewrites its file directly and does not
    /// come through here.
    /// </summary>
    private static void Write(FileInfo output, byte[] file, RootMetadata root)
    {
        if (output.Exists)
            throw new IOException($"{output.FullName} exists; a root file is never overwritten by new or rotate");
        DurableIo.AtomicFile.Write(output.FullName, file);
        ToolOutput.Line($"root version {root.Version} (expires {root.Expires:yyyy-MM-dd}): root {root.Root.Threshold} of {root.Root.Keys.Count}, " +
            $"manifest {root.Manifest.Threshold} of {root.Manifest.Keys.Count}, timestamp {root.Timestamp.Threshold} of {root.Timestamp.Keys.Count}; unsigned, written to {output.FullName}");
    }

    /// <summary>
    /// Runs a command's action and gives its exit code: 0 when it returns, 1 when it throws one of
    /// the listed types, whose message is printed. ArgumentException is in the list because the
    /// option checks here and in ToolFiles.Duration report bad input that way. Other exceptions
    /// pass through to the caller.
    /// </summary>
    internal static int Guarded(Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (Exception ex) when (ex is PackageFormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return ToolOutput.Fail(ex.Message);
        }
    }
}
