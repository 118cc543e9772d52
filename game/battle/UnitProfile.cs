using FixedMath;

namespace Game.Battle;

/// <summary>What a kind of unit brings to the field; all in fixed point so every device agrees.</summary>
internal readonly record struct UnitProfile(
    HeroType Kind, CareerType Career, Fix32 MaxHp, Fix32 Attack, Fix32 Range, Fix32 Speed, int AttackTicks, int CritPercent)
{
    /// <summary>The roster both sides draw from: heroes are few and strong, soldiers many.</summary>
    internal static readonly UnitProfile[] Roster =
    [
        new(HeroType.Hero, CareerType.Warrior, Fx.Of(900), Fx.Of(42), Fx.Of(14), Fx.Ratio(3, 2), 30, 10),
        new(HeroType.Hero, CareerType.Mage, Fx.Of(520), Fx.Of(55), Fx.Of(90), Fx.Ratio(11, 10), 42, 5),
        new(HeroType.Soldier, CareerType.Warrior, Fx.Of(260), Fx.Of(18), Fx.Of(12), Fx.Ratio(7, 5), 24, 5),
        new(HeroType.Soldier, CareerType.Ranger, Fx.Of(180), Fx.Of(14), Fx.Of(110), Fx.Ratio(6, 5), 30, 5),
        new(HeroType.Soldier, CareerType.Assassin, Fx.Of(200), Fx.Of(22), Fx.Of(12), Fx.Ratio(11, 5), 20, 30),
        new(HeroType.Monster, CareerType.Gunner, Fx.Of(340), Fx.Of(26), Fx.Of(75), Fx.Of(1), 36, 10),
    ];

    /// <summary>How often each roster entry is drawn, in parts of 16: mostly soldiers.</summary>
    internal static readonly int[] RosterWeights = [1, 1, 5, 4, 3, 2];
}
