using BattleLogic.StateMachine;
using FixedMath;

namespace Game.Battle;

/// <summary>Waits for a living enemy to appear, then goes after the nearest.</summary>
internal sealed class IdleState : State<BattleUnit>
{
    public override void Enter() => _owner.Target = null;
    public override void Exit() { }
    public override void OnStateEvent(BattleUnit sender) { }

    public override void Update()
    {
        _owner.Target = _owner.Battle.NearestEnemy(_owner);
        if (_owner.Target is not null) _owner.Change(UnitState.Chase);
    }
}

/// <summary>Closes in on the target; looks again for a nearer one now and then, on a cadence spread across units.</summary>
internal sealed class ChaseState : State<BattleUnit>
{
    private const int RetargetTicks = 12;

    public override void Enter() { }
    public override void Exit() { }
    public override void OnStateEvent(BattleUnit sender) { }

    public override void Update()
    {
        var unit = _owner;
        if ((unit.Battle.Tick + unit.Id) % RetargetTicks == 0 || unit.Target is not { IsAlive: true })
            unit.Target = unit.Battle.NearestEnemy(unit);
        if (unit.Target is null) { unit.Change(UnitState.Idle); return; }
        if (unit.TargetInRange) { unit.Change(UnitState.Fight); return; }

        Vector2F toward = unit.Target.Position - unit.Position;
        Fix32 distance = toward.Magnitude;
        Fix32 step = Fix32.Min(unit.Profile.Speed, distance);
        if (distance > Fix32.Zero) unit.Position += toward * (step / distance);
    }
}

/// <summary>Strikes the target every few ticks while it stays alive and in range.</summary>
internal sealed class FightState : State<BattleUnit>
{
    public override void Enter() => _owner.Cooldown = Math.Min(_owner.Cooldown, _owner.Profile.AttackTicks / 2);
    public override void Exit() { }
    public override void OnStateEvent(BattleUnit sender) { }

    public override void Update()
    {
        var unit = _owner;
        if (unit.Target is not { IsAlive: true }) { unit.Change(UnitState.Idle); return; }
        if (!unit.TargetInRange) { unit.Change(UnitState.Chase); return; }
        if (--unit.Cooldown > 0) return;
        unit.Cooldown = unit.Profile.AttackTicks;
        unit.Battle.Strike(unit, unit.Target);
    }
}

/// <summary>The end of a unit: it drops its target and takes no further part.</summary>
internal sealed class DieState : State<BattleUnit>
{
    public override void Enter() => _owner.Target = null;

    public override void Exit() { }
    public override void Update() { }
    public override void OnStateEvent(BattleUnit sender) { }
}
