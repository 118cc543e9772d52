using Assets.CustomAssets.Scripts.Model.BattleLogic.StateMachine;
using FixedMath;

namespace Game.Battle;

/// <summary>A phase of the whole battle, keyed by its <see cref="BattleState"/>; the simulation calls <see cref="OnStateUpdate"/> each tick.</summary>
internal abstract class BattlePhase(BattleSimulation battle) : FsmState
{
    protected BattleSimulation Battle { get; } = battle;

    public override void OnStateInit() { }
    public override void OnStateBeforeStart() { }
    public override void OnStateStart() { }
    public override void OnStateBeforeEnd() { }
    public override void OnStateEnd() { }
    public override void OnStateDestroy() { }
}

/// <summary>The armies stand in formation for a moment before they move.</summary>
internal sealed class DeployPhase(BattleSimulation battle) : BattlePhase(battle)
{
    internal const int Ticks = 45;

    public override void OnStateUpdate()
    {
        if (Battle.Tick >= Ticks) Manager!.ChangeState((int)BattleState.Started);
    }
}

/// <summary>Every living unit acts each tick, in id order, until one side has none left on the field or in reserve, or time runs out.</summary>
internal sealed class FightPhase(BattleSimulation battle) : BattlePhase(battle)
{
    // A battle that has not ended after this many ticks (five minutes at 60 ticks a second) is a draw.
    internal const int MaxTicks = 18_000;

    // Once a side has won, its last steps would be spent on a field with no one to fight.
    public override bool CheckCanChangeToState(FsmState changeToState) => changeToState.StateId != (int)BattleState.Init;

    public override void OnStateUpdate()
    {
        Battle.StepUnits();
        if (Battle.Beaten(BattleSide.Blue)) Manager!.ChangeState((int)BattleState.Win);
        else if (Battle.Beaten(BattleSide.Red)) Manager!.ChangeState((int)BattleState.Lose);
        else if (Battle.Tick >= MaxTicks) Manager!.ChangeState((int)BattleState.End);
    }
}

/// <summary>The battle is decided: the field stays as it ended.</summary>
internal sealed class OverPhase(BattleSimulation battle) : BattlePhase(battle)
{
    public override bool CheckCanChangeToState(FsmState changeToState) => false;

    public override void OnStateUpdate() { }
}
