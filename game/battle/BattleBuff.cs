using FixedMath;

namespace Game.Battle;

/// <summary>
/// A buff on a unit. A unit holds one of each <see cref="BuffType"/> (a buff and a debuff); a new
/// one of the same type covers the old (<see cref="LayerType.CoverBuff"/>), so a second stun resets
/// the first rather than adding to it.
/// </summary>
internal struct BattleBuff
{
    internal BehaviorType Behavior;
    internal BuffState State;
    internal int TicksLeft;

    internal readonly bool Is(BehaviorType behavior) => State == BuffState.Activing && Behavior == behavior;

    internal void Start(BehaviorType behavior, int ticks)
    {
        Behavior = behavior;
        State = BuffState.Activing;
        TicksLeft = ticks;
    }

    internal void Step()
    {
        if (State == BuffState.Activing && --TicksLeft <= 0) State = BuffState.Exit;
    }

    /// <summary>The type a behaviour's buff is: states that stop a unit are debuffs, the rest help it.</summary>
    internal static BuffType TypeOf(BehaviorType behavior) =>
        behavior is BehaviorType.StateVertigo or BehaviorType.StateFrozen or BehaviorType.StateParalysis or BehaviorType.StateSilence
            ? BuffType.DeBuff : BuffType.Buff;
}
