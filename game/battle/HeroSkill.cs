using FixedMath;

namespace Game.Battle;

/// <summary>
/// A hero's skill in the battle vocabulary: where it lands (<see cref="SkillTarget"/>), the shape of
/// its area (<see cref="SkillScope"/>: a circle or an ellipse), whom it touches
/// (<see cref="ScopesTaget"/>), what it does at once (<see cref="Effect"/>, by <see cref="Amount"/>)
/// and the buff it leaves (<see cref="Buff"/>, for <see cref="BuffTicks"/>).
/// </summary>
internal readonly record struct HeroSkill(
    UnitProfile Hero, SkillTarget Target, SkillScope Scope, ScopesTaget Affects, Fix32 RadiusX, Fix32 RadiusY,
    BehaviorType Effect, Fix32 Amount, BehaviorType? Buff, int BuffTicks, int CooldownTicks)
{
    /// <summary>The heroes a side can be led by; the player picks one, the enemy's comes from the seed.</summary>
    internal static readonly HeroSkill[] All =
    [
        // A warrior who strikes everything around it and leaves it reeling.
        new(new(HeroType.Hero, CareerType.Warrior, Fx.Of(1100), Fx.Of(44), Fx.Of(10), Fx.Ratio(3, 2), 30, 10, 14),
            SkillTarget.SelfCenter, SkillScope.Circle, ScopesTaget.Range, Fx.Of(70), Fx.Of(70),
            BehaviorType.Hurt, Fx.Of(70), BehaviorType.StateVertigo, 120, 420),
        // A mage who drops a wide fire on the enemy it faces.
        new(new(HeroType.Hero, CareerType.Mage, Fx.Of(650), Fx.Of(55), Fx.Of(90), Fx.Ratio(11, 10), 42, 5, 14),
            SkillTarget.AttackRange, SkillScope.CircleEllipse, ScopesTaget.Range, Fx.Of(110), Fx.Of(60),
            BehaviorType.Hurt, Fx.Of(150), null, 0, 480),
        // A summoner who mends the allies around it and lends them strength.
        new(new(HeroType.Hero, CareerType.Summoner, Fx.Of(800), Fx.Of(30), Fx.Of(60), Fx.Ratio(6, 5), 36, 5, 14),
            SkillTarget.SelfCenter, SkillScope.Circle, ScopesTaget.Team, Fx.Of(130), Fx.Of(130),
            BehaviorType.BloodReturn, Fx.Of(120), BehaviorType.AttributeAddition, 300, 540),
    ];

    /// <summary>Whether a unit with its centre at <paramref name="point"/> and radius <paramref name="radius"/> is inside the skill's area around <paramref name="center"/>.</summary>
    internal bool Covers(Vector2F center, Vector2F point, Fix32 radius) => Scope == SkillScope.CircleEllipse
        ? BattleTools.IsPointInEllipse(point, radius, center, RadiusX, RadiusY)
        : BattleTools.InDisSquaredRange(RadiusX + radius, center, point);
}
