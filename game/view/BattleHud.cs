/*
 * Formats a BattleSimulation's current state as display text. Each string is built anew from the
 * simulation on every call, so nothing here needs refreshing.
 */
using FixedMath;
using Game.Battle;

namespace Game.View;

/// <summary>The lines above the field.</summary>
internal static class BattleHud
{
    internal static string Strength(BattleSimulation battle) => $"Red {battle.RedAlive}   ·   Blue {battle.BlueAlive}";

    /// <summary>
    /// X16 pads the hash with zeros to sixteen hex digits: 255 ends in FF after fourteen zeros.
    /// </summary>
    internal static string Clock(BattleSimulation battle) =>
        $"tick {battle.Tick}   ·   seed {battle.Seed}   ·   hash {battle.StateHash():X16}";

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
