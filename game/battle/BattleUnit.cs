using BattleLogic.StateMachine;
using FixedMath;

namespace Game.Battle;

/// <summary>One unit on the field: its numbers are fixed point, its behaviour a state machine of <see cref="UnitState"/>s.</summary>
internal sealed class BattleUnit
{
    private static readonly Fix32 MightFactor = Fx.Ratio(3, 2);

    private readonly BattleBuff[] _buffs = new BattleBuff[2];

    internal BattleUnit(BattleSimulation battle, int id, BattleSide side, UnitProfile profile, ElementType element, Vector2F position, bool onField)
    {
        Battle = battle;
        Id = id;
        Side = side;
        Profile = profile;
        Element = element;
        Position = position;
        OnField = onField;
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

    /// <summary>False for a reserve that has not been deployed yet: it takes no part and is not drawn.</summary>
    internal bool OnField;

    /// <summary>The tick of the last hit the unit took, so the view can flash it.</summary>
    internal int LastHitTick = -1000;

    internal bool IsAlive => Hp > Fix32.Zero;

    /// <summary>On the field and alive: what the HUD counts and the view draws as a fighter.</summary>
    internal bool IsFighting => OnField && Hp > Fix32.Zero;

    internal bool IsHero => Profile.Kind == HeroType.Hero;

    internal UnitState State => (UnitState)(Brain.CurState?.UnitHashCode ?? 0);

    internal bool IsStunned => _buffs[(int)BuffType.DeBuff].Is(BehaviorType.StateVertigo);

    internal bool IsEmpowered => _buffs[(int)BuffType.Buff].Is(BehaviorType.AttributeAddition);

    internal Fix32 Attack => IsEmpowered ? Profile.Attack * MightFactor : Profile.Attack;

    /// <summary>Within reach of the target: the profile's range between the two units' edges.</summary>
    internal bool TargetInRange => Target is not null
        && BattleTools.InDisSquaredRange(Profile.Range + Profile.RadiusFix + Target.Profile.RadiusFix, Position, Target.Position);

    internal ReadOnlySpan<BattleBuff> Buffs => _buffs;

    internal void Change(UnitState state) => Brain.ChangeState((int)state, (int)State);

    internal void AddBuff(BehaviorType behavior, int ticks) => _buffs[(int)BattleBuff.TypeOf(behavior)].Start(behavior, ticks);

    /// <summary>One tick of the unit: its buffs wear off, and unless it is stunned its state machine runs.</summary>
    internal void Step()
    {
        _buffs[0].Step();
        _buffs[1].Step();
        if (!IsStunned) Brain.Update();
        else if (!IsAlive) Change(UnitState.Die);
    }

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
