/*
 * Publishes a package on a loopback host, signs a root and a timestamp with keys made for the
 * test, and runs the launcher twice on one data folder. The first run meets an expired timestamp
 * and must fetch no bundle; the second meets a fresh one in the same place and must fetch them
 * all. The order matters, as the bundle count of the second run is read on top of the zero checked
 * after the first.
 */
using Launcher.Tests.Pipeline;
using ResourcePackages.Building;
using ResourcePackages.Format;

namespace Launcher.Tests.Process;

/// <summary>The launcher under a root of trust given with --trusted-root, against a loopback host: a stale timestamp and a fresh one.</summary>
public sealed class TrustProcessTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void An_expired_timestamp_is_named_with_its_expiry_and_brings_the_network_failure_prompt_and_a_fresh_one_updates()
    {
        using var package = new PublishedPackage();
        using var rootKey = SigningKey.Generate();
        using var stampKey = SigningKey.Generate();
        KeyRole Role(SigningKey key) => new("", [key.PublicKey], 1, "");
        // The root itself is valid for 30 days, so the timestamp is the only thing out of date in
        // the first run.
        var root = new RootMetadata(1, DateTimeOffset.UtcNow.AddDays(30), Role(rootKey), Role(package.Key), Role(stampKey));
        string temp = Directory.CreateTempSubdirectory("launcher-trust-").FullName;
        try
        {
            string rootFile = Path.Combine(temp, "root.json"), data = Path.Combine(temp, "data");
            File.WriteAllBytes(rootFile, TrustSigning.Sign(root, [rootKey]));
            string folder = PublishLayout.FolderUnder(package.Root, "android", "Release", package.AppVersion);
            string stampPath = Path.Combine(folder, TimestampMetadata.FileName("DefaultPackage"));
            var now = MetadataTime.Now;
            // Signed two days ago for one day, so it expired one day ago, the moment the message
            // below must name.
            var expired = TrustSigning.SignTimestamp(folder, "DefaultPackage", [stampKey], now.AddDays(-2), TimeSpan.FromDays(1));
            File.WriteAllBytes(stampPath, expired);
            string[] args = ["--headless", "--main-host", package.Host, "--trusted-root", rootFile, "--data-dir", data];

            using (var stale = new LauncherProcess(args))
            {
                // These arguments hold no option to exit, so the test waits for the failure line
                // and then kills the launcher, which also frees the data folder for the next one.
                Assert.True(stale.WaitForLine("RequestPackageVersionAsync.Status == AsyncOperationStatus.Failed", Limit), string.Join("\n", stale.Output) + stale.Errors);
                Assert.True(stale.HasLine($"DefaultPackage.timestamp expired at {MetadataTime.Show(now.AddDays(-1))}"), string.Join("\n", stale.Output));
                stale.Kill();
            }
            Assert.Equal(0, package.BundleRequests);

            // Only the timestamp is written again; the package it covers stays as it was.
            File.WriteAllBytes(stampPath, TrustSigning.SignTimestamp(folder, "DefaultPackage", [stampKey], DateTimeOffset.UtcNow, TimeSpan.FromDays(1)));
            using var fresh = new LauncherProcess([.. args, "--exit-when-loaded"]);
            Assert.Equal(0, fresh.WaitForExit(Limit));
            Assert.True(fresh.HasLine("[info] all loading items complete"), string.Join("\n", fresh.Output));
            // Equal counts, starting from zero, leave no room for a repeated download.
            Assert.Equal(package.BundleNames.Count, package.BundleRequests);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>Times to the second, as the files hold them.</summary>
    private static class MetadataTime
    {
        public static DateTimeOffset Now
        {
            get
            {
                var now = DateTimeOffset.UtcNow;
                // Drops the fraction of a second, so 12:00:05.7 becomes 12:00:05. The expiry
                // worked out from it then matches the launcher's message to the letter.
                return new DateTimeOffset(now.UtcTicks - now.UtcTicks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
            }
        }

        /// <summary>
        /// The invariant culture keeps the colons, which a custom format otherwise replaces with
        /// the current culture's time separator.
        /// </summary>
        public static string Show(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);
    }
}
