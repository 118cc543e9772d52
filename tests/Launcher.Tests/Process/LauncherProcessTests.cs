/*
 * Starts the launcher as a child process through LauncherProcess and judges it from outside: by
 * its exit code, its collected output and errors, the files it leaves in its data folder and,
 * where a test server is used, the requests that server recorded. Tests that need files make them
 * under temp names holding a fresh GUID, so that runs side by side do not meet, and delete them in
 * a finally block. Launchers are declared inside the try, so they are disposed, and killed if
 * still running, before their folder is deleted. Tests of resuming or caching start several
 * launchers in turn on one data folder, and there the order of the launches matters.
 */
using System.Security.Cryptography;
using Launcher.Tests.Pipeline;
using ResourcePackages.Serving;
using TestSupport;

namespace Launcher.Tests.Process;

/// <summary>The launcher application as a user runs it: its options, its data folder, and being killed mid-update.</summary>
public sealed class LauncherProcessTests
{
    /// <summary>
    /// The most any single wait may take, not an expected duration. Past it WaitForExit throws with
    /// the last output lines, while WaitForLine only returns false, so its callers must assert the
    /// result.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Each row is a command line and a part of the error text it must give; the test puts
    /// --headless in front of the arguments.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--play-mode", "fast"], "--play-mode is host, offline or editor" },
        { ["--main-host", "https://res.example", "--trusted-root", "/nonexistent/root.json"], "--trusted-root /nonexistent/root.json" },
        { ["--trusted-root", "/nonexistent/root.json", "--trusted-key", "/nonexistent/key.pem"], "give --trusted-root or --trusted-key, not both" },
        { ["--main-host", "https://res.example", "--trusted-key", "/nonexistent/key.pem"], "--trusted-key /nonexistent/key.pem" },
        { ["--fallback-host", "https://res.example"], "--fallback-host needs --main-host" },
        { ["--language", "Klingon"], "--language \"Klingon\"" },
        { ["--language", "JA"], "--language \"JA\"" },
        { ["--window", "wide"], "--window is WIDTHxHEIGHT" },
        { ["--no-such-option"], "unknown option \"--no-such-option\". Run" },
        // The nearest option is offered among the launcher's and the engine's alike.
        { ["--main-hots", "https://res.example"], "unknown option \"--main-hots\"; did you mean --main-host?" },
        { ["--exit-in-gam"], "did you mean --exit-in-game?" },
        { ["--screenshot-a", "1", "--screenshot", "x.png"], "did you mean --screenshot-at?" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_ends_with_exit_code_2_and_one_line_that_says_what_is_wrong(string[] args, string message)
    {
        using var launcher = new LauncherProcess(["--headless", .. args]);
        Assert.Equal(2, launcher.WaitForExit(Limit));
        Assert.Contains(message, launcher.Errors);
        // Errors joins the collected lines with a newline, so one line gives one element. No
        // output at all would also give one, empty, element, which the message check above has
        // already ruled out.
        var line = Assert.Single(launcher.Errors.Split('\n'));
        Assert.StartsWith("error: ", line);
        Assert.EndsWith(" Run with --help for the options.", line);
        Assert.Empty(launcher.Output);
    }

    [Fact]
    public void Help_lists_the_launchers_options_and_the_engines_flags_in_one_listing()
    {
        using var launcher = new LauncherProcess("--help");
        Assert.Equal(0, launcher.WaitForExit(Limit));
        var lines = launcher.Output;
        Assert.Single(lines, l => l.StartsWith("Options:", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("Usage:", StringComparison.Ordinal));
        // Takes the unbroken run of lines after the heading that start with two spaces and a dash.
        // A blank or wrapped line ends the run, so an option listed below it would count as
        // missing in the checks that follow.
        var options = lines.SkipWhile(l => !l.StartsWith("Options:", StringComparison.Ordinal)).Skip(1).TakeWhile(l => l.StartsWith("  -", StringComparison.Ordinal)).ToList();
        // A name counts as listed when it is the first word of a line or stands between spaces,
        // which covers a long name written after a short one. It must match one line only, so a
        // description that mentions another option between spaces would fail this as a duplicate.
        foreach (var name in new[] { "--main-host", "--trusted-key", "--language", "--exit-in-game", "--headless", "--window", "--screenshot-at", "--reachability", "--help" })
            Assert.Single(options, l => l.TrimStart().Split(' ', ',')[0] == name || l.Contains(" " + name + " ", StringComparison.Ordinal));
        // One column of descriptions: every name is padded to the same width.
        Assert.Single(options.Select(l => l.Length - l.TrimStart().Length).Distinct());
    }

    [Fact]
    public void A_device_language_tag_is_taken_as_its_language()
    {
        string data = Path.Combine(Path.GetTempPath(), "launcher-tag-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The tag has a script and a region after its language. Exit code 0 alone would not
            // show that loading finished, so the log line is checked too.
            using var launcher = new LauncherProcess("--headless", "--exit-when-loaded", "--language", "zh-Hant-TW", "--data-dir", data);
            Assert.Equal(0, launcher.WaitForExit(Limit));
            Assert.True(launcher.HasLine("[info] all loading items complete"), launcher.Errors);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_plain_http_host_off_loopback_is_refused_unless_allowed()
    {
        // The key file is real because a missing one also ends with exit code 2, as a row of
        // BadOptions shows; this way only the plain http address is left to refuse.
        using var key = ResourcePackages.Building.SigningKey.Generate();
        string keyFile = Path.Combine(Path.GetTempPath(), "launcher-key-" + Guid.NewGuid().ToString("N") + ".pem");
        File.WriteAllText(keyFile, key.ExportPublicPem());
        try
        {
            using var launcher = new LauncherProcess("--headless", "--main-host", "http://res.example", "--trusted-key", keyFile);
            Assert.Equal(2, launcher.WaitForExit(Limit));
            Assert.Contains("plain http", launcher.Errors);
        }
        finally
        {
            File.Delete(keyFile);
        }
    }

    [Fact]
    public void An_unusable_data_folder_ends_with_a_clear_error()
    {
        // A plain file stands where the data folder's parent should be, so the folder cannot be
        // created whatever rights the user running the tests has.
        string file = Path.Combine(Path.GetTempPath(), "launcher-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "");
        try
        {
            using var launcher = new LauncherProcess("--headless", "--data-dir", Path.Combine(file, "data"));
            Assert.Equal(1, launcher.WaitForExit(Limit));
            Assert.Contains($"the data folder {Path.Combine(file, "data")} cannot be used", launcher.Errors);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_second_launcher_on_a_held_data_folder_waits_then_says_the_game_is_running_and_touches_nothing_and_goes_on_once_it_is_let_go()
    {
        string data = Path.Combine(Path.GetTempPath(), "launcher-locked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string lockFile = Path.Combine(data, "launcher.lock");
        try
        {
            // The lock a first launcher holds: an OS file lock on the folder's lock file, from another process.
            using (new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            {
                // Runs wholly inside the lock's using block, so the lock is never free while this
                // launcher waits for it.
                using var second = new LauncherProcess("--headless", "--exit-when-loaded", "--data-dir", data);
                Assert.Equal(4, second.WaitForExit(Limit));
                // Compared whole rather than in part, so any further line on standard error fails
                // the test as well.
                Assert.Equal($"error: the game is already running with the data folder {data} (another launcher has held {lockFile} for over 5 s); close it first, or give another --data-dir", second.Errors);
                // The lock file was there before the launcher began; finding it alone shows that
                // the refused run created nothing beside it.
                Assert.Equal([lockFile], Directory.GetFileSystemEntries(data));
            }

            // A first launcher that is closing: the second one waits for it, then runs as usual.
            var held = new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            using var third = new LauncherProcess("--headless", "--exit-when-loaded", "--data-dir", data);
            // One second is well within the 5 s after which a launcher gives up, so the lock is
            // free in time. On a slow start the launcher may reach the lock only after its
            // release, and the run must then pass just the same.
            Thread.Sleep(TimeSpan.FromSeconds(1));
            held.Dispose();
            Assert.Equal(0, third.WaitForExit(Limit));
            Assert.True(third.HasLine("[info] all loading items complete"), string.Join("\n", third.Output) + third.Errors);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void With_no_host_it_updates_the_built_in_version_to_the_served_one_hands_over_and_next_time_goes_straight_to_the_game()
    {
        string data = Path.Combine(Path.GetTempPath(), "launcher-embedded-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both runs share these arguments and so the data folder, which is what lets the
            // second run find the first one's download.
            string[] args = ["--headless", "--exit-in-game", "--data-dir", data];
            for (int run = 0; run < 2; run++)
            {
                using var launcher = new LauncherProcess(args);
                Assert.Equal(0, launcher.WaitForExit(Limit));
                string log = string.Join("\n", launcher.Output) + launcher.Errors;
                Assert.Contains(launcher.Output, l => l.Contains("[info] no resource host given: serving the sample package v2-", StringComparison.Ordinal));
                // The first run downloads version 2 over the built-in version 1; the second finds it verified in the cache.
                Expect.Equal(run == 0, launcher.HasLine("[info] dowload begin:"), log);
                Assert.True(launcher.HasLine("[info] battle of edition 2 begins"), log);
            }
            // The publisher's private key never reaches the device's folder: the application only ships the public half.
            foreach (var file in Directory.GetFiles(data, "*", SearchOption.AllDirectories).Where(f => new FileInfo(f).Length < 64 * 1024))
                Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(file, System.Text.Encoding.Latin1));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// SIGTERM, and SIGINT unless this process ignores it: a program started in the background or
    /// under nohup inherits the ignored SIGINT, and the launcher rightly keeps ignoring it.
    /// </summary>
    public static TheoryData<int> StopSignals()
    {
        // SIGTERM is in the list unconditionally; only SIGINT depends on the state of the test
        // process, which the launcher inherits.
        var signals = new TheoryData<int> { 15 };
        string? ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (ignored is not null && (Convert.ToUInt64(ignored["SigIgn:".Length..].Trim(), 16) & (1UL << (2 - 1))) == 0) signals.Add(2);
        return signals;
    }

    [Theory]
    [MemberData(nameof(StopSignals))]
    public void Stopped_by_a_signal_mid_download_it_ends_at_once_keeps_its_part_and_the_next_launch_resumes_it(int signal)
    {
        // The embedded host serves the 24 MB bundle paced at 4 MiB/s from inside the process: its stop
        // used to wait for the download it was serving, which ran on in a process the player had closed.
        string data = Path.Combine(Path.GetTempPath(), "launcher-signal-" + Guid.NewGuid().ToString("N"));
        string bundles = Path.Combine(data, "packages", "DefaultPackage", "bundles");
        try
        {
            long atSignal;
            using (var launcher = new LauncherProcess("--headless", "--data-dir", data))
            {
                Assert.True(launcher.WaitForLine("dowload begin:", Limit), launcher.Errors);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // Polls until some part holds at least 1 MiB (1,048,576 bytes), the size from
                // which a cut download can be resumed. The value kept is the last one measured, a
                // little before the signal, so the part may still grow before the launcher stops.
                while ((atSignal = LargestPart(bundles)) < 1 << 20)
                {
                    Assert.True(clock.Elapsed < Limit, "no megabyte of the large bundle arrived");
                    Thread.Sleep(20);
                }
                launcher.Signal(signal);
                // A process ended by the signal itself would not report 0, so this shows that the
                // launcher handled it and closed in order.
                Assert.Equal(0, launcher.WaitForExit(Limit));
            }
            // Stopped where it was, not fetched to its end: at the host's pace, the 8 MiB allowed here are two seconds.
            long left = LargestPart(bundles);
            // The lower bound fails if the part was deleted, cut short or finished and renamed;
            // the upper one, 8,388,608 bytes more, fails if the download ran on.
            Assert.InRange(left, atSignal, atSignal + (8 << 20));
            // The large bundle's part keeps its tag for the resume; a small bundle's part has none and starts again.
            var large = Directory.GetFiles(bundles, "*.part").Where(part => new FileInfo(part).Length >= 1 << 20).ToList();
            Assert.NotEmpty(large);
            // ChangeExtension replaces only the last extension, so the tag of "x.bundle.part" is
            // looked for at "x.bundle.etag".
            Assert.All(large, part => Assert.True(File.Exists(Path.ChangeExtension(part, ".etag")), part));

            using var next = new LauncherProcess("--headless", "--exit-in-game", "--data-dir", data);
            Assert.Equal(0, next.WaitForExit(Limit));
            Assert.True(next.HasLine("[info] battle of edition 2 begins"), string.Join("\n", next.Output));
            Assert.Empty(Directory.GetFiles(bundles, "*.part"));
            // Each bundle is named after the SHA-256 of its content in lower-case hex, so a
            // resumed file whose two halves were joined wrongly would not match its name.
            foreach (var file in Directory.GetFiles(bundles, "*.bundle"))
                Assert.Equal(Path.GetFileName(file), Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))) + ".bundle");
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Length in bytes of the longest unfinished download. It is 0 when the folder or the parts are
    /// missing, so a caller can start polling before the launcher has created anything.
    /// </summary>
    private static long LargestPart(string folder)
    {
        long largest = 0;
        if (!Directory.Exists(folder)) return largest;
        foreach (var part in Directory.GetFiles(folder, "*.part"))
        {
            // A small bundle's part may be renamed into place between the listing and the look.
            try { largest = Math.Max(largest, new FileInfo(part).Length); }
            catch (FileNotFoundException) { }
        }
        return largest;
    }

    /// <summary>
    /// Three launches share one data folder: the first two are killed while downloading, and the
    /// last must finish. What each leaves on disk is kept in verified and resumable and held
    /// against the requests of the next.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Killed_at_seeded_moments_of_a_throttled_update_it_resumes_and_completes_without_fetching_a_verified_bundle_again(int seed)
    {
        // Bundles over the 1 MiB from which a cut download is resumed (a smaller one starts again), paced
        // so that each takes about two seconds.
        using var package = new PublishedPackage(bundles: 4, bundleSize: 1_100_000);
        // At 500,000 bytes a second a bundle of 1,100,000 bytes takes 2.2 s. The pattern limits
        // the slowing to bundles, so the other files are not held back.
        var throttle = new FaultSettings { ThrottleBytesPerSecond = 500_000, FilePattern = "*.bundle" };
        string keyFile = Path.Combine(Path.GetTempPath(), "launcher-key-" + Guid.NewGuid().ToString("N") + ".pem");
        File.WriteAllText(keyFile, package.Key.ExportPublicPem());
        string data = Path.Combine(Path.GetTempPath(), "launcher-killed-" + Guid.NewGuid().ToString("N"));
        string bundles = Path.Combine(data, "packages", "DefaultPackage", "bundles");
        // The seed fixes the delays before the kills, not the exact byte reached, which still
        // depends on how the processes are scheduled.
        var random = new Random(seed);
        var verified = new HashSet<string>();
        var resumable = new HashSet<string>();
        try
        {
            for (int round = 0; round < 3; round++)
            {
                bool final = round == 2;
                // A server per launch: once it has stopped, its journal holds that launch's requests and no other's.
                var server = package.StartServer(throttle);
                try
                {
                    using var launcher = new LauncherProcess("--headless", "--exit-when-loaded", "--main-host", server.BaseUri.ToString().TrimEnd('/'),
                        "--trusted-key", keyFile, "--data-dir", data);
                    if (final)
                    {
                        Assert.Equal(0, launcher.WaitForExit(Limit));
                        Assert.True(launcher.HasLine("[info] all loading items complete"), string.Join("\n", launcher.Output));
                    }
                    else
                    {
                        // False also when the process ended without the line, as a later round may
                        // do if there is nothing left to download. The first round has no such
                        // excuse.
                        bool downloading = launcher.WaitForLine("dowload begin:", Limit);
                        Assert.True(downloading || round > 0, "the first launch must download: " + launcher.Errors);
                        if (downloading)
                        {
                            // Between 0.4 and 1.2 s, less than the 2.2 s a bundle needs, so that
                            // the kill lands inside a transfer.
                            Thread.Sleep(TimeSpan.FromSeconds(0.4 + random.NextDouble() * 0.8));
                            launcher.Kill();
                        }
                        else Assert.Equal(0, launcher.WaitForExit(Limit));
                        // If the first launch had completed the whole package, the later rounds
                        // would have nothing to resume and would prove nothing.
                        if (round == 0) Assert.NotEqual(package.BundleNames.Count, VerifiedBundles(bundles).Count());
                    }
                }
                finally
                {
                    PublishedPackage.Stop(server);
                }
                // A part with bytes and a strong tag is resumed with a range, not fetched from the start.
                foreach (var name in resumable)
                {
                    // Only the first request for a name is checked, as that is the one that picks
                    // up the part left by the previous round. None at all is accepted, since a
                    // killed launch may not have got that far.
                    var first = server.Requests.FirstOrDefault(r => r.FileName == name);
                    if (first is not null) Assert.StartsWith("bytes=", first.Range);
                }
                // Must come before this round's bundles are added below; otherwise the downloads
                // that completed in this very round would count as repeated ones.
                Assert.DoesNotContain(server.Requests, r => verified.Contains(r.FileName));
                foreach (var name in VerifiedBundles(bundles)) verified.Add(name);
                // Replaced each round rather than added to, because a part may since have been
                // completed. A name enters only with bytes on disk and a tag beside it:
                // "x.bundle.part" with "x.bundle.etag" gives "x.bundle", the name the server
                // records.
                resumable = Directory.Exists(bundles)
                    ? Directory.GetFiles(bundles, "*.bundle.part").Where(p => new FileInfo(p).Length > 0 && File.Exists(Path.ChangeExtension(p, ".etag")))
                        .Select(p => Path.GetFileName(p)[..^".part".Length]).ToHashSet()
                    : [];
                if (round == 0) Assert.NotEmpty(resumable);
                AssertOnlyIntactBundles(bundles, package);
            }
            // Sorted on both sides, since a directory listing promises no order.
            Assert.Equal(package.BundleNames.OrderBy(n => n), VerifiedBundles(bundles).OrderBy(n => n));
            Assert.Empty(Directory.GetFiles(bundles, "*.part"));
        }
        finally
        {
            File.Delete(keyFile);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Goes by file name alone and does not read the content; AssertOnlyIntactBundles does that. A
    /// missing folder gives an empty list.
    /// </summary>
    private static IEnumerable<string> VerifiedBundles(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.bundle").Select(f => Path.GetFileName(f)) : [];

    /// <summary>Every file under a bundle name is that bundle, whole: its name is its content's hash.</summary>
    private static void AssertOnlyIntactBundles(string folder, PublishedPackage package)
    {
        // Passes on an empty or missing folder, so it shows that nothing broken is there, not that
        // anything was downloaded.
        foreach (var name in VerifiedBundles(folder))
        {
            Assert.Contains(name, package.BundleNames);
            string hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(folder, name))));
            Assert.Equal(name, hash + ".bundle");
        }
    }
}
