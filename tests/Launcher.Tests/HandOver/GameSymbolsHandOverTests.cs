using Engine;
using HotUpdate;
using Launcher.Tests.Pipeline;

namespace Launcher.Tests.HandOver;

/// <summary>The sample game's package carries its portable PDB beside its code, so a fault in game code names the file and line.</summary>
[Collection(LauncherCollection.Name)]
public sealed class GameSymbolsHandOverTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fault_in_game_code_names_its_file_and_line_when_the_package_carries_the_symbols(bool withSymbols)
    {
        using var content = new GameContentCopy(withSymbols ? [] : ["code/" + LoadDll.GameSymbolsAsset]);
        // The game's own check refuses the setting in its Created: a real throw in game code.
        File.WriteAllText(Path.Combine(content.Folder, "scenes", "StartScene.scene.json"),
            """{ "objects": [ { "name": "Battle", "components": [ { "type": "Game.View.BattleDirector", "fields": { "unitsPerSide": 0 } } ] } ] }""");
        using var package = new PublishedPackage(content: content.Folder);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        var stacks = new List<string>();
        rig.Engine.Log.MessageReceived += (message, stack, type) => { if (type == LogType.Exception && message.Contains("unitsPerSide")) stacks.Add(stack); };

        rig.Launch();
        rig.RunUntilPrompt();

        string frame = Assert.Single(Assert.Single(stacks).Split('\n'), l => l.Contains("Game.View.BattleDirector.Created()"));
        if (withSymbols) Assert.Matches(@"in .*game/view/BattleDirector\.cs:line \d+\s*$", frame);
        else Assert.DoesNotContain(":line", frame);
        Assert.Equal(withSymbols, package.Manifest!.FindAsset(LoadDll.GameSymbolsAsset) is not null);
        Assert.DoesNotContain(rig.LogLines(LogType.Warning), l => l.Contains("symbols"));
    }
}
