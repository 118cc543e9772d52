/*
 * Checks the facts an engine reports about its device and application: language, network reach,
 * screen, data directory, version and bundle cache. The detectors are called directly with made-up
 * names and interfaces, so the results don't depend on the machine. The other tests build an
 * engine with chosen options, or change an environment variable for a moment, and read the outcome
 * back.
 */
using System.Net.NetworkInformation;

namespace Engine.Tests;

public class ServiceTests
{
    /// <summary>
    /// Underscore and hyphen both separate the parts, and what follows a dot or an at sign has no
    /// effect. For Chinese the script or region decides: Hant and HK give the traditional form, CN
    /// the simplified one, and a bare zh stays general. The C locale counts as English, while an
    /// unlisted or empty name gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh_HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh", DeviceLanguage.Chinese)]
    [InlineData("pt_BR.UTF-8", DeviceLanguage.Portuguese)]
    [InlineData("nb_NO", DeviceLanguage.Norwegian)]
    [InlineData("en_US@euro", DeviceLanguage.English)]
    [InlineData("C", DeviceLanguage.English)]
    [InlineData("he-IL", DeviceLanguage.Hebrew)]
    [InlineData("is_IS", DeviceLanguage.Icelandic)]
    [InlineData("sr_RS", DeviceLanguage.SerboCroatian)]
    [InlineData("af", DeviceLanguage.Afrikaans)]
    [InlineData("eu_ES", DeviceLanguage.Basque)]
    [InlineData("tlh", DeviceLanguage.Unknown)]
    [InlineData("", DeviceLanguage.Unknown)]
    public void The_system_language_is_derived_from_locale_names(string name, DeviceLanguage expected)
        => Assert.Equal(expected, DeviceLanguageDetector.FromName(name));

    /// <summary>
    /// An interface counts only when both of its flags are true, and loopback does not count even
    /// then. The carrier rows have the type Unknown, so there the name (wwan0, rmnet0) has to
    /// decide. When a carrier and a wireless interface are both usable, the local area wins.
    /// </summary>
    public static TheoryData<(string, NetworkInterfaceType, bool, bool)[], NetworkReach> Interfaces => new()
    {
        { new[] { ("lo", NetworkInterfaceType.Loopback, true, true) }, NetworkReach.NotReachable },
        { new[] { ("lo", NetworkInterfaceType.Loopback, true, true), ("eth0", NetworkInterfaceType.Ethernet, true, true) }, NetworkReach.ViaLocalArea },
        { new[] { ("eth0", NetworkInterfaceType.Ethernet, false, true) }, NetworkReach.NotReachable },
        { new[] { ("wlan0", NetworkInterfaceType.Wireless80211, true, false) }, NetworkReach.NotReachable },
        { new[] { ("wwan0", NetworkInterfaceType.Unknown, true, true) }, NetworkReach.ViaCarrierData },
        { new[] { ("rmnet0", NetworkInterfaceType.Unknown, true, true), ("wlan0", NetworkInterfaceType.Wireless80211, true, true) }, NetworkReach.ViaLocalArea },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Reachability_is_classified_from_the_interfaces(
        (string, NetworkInterfaceType, bool, bool)[] interfaces, NetworkReach expected)
        => Assert.Equal(expected, NetworkReachDetector.Classify(interfaces));

    [Fact]
    public void Simulated_device_facts_override_the_detected_ones()
    {
        using var host = new HeadlessHost(new EngineOptions
        {
            LogToConsole = false,
            Reachability = NetworkReach.ViaCarrierData,
            SystemLanguage = DeviceLanguage.Japanese,
            Platform = PlatformKind.AndroidApp,
            Version = "1.2.0",
            ScreenWidth = 1080,
            ScreenHeight = 2400,
            SafeAreaInsets = SafeAreaInsets.Parse("0,80,0,20"),
        });
        var app = host.Engine.App;
        Assert.Equal(NetworkReach.ViaCarrierData, app.Reachability);
        Assert.Equal(DeviceLanguage.Japanese, app.SystemLanguage);
        Assert.Equal(PlatformKind.AndroidApp, app.Platform);
        Assert.Equal("1.2.0", app.Version);
        // The insets read left, top, right, bottom, and the rectangle's y counts from the bottom
        // edge: y is the bottom inset 20, and the height is 2400 - 80 - 20 = 2300.
        Assert.Equal(new PixelRect(0, 20, 1080, 2300), host.Engine.Screen.SafeArea);

        // Quitting before the first step means that none of the five requested frames runs, so the
        // frame count stays 0.
        app.Quit();
        host.Step(5);
        Assert.True(host.Engine.Loop.QuitRequested);
        Assert.Equal(0, host.Engine.Time.FrameCount);
    }

    /// <summary>
    /// Each row pairs options with a fragment the error message must contain. The insets 60 and 40
    /// use up the whole height of 100, which is refused just as a negative inset is; the watchdog
    /// limit is bounded at both ends, with zero too short and two hours too long.
    /// </summary>
    public static TheoryData<string, EngineOptions> BadOptions => new()
    {
        { "../up", new EngineOptions { AppName = "../up" } },
        { "ScreenWidth", new EngineOptions { ScreenWidth = 0 } },
        { "must not be negative", new EngineOptions { SafeAreaInsets = new SafeAreaInsets(0, -1, 0, 0) } },
        { "leave nothing", new EngineOptions { ScreenHeight = 100, SafeAreaInsets = new SafeAreaInsets(0, 60, 0, 40) } },
        { "FrameWatchdog", new EngineOptions { FrameWatchdog = TimeSpan.Zero } },
        { "FrameWatchdog", new EngineOptions { FrameWatchdog = TimeSpan.FromHours(2) } },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Options_the_engine_cannot_run_with_are_refused_naming_the_setting(string expected, EngineOptions options)
    {
        // ThrowsAny also accepts subclasses of ArgumentException, such as the out-of-range one.
        // The copy made by "with" switches both log outputs off and leaves the setting under test
        // alone.
        var error = Assert.ThrowsAny<ArgumentException>(() => new GameEngine(options with { LogToConsole = false, LogToFile = false }));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Screen_changes_reach_listeners_once_at_the_start_of_the_next_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false, ScreenWidth = 540, ScreenHeight = 960 });
        var screen = host.Engine.Screen;
        var seen = new List<(int, int, PixelRect, long)>();
        // Registered before the recording listener, so the entries in seen also prove that one
        // listener's exception does not keep the change from the next.
        screen.Changed += _ => throw new InvalidOperationException("a broken listener");
        screen.Changed += s => seen.Add((s.Width, s.Height, s.SafeArea, host.Engine.Time.FrameCount));
        host.Step(2);
        Assert.Empty(seen); // nothing changed yet

        // Both resizes fall between two frames, so only the last size is reported, in frame 3.
        screen.SetSize(800, 600); // a window resize, then a second one before the frame
        screen.SetSize(1080, 2400);
        Assert.Empty(seen);
        host.Step();
        screen.Insets = new SafeAreaInsets(0, 80, 0, 20); // a notch appears
        host.Step();
        // Setting equal values raises nothing: frame 5 is missing from the expected list.
        screen.SetSize(1080, 2400); // the same size again is no change
        screen.Insets = new SafeAreaInsets(0, 80, 0, 20);
        host.Step();
        // The insets stay in force, so the new safe height is 2000 - 80 - 20 = 1900.
        screen.SetSize(1000, 2000); // a resize moves the safe area with the screen
        host.Step();
        Assert.Equal(
        [
            (1080, 2400, new PixelRect(0, 0, 1080, 2400), 3L),
            (1080, 2400, new PixelRect(0, 20, 1080, 2300), 4L),
            (1000, 2000, new PixelRect(0, 20, 1000, 1900), 6L),
        ], seen);
        // The setter itself refuses the value, without waiting for a frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.Insets = new SafeAreaInsets(0, -1, 0, 0));
    }

    /// <summary>
    /// One number is the top inset, two are top and bottom, and four are left, top, right and
    /// bottom; spaces after the commas are allowed.
    /// </summary>
    [Theory]
    [InlineData("80", 0, 80, 0, 0)]
    [InlineData("80,40", 0, 80, 0, 40)]
    [InlineData("10, 20, 30, 40", 10, 20, 30, 40)]
    public void Safe_area_flags_parse(string text, int l, int t, int r, int b)
        => Assert.Equal(new SafeAreaInsets(l, t, r, b), SafeAreaInsets.Parse(text));

    [Theory]
    [InlineData("1,2,3")]
    [InlineData("-5")]
    [InlineData("top")]
    public void Bad_safe_area_flags_are_refused(string text)
        => Assert.Throws<FormatException>(() => SafeAreaInsets.Parse(text));

    [Fact]
    public void The_data_directory_follows_xdg_and_refuses_path_like_app_names()
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            if (!OperatingSystem.IsWindows())
                Assert.Equal("/tmp/xdg-test/game", ApplicationInfo.DefaultDataDirectory("game"));
            // A relative path is passed over in favour of another directory, not joined to the
            // current one.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.DoesNotContain("relative", ApplicationInfo.DefaultDataDirectory("game"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
        Assert.Throws<ArgumentException>(() => ApplicationInfo.DefaultDataDirectory("../up"));
        Assert.Throws<ArgumentException>(() => ApplicationInfo.DefaultDataDirectory(".."));
    }

    [Fact]
    public void The_version_comes_from_assembly_metadata_without_the_source_revision()
    {
        var version = ApplicationInfo.VersionOf(typeof(GameEngine).Assembly);
        Assert.DoesNotContain("+", version);
        // The pattern has no end anchor, so a suffix after the three numbers is accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
    }

    [Fact]
    public void The_bundle_cache_can_be_cleared()
    {
        using var host = new HeadlessHost();
        var cache = host.Engine.App.BundleCache;
        // Nested content shows that Clear removes the whole tree and the cache folder itself; the
        // second Clear finds no folder and still reports success.
        Directory.CreateDirectory(Path.Combine(cache.Folder, "a", "b"));
        File.WriteAllText(Path.Combine(cache.Folder, "a", "b", "bundle"), "x");
        Assert.True(cache.Clear());
        Assert.False(Directory.Exists(cache.Folder));
        Assert.True(cache.Clear());
    }
}
