/*
 * Checks the host's command line from text to exit code. HostOptions.Parse turns arguments into
 * options or throws a HostOptionsException, ToEngineOptions lays the given flags over the
 * program's own settings, and GlanceWindow gives a quick answer that must agree with the full
 * parse. GameHost.Run sits on top: it turns a refused command line into one error line and exit
 * code 2, and help into code 0. NearestOption supplies the "did you mean" part of a message.
 */
using Engine;
using Engine.Hosting;

namespace EngineUi.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Every_flag_is_read_in_both_spellings_and_what_follows_the_separator_is_left_for_the_program()
    {
        var o = HostOptions.Parse(["--headless", "--window", "720x1280", "--screenshot=out/shot.png", "--screenshot-at", "2.5",
            "--exit-after=3", "--safe-area", "80,40", "--reachability", "carrier", "--", "--data-dir", "/tmp/x", "positional"]);
        Assert.True(o.Headless);
        Assert.Equal((720, 1280), o.Window);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAt);
        Assert.Equal(3, o.ExitAfter);
        // Two numbers are top and bottom, so "80,40" leaves left and right at 0.
        Assert.Equal(new SafeAreaInsets(0, 80, 0, 40), o.SafeArea);
        Assert.Equal(NetworkReach.ViaCarrierData, o.Reachability);
        // After the separator nothing is interpreted: even "--data-dir", which looks like a flag,
        // passes through in order.
        Assert.Equal(["--data-dir", "/tmp/x", "positional"], o.Rest);

        var engine = o.ToEngineOptions(new EngineOptions { AppName = "app", Reachability = NetworkReach.ViaLocalArea });
        // The flag's carrier value beats the program's local-area one, while the name, for which
        // no flag was given, stays.
        Assert.Equal(("app", 720, 1280, NetworkReach.ViaCarrierData), (engine.AppName, engine.ScreenWidth, engine.ScreenHeight, engine.Reachability));
        Assert.Equal(new SafeAreaInsets(0, 80, 0, 40), engine.SafeAreaInsets);

        var defaults = HostOptions.Parse([]);
        Assert.False(defaults.Headless);
        Assert.Null(defaults.ScreenshotPath);
        Assert.Null(defaults.ExitAfter);
        Assert.Null(defaults.Reachability);
        Assert.Equal(NetworkReach.NotReachable, HostOptions.Parse(["--reachability", "none"]).Reachability);
        Assert.Equal(NetworkReach.ViaLocalArea, HostOptions.Parse(["--reachability=lan"]).Reachability);
        // The word "end" is held as positive infinity, a time later than any frame.
        Assert.Equal(double.PositiveInfinity, HostOptions.Parse(["--screenshot", "a.png", "--screenshot-at", "end"]).ScreenshotAt);
    }

    /// <summary>
    /// Command lines on which the glance and the full parse must agree. They cover both spellings,
    /// a capital X in the size, flags before and after the window, and the cases that open no
    /// window: headless and help.
    /// </summary>
    public static TheoryData<string[]> Glanced => new()
    {
        { [] },
        { ["--window", "720x1280"] },
        { ["--window=720X1280", "--exit-after", "1"] },
        { ["--screenshot", "a.png", "--window", "300x200", "--screenshot-at", "end"] },
        { ["--headless", "--window", "720x1280"] },
        { ["--exit-after", "0", "--headless"] },
        { ["--help"] },
        { ["-h"] },
        // What follows the separator is the program's, however it reads.
        { ["--window", "640x480", "--", "--headless", "--window", "100x100"] },
    };

    [Theory]
    [MemberData(nameof(Glanced))]
    public void A_glance_at_the_command_line_sees_the_window_the_reading_gives(string[] args)
    {
        var read = HostOptions.Parse(args);
        bool window = HostOptions.GlanceWindow(args, out var size);
        // A window is expected unless the run is headless or only prints help. The size is
        // compared only when there is one.
        Assert.Equal(!read.Headless && !read.HelpRequested, window);
        if (window) Assert.Equal(read.Window, size);
    }

    /// <summary>
    /// One number is the top inset, two are top and bottom, four are left, top, right and bottom.
    /// Spaces after the commas are allowed.
    /// </summary>
    [Theory]
    [InlineData("80", 0, 80, 0, 0)]
    [InlineData("80,40", 0, 80, 0, 40)]
    [InlineData("10, 20, 30, 40", 10, 20, 30, 40)]
    public void The_safe_area_flag_takes_one_two_or_four_numbers(string text, int left, int top, int right, int bottom)
        => Assert.Equal(new SafeAreaInsets(left, top, right, bottom), HostOptions.Parse(["--safe-area", text]).SafeArea);

    [Fact]
    public void Only_a_given_flag_overrides_the_programs_own_screen_size_safe_area_and_reachability()
    {
        var program = new EngineOptions
        {
            AppName = "app", ScreenWidth = 720, ScreenHeight = 1280, SafeAreaInsets = new SafeAreaInsets(0, 44, 0, 34),
            Reachability = NetworkReach.ViaLocalArea, LogToFile = false,
        };
        // Compares the whole set of options by value, so a setting that was dropped on the way,
        // such as LogToFile, would show.
        Assert.Equal(program, HostOptions.Parse([]).ToEngineOptions(program));
        Assert.Equal(program with { ScreenWidth = 600, ScreenHeight = 900 }, HostOptions.Parse(["--window", "600x900"]).ToEngineOptions(program));
        // The flag replaces the insets as a whole and does not merge them: "10" sets the top to 10
        // and also turns the program's bottom inset of 34 into 0.
        Assert.Equal(program with { SafeAreaInsets = new SafeAreaInsets(0, 10, 0, 0) }, HostOptions.Parse(["--safe-area", "10"]).ToEngineOptions(program));

        // Without settings of its own the program gets a window of the host's default size.
        var plain = HostOptions.Parse([]).ToEngineOptions();
        // Only the host's default size is checked here, as there are no program settings to start
        // from.
        Assert.Equal((HostOptions.DefaultWindowWidth, HostOptions.DefaultWindowHeight), (plain.ScreenWidth, plain.ScreenHeight));
        // Flags that do not fit the program's own screen are a bad command line too.
        Assert.Equal(2, GameHost.Run(["--headless", "--safe-area", "0,700,0,700"], (_, _) => throw new InvalidOperationException("must not build"), program));
    }

    [Theory]
    [InlineData("--window", "720", "--window")]
    [InlineData("--window", "0x100", "--window")]
    [InlineData("--window", "-5x100", "--window")]
    [InlineData("--safe-area", "80,40,2", "--safe-area")]
    [InlineData("--safe-area", "-1,0", "--safe-area")]
    [InlineData("--safe-area", "500,500", "leaves nothing")]
    [InlineData("--reachability", "wifi", "none, carrier or lan")]
    [InlineData("--exit-after", "soon", "--exit-after")]
    [InlineData("--exit-after", "-1", "--exit-after")]
    [InlineData("--screenshot-at", "NaN", "--screenshot-at")]
    [InlineData("--screenshot", "", "file path")]
    [InlineData("--frames", " ", "--frames needs a folder")]
    public void Bad_values_are_refused_in_one_line_naming_the_flag(string flag, string value, string expected)
    {
        // The leading window size gives the safe-area rows a screen to be measured against:
        // "500,500" takes 1000 of 960 units in height and so leaves nothing.
        var error = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--window", "540x960", flag, value]));
        Assert.Contains(expected, error.Message);
        Assert.DoesNotContain("\n", error.Message); // not the usage: --help lists it
    }

    [Theory]
    [InlineData("unknown option \"--headles\"; did you mean --headless?", "--headles")]  // a typo must not open a window
    [InlineData("unknown option \"--windwo\"; did you mean --window?", "--windwo", "720x1280")]
    [InlineData("unknown option \"--screenshot-a\"; did you mean --screenshot-at?", "--screenshot", "a.png", "--screenshot-a", "1")]
    [InlineData("unknown option \"--quiet\"", "--quiet")]                           // nothing close: no guess
    [InlineData("'--exit-after'", "--exit-after")]                                   // a flag without its value
    [InlineData("unexpected argument \"stray\"", "stray")]                          // a program argument before "--"
    [InlineData("unexpected argument \"@args.rsp\"", "@args.rsp")]                  // never read as a file of arguments
    [InlineData("--screenshot-at needs --screenshot PATH", "--screenshot-at", "1")]
    [InlineData("--frames films the window", "--headless", "--frames", "frames")]
    public void Unknown_flags_and_incomplete_command_lines_are_one_line_with_exit_code_2(string expected, params string[] args)
    {
        // The same arguments go through twice: first to the parser for the bare message, then
        // through Run for what a user sees.
        var error = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));
        Assert.Contains(expected, error.Message);
        var saved = Console.Error;
        var errors = new StringWriter();
        Console.SetError(errors);
        try
        {
            // The build callback throws, so exit code 2 also proves that nothing was built.
            Assert.Equal(2, GameHost.Run(args, (_, _) => throw new InvalidOperationException("must not build")));
        }
        finally
        {
            Console.SetError(saved);
        }
        // Run wraps the parser's message into a single line, with "error: " in front and the hint
        // at --help behind.
        var line = Assert.Single(errors.ToString().Trim().Split('\n'));
        Assert.StartsWith("error: ", line);
        Assert.Contains(expected, line);
        Assert.EndsWith(" Run with --help for the options.", line);
    }

    /// <summary>
    /// Closeness is more than a count of letters. "--fallback" lacks five characters of
    /// "--fallback-host" and is still offered, because it is the start of it; "--host" also lacks
    /// five of "--main-host" but gets no guess. A bare "--" begins every option and so points to
    /// none.
    /// </summary>
    [Theory]
    [InlineData("--main-hots", "--main-host")]     // two letters swapped
    [InlineData("--mainhost", "--main-host")]      // one left out
    [InlineData("--main-hostt", "--main-host")]    // one too many
    [InlineData("--fallback", "--fallback-host")]  // cut short
    [InlineData("--langauge=ja", "--language")]   // the value is not part of the name
    [InlineData("--HEADLESS", "--headless")]
    [InlineData("--host", null)]                   // too far from either host option to guess
    [InlineData("-x", null)]
    [InlineData("--", null)]
    public void The_nearest_option_is_offered_only_when_it_is_close(string given, string? nearest)
    {
        // The candidates are passed in, so a program can get guesses for its own options as well
        // as for the host's.
        Assert.Equal(nearest, NearestOption.Find(given, ["--main-host", "--fallback-host", "--language", "--headless", "--window"]));
    }

    [Fact]
    public void Help_prints_every_flag_and_runs_nothing()
    {
        var saved = Console.Out;
        // Help goes to standard output and not to the error stream, so that is the writer swapped
        // here, and put back even on failure.
        var output = new StringWriter();
        Console.SetOut(output);
        int code;
        try
        {
            code = GameHost.Run(["--help"], (_, _) => throw new InvalidOperationException("must not build"));
        }
        finally
        {
            Console.SetOut(saved);
        }
        // Asking for help is a success, unlike a refused command line, which ends with 2.
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--headless", "--window", "--screenshot", "--screenshot-at", "--exit-after", "--safe-area", "--reachability" })
            Assert.Contains(flag, output.ToString());
    }
}
