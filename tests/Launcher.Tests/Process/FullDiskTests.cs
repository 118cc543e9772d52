/*
 * Mounts a 1 MiB tmpfs, fills it, and runs the launcher as a separate process with its data folder
 * inside. The package and the key file stay outside the mount, so only the launcher's own writes
 * meet the full disk. It passes when the process exits with 0, reports the cause and prints no
 * unhandled exception.
 */
using System.Diagnostics;
using Launcher.Tests.Pipeline;
using TestSupport;

namespace Launcher.Tests.Process;

/// <summary>The launcher whose data folder sits on a file system with no byte left, run as a whole process.</summary>
public sealed class FullDiskTests
{
    [SkippableFact]
    public void A_full_data_disk_shows_the_prompt_and_quits_without_an_unhandled_error()
    {
        Skip.IfNot(Environment.IsPrivilegedProcess, "mounting a small tmpfs as the data folder needs root; run the tests as root to cover a full disk");
        string mount = Path.Combine(Path.GetTempPath(), "launcher-full-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        // Root alone may not suffice, for instance in a container, so a refused mount skips the
        // test too.
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mount) == 0, "tmpfs could not be mounted here (no mount privilege)");
        string keyFile = Path.Combine(Path.GetTempPath(), "launcher-key-" + Guid.NewGuid().ToString("N") + ".pem");
        try
        {
            using var package = new PublishedPackage(bundles: 2, bundleSize: 300_000);
            File.WriteAllText(keyFile, package.Key.ExportPublicPem());
            string data = Path.Combine(mount, "data");
            Directory.CreateDirectory(data);
            // Comes after the data folder is made, so that the folder exists and only writes into
            // it fail.
            Fill(mount);

            using var launcher = new LauncherProcess("--headless", "--exit-after", "8", "--main-host", package.Host,
                "--trusted-key", keyFile, "--data-dir", data);
            int exit = launcher.WaitForExit(TimeSpan.FromSeconds(90));

            string transcript = string.Join("\n", launcher.Output) + "\n" + launcher.Errors;
            Assert.False(transcript.Contains("Unhandled exception", StringComparison.Ordinal), transcript);
            Expect.Equal(0, exit, () => $"exit code {exit}\n{transcript}");
            Assert.Contains("No space left on device", transcript); // the prompt's cause is still told
        }
        finally
        {
            // The lazy unmount detaches the mount even if something still holds it, so the empty
            // folder beneath can be deleted.
            Run("umount", "-l", mount);
            try { Directory.Delete(mount); } catch (IOException) { }
            File.Delete(keyFile);
        }
    }

    /// <summary>Writes until the file system refuses the next byte.</summary>
    private static void Fill(string mount)
    {
        using var filler = new FileStream(Path.Combine(mount, "filler"), FileMode.Create);
        var block = new byte[64 * 1024];
        // The exception is the loop's only way out: 1 MiB holds at most sixteen blocks of 64 KiB.
        try { while (true) filler.Write(block); }
        catch (IOException) { }
        try { filler.Flush(); } catch (IOException) { }
    }

    private static int Run(string command, params string[] args)
    {
        using var process = System.Diagnostics.Process.Start(new ProcessStartInfo(command, args) { UseShellExecute = false, RedirectStandardError = true })!;
        // Reading to the end first keeps the child from blocking on a full error pipe while it is
        // waited for.
        process.StandardError.ReadToEnd();
        process.WaitForExit(10_000);
        return process.ExitCode;
    }
}
