using Engine;
using Engine.Hosting;

namespace EngineUi.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Every_flag_is_read_in_both_spellings_and_other_arguments_are_left_for_the_program()
    {
        var o = HostOptions.Parse(["--headless", "--window", "720x1280", "--screenshot=out/shot.png", "--screenshot-at", "2.5",
            "--exit-after=3", "--safe-area", "80,40", "--reachability", "carrier", "--data-dir", "/tmp/x", "positional"]);
        Assert.True(o.Headless);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAt);
        Assert.Equal(3, o.ExitAfter);
        Assert.Equal(new SafeAreaInsets(0, 80, 0, 40), o.SafeArea);
        Assert.Equal(NetworkReach.ViaCarrierData, o.Reachability);
        Assert.Equal(["--data-dir", "/tmp/x", "positional"], o.Rest);

        var engine = o.ToEngineOptions(new EngineOptions { AppName = "app", Reachability = NetworkReach.ViaLocalArea });
        Assert.Equal(("app", 720, 1280, NetworkReach.ViaCarrierData), (engine.AppName, engine.ScreenWidth, engine.ScreenHeight, engine.Reachability));
        Assert.Equal(new SafeAreaInsets(0, 80, 0, 40), engine.SafeAreaInsets);

        var defaults = HostOptions.Parse([]);
        Assert.False(defaults.Headless);
        Assert.Null(defaults.ScreenshotPath);
        Assert.Null(defaults.ExitAfter);
        Assert.Null(defaults.Reachability);
        Assert.Equal(NetworkReach.NotReachable, HostOptions.Parse(["--reachability", "none"]).Reachability);
        Assert.Equal(NetworkReach.ViaLocalArea, HostOptions.Parse(["--reachability=lan"]).Reachability);
    }

    [Theory]
    [InlineData("--window", "720", "--window")]
    [InlineData("--window", "0x100", "--window")]
    [InlineData("--window", "-5x100", "--window")]
    [InlineData("--safe-area", "80", "--safe-area")]
    [InlineData("--safe-area", "-1,0", "--safe-area")]
    [InlineData("--safe-area", "500,500", "leaves nothing")]
    [InlineData("--reachability", "wifi", "none, carrier or lan")]
    [InlineData("--exit-after", "soon", "--exit-after")]
    [InlineData("--exit-after", "-1", "--exit-after")]
    [InlineData("--screenshot-at", "NaN", "--screenshot-at")]
    [InlineData("--screenshot", "", "file path")]
    public void Bad_values_are_refused_with_the_flag_named(string flag, string value, string expected)
    {
        var error = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--window", "540x960", flag, value]));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_flag_without_its_value_and_a_screenshot_time_without_a_path_are_refused()
    {
        Assert.Contains("needs a value", Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--exit-after"])).Message);
        Assert.Contains("--screenshot PATH", Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--screenshot-at", "1"])).Message);
        Assert.Equal(2, GameHost.Run(["--window", "big"], (_, _) => throw new InvalidOperationException("must not build")));
    }
}
