using FixedMath;

namespace Game.Battle;

/// <summary>
/// What a kind of unit brings to the field; all in fixed point so every device agrees. Ranges are
/// measured between the edges of two units (<see cref="Radius"/>), as units keep apart by their radii.
/// </summary>
internal readonly record struct UnitProfile(
    HeroType Kind, CareerType Career, Fix32 MaxHp, Fix32 Attack, Fix32 Range, Fix32 Speed, int AttackTicks, int CritPercent, int Radius)
{
    /// <summary>The squads both sides draw from (the heroes are in <see cref="HeroSkill.All"/>).</summary>
    internal static readonly UnitProfile[] Roster =
    [
        new(HeroType.Soldier, CareerType.Warrior, Fx.Of(260), Fx.Of(18), Fx.Of(4), Fx.Ratio(7, 5), 24, 5, 9),
        new(HeroType.Soldier, CareerType.Ranger, Fx.Of(180), Fx.Of(14), Fx.Of(100), Fx.Ratio(6, 5), 30, 5, 9),
        new(HeroType.Soldier, CareerType.Assassin, Fx.Of(200), Fx.Of(22), Fx.Of(4), Fx.Ratio(11, 5), 20, 30, 9),
        new(HeroType.Monster, CareerType.Gunner, Fx.Of(340), Fx.Of(26), Fx.Of(70), Fx.Of(1), 36, 10, 11),
    ];

    /// <summary>How often each roster entry is drawn, in parts of 14: mostly soldiers.</summary>
    internal static readonly int[] RosterWeights = [5, 4, 3, 2];

    internal Fix32 RadiusFix => new(Radius);
}
