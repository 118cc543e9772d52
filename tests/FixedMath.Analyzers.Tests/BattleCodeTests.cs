namespace FixedMath.Analyzers.Tests;

/// <summary>
/// The sample game's battle code is simulation code and clean. It is read from the repository as it
/// stands, with its own mark, so the test fails both when a violation creeps in and when the mark is lost.
/// </summary>
public class BattleCodeTests
{
    private static readonly string BattleFolder = Path.Combine(RepositoryRoot(), "game", "battle");

    [Fact]
    public async Task The_sample_battle_code_passes_with_no_diagnostic()
    {
        await AnalyzerRun.Expect(BattleSources());
    }

    [Fact]
    public async Task The_sample_battle_code_is_marked()
    {
        const string planted = "namespace Game.Battle { internal static class Planted { internal static int Roll() => {|FXD004:new System.Random()|}.Next(6); } }";
        await AnalyzerRun.Expect(BattleSources().Append(("/Planted.cs", planted)));
    }

    // What the SDK adds to the game's compilation (ImplicitUsings).
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    private static IEnumerable<(string, string)> BattleSources()
    {
        var files = Directory.GetFiles(BattleFolder, "*.cs");
        Assert.NotEmpty(files);
        return files.Order(StringComparer.Ordinal).Select(f => ("/" + Path.GetFileName(f), File.ReadAllText(f))).Append(("/ImplicitUsings.cs", ImplicitUsings));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Launcher.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Launcher.slnx above {AppContext.BaseDirectory}: run the tests from the repository's build output.");
    }
}
