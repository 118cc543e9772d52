using System.CommandLine;

namespace PackageBuilderTool;

/// <summary>The options naming a package's folder in the remote layout: spelled, defaulted and checked alike in every command that takes them.</summary>
internal static class LayoutOptions
{
    public static (Option<string> Platform, Option<string> Build, Option<string> AppVersion, Option<string> Package) Create()
    {
        var platform = new Option<string>("--platform") { Description = "Platform folder of the launcher's remote layout.", DefaultValueFactory = _ => "android" };
        var build = new Option<string>("--build") { Description = "Build folder: Release or Debug.", DefaultValueFactory = _ => "Release" };
        build.AcceptOnlyFromAmong("Release", "Debug");
        var appVersion = new Option<string>("--app-version") { Description = "Application version folder.", Required = true };
        var package = new Option<string>("--package") { Description = "Package name.", DefaultValueFactory = _ => "DefaultPackage" };
        return (platform, build, appVersion, package);
    }
}
