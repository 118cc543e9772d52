using Game.Battle;

namespace Game.View;

/// <summary>What the pages call the heroes of <see cref="HeroSkill.All"/> and their skills, in the same order.</summary>
internal static class HeroTexts
{
    internal static readonly string[] Names = ["Warrior", "Mage", "Summoner"];

    internal static readonly string[] Skills =
    [
        "Whirl: strikes everything around and stuns it",
        "Firestorm: burns a wide patch of the enemy",
        "Mending: heals the allies around and makes them stronger",
    ];

    internal static readonly string[] SkillNames = ["Whirl", "Firestorm", "Mending"];
}
