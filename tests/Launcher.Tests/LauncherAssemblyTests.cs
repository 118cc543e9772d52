/*
 * Pins the simple name of the assembly that LauncherAssembly.Value returns.
 */
namespace Launcher.Tests;

public sealed class LauncherAssemblyTests
{
    [Fact]
    public void The_launcher_assembly_is_the_one_named_Launcher()
        => Assert.Equal("Launcher", Launcher.LauncherAssembly.Value.GetName().Name);
}
