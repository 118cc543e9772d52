namespace Game.Battle;

/// <summary>What the player can ask of the battle while it runs.</summary>
internal enum BattleInput
{
    /// <summary>The player's hero casts its skill, if it is alive and the skill has cooled down.</summary>
    Skill = 1,

    /// <summary>The next reserve squad marches in from the player's edge, if one is left and the last has settled.</summary>
    Deploy = 2,
}

/// <summary>One input as the battle took it: the tick it acted on, so a replay feeds it in at the same tick.</summary>
internal readonly record struct BattleCommand(int Tick, BattleInput Input);
