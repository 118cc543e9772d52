/*
 * Checks which host settings LauncherOptions.Validate accepts, and that a refusal is an
 * ArgumentException whose message names the problem. One theory varies the fallback host and the
 * permission for plain http, the other varies the play mode together with both hosts. A null
 * problem in a row means that validation must pass.
 */
using ResourcePackages.Client;

namespace Launcher.Tests.Spine;

public sealed class LauncherOptionsTests
{
    [Theory]
    [InlineData("https://res.example", false, null)]
    [InlineData("http://127.0.0.1:5080", false, null)]
    [InlineData("http://localhost:5080", false, null)]
    [InlineData("http://[::1]:5080", false, null)]
    [InlineData("http://res.example", false, "plain http")]
    [InlineData("http://res.example", true, null)]
    [InlineData("ftp://res.example", false, "not an http or https address")]
    [InlineData("res.example", false, "not an http or https address")]
    [InlineData("https://res.example/?x=1", false, "without user, query or fragment")]
    [InlineData("https://user:pw@res.example", false, "without user, query or fragment")]
    public void Hosts_must_be_secure_unless_loopback_or_allowed(string host, bool allowInsecure, string? problem)
    {
        // The main host is kept valid, so a refusal can come only from the fallback, and the
        // message has to say so.
        var options = new LauncherOptions { MainHost = "https://main.example", FallbackHost = host, AllowInsecureHosts = allowInsecure };
        if (problem is null)
        {
            options.Validate();
            return;
        }
        var ex = Assert.Throws<ArgumentException>(options.Validate);
        Assert.Contains(problem, ex.Message);
        Assert.Contains("fallback host", ex.Message);
    }

    [Theory]
    [InlineData(PackagePlayMode.Offline, "", "", null)]
    [InlineData(PackagePlayMode.Offline, "https://main.example", "https://main.example", null)]
    [InlineData(PackagePlayMode.Offline, "", "http://res.example", "main host")]
    [InlineData(PackagePlayMode.Offline, "http://res.example", "http://res.example", "plain http")]
    [InlineData(PackagePlayMode.Host, "", "", "main host")]
    [InlineData(PackagePlayMode.EditorSimulate, "", "", "main host")]
    [InlineData(null, "", "", "main host")]
    public void Only_offline_play_may_go_without_hosts(PackagePlayMode? mode, string main, string fallback, string? problem)
    {
        var options = new LauncherOptions { MainHost = main, FallbackHost = fallback, PlayMode = mode };
        if (problem is null)
        {
            options.Validate();
            return;
        }
        Assert.Contains(problem, Assert.Throws<ArgumentException>(options.Validate).Message);
    }
}
