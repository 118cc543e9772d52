using System.Reflection;
using FixedMath;
using Game.Battle;

namespace Game.View;

/// <summary>The lines above the field.</summary>
internal static class BattleHud
{
    internal static string Strength(BattleSimulation battle) => $"Red {battle.RedAlive}   ·   Blue {battle.BlueAlive}";

    /// <summary>The edition this assembly was built as (the build's GameEdition), so the HUD shows which code is running.</summary>
    internal static readonly string Edition =
        typeof(BattleHud).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameEdition")?.Value ?? "1";

    internal static string Clock(BattleSimulation battle) =>
        $"edition {Edition}   ·   tick {battle.Tick}   ·   seed {battle.Seed}   ·   hash {battle.StateHash():X16}";

    internal static string OutcomeText(BattleSimulation battle) => battle.Phase switch
    {
        BattleState.Init => "The armies deploy",
        BattleState.Started => "Battle!",
        BattleState.Win => "Red holds the field",
        BattleState.Lose => "Blue holds the field",
        BattleState.End => "Neither side gives way: a draw",
        _ => "",
    };
}
