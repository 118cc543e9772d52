namespace Game.Battle;

/// <summary>Plays a battle from its setup and recorded inputs, as the result screen's "Replay" and the replay tool do.</summary>
internal static class BattleReplay
{
    internal static BattleSimulation Play(BattleSetup setup, ReadOnlySpan<BattleCommand> commands)
    {
        var battle = new BattleSimulation(setup);
        int next = 0;
        while (!battle.IsOver) next = battle.Step(commands, next);
        return battle;
    }
}
