using FixedMath;

namespace Game.Battle;

/// <summary>One side's figures for the result screen, kept as the battle runs.</summary>
internal sealed class SideStats
{
    internal int Kills;
    internal int SkillsCast;
    internal int SquadsDeployed;

    /// <summary>All the damage the side dealt; a long battle of 500 units can pass what a Fix32 sum shows exactly, so it is a Fix64.</summary>
    internal Fix64 Damage;
}
