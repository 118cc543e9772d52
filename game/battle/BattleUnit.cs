using BattleLogic.StateMachine;
using FixedMath;

namespace Game.Battle;

/// <summary>One unit on the field: its numbers are fixed point, its behaviour a state machine of <see cref="UnitState"/>s.</summary>
internal sealed class BattleUnit
{
    internal BattleUnit(BattleSimulation battle, int id, BattleSide side, UnitProfile profile, ElementType element, Vector2F position)
    {
        Battle = battle;
        Id = id;
        Side = side;
        Profile = profile;
        Element = element;
        Position = position;
        Hp = profile.MaxHp;
        Brain = new StateMachine<BattleUnit>(this);
        Brain.Register((int)UnitState.Idle, new IdleState());
        Brain.Register((int)UnitState.Chase, new ChaseState());
        Brain.Register((int)UnitState.Fight, new FightState());
        Brain.Register((int)UnitState.Die, new DieState());
        // Checked before the current state every tick, so a unit struck down mid-chase stops at once.
        Brain.SetGlobalState(new FallenCheck(this));
        Brain.ChangeState((int)UnitState.Idle, (int)UnitState.None);
    }

    internal BattleSimulation Battle { get; }
    internal int Id { get; }
    internal BattleSide Side { get; }
    internal UnitProfile Profile { get; }
    internal ElementType Element { get; }
    internal StateMachine<BattleUnit> Brain { get; }

    internal Vector2F Position;
    internal Fix32 Hp;
    internal int Cooldown;
    internal BattleUnit? Target;
    internal int Kills;

    internal bool IsAlive => Hp > Fix32.Zero;

    internal UnitState State => (UnitState)(Brain.CurState?.UnitHashCode ?? 0);

    internal bool TargetInRange => Target is not null && BattleTools.InDisSquaredRange(Profile.Range, Position, Target.Position);

    internal void Change(UnitState state) => Brain.ChangeState((int)state, (int)State);

    /// <summary>The global state: a unit whose hit points ran out goes to its death, whatever it was doing.</summary>
    private sealed class FallenCheck(BattleUnit unit) : State<BattleUnit>
    {
        public override void Enter() { }
        public override void Exit() { }
        public override void OnStateEvent(BattleUnit sender) { }

        public override void Update()
        {
            if (!unit.IsAlive && unit.State != UnitState.Die) unit.Change(UnitState.Die);
        }
    }
}
