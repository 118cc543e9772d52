namespace Game.Battle;

/// <summary>
/// Everything a battle starts from besides the player's inputs: the seed, the size of each army and
/// the hero the player leads (an index into <see cref="HeroSkill.All"/>). A setup and the recorded
/// inputs replay the battle to the same state hash.
/// </summary>
internal readonly record struct BattleSetup(ulong Seed, int UnitsPerSide, int PlayerHero = 0)
{
    internal void Check()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(UnitsPerSide, 1, nameof(UnitsPerSide));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(UnitsPerSide, 1000, nameof(UnitsPerSide));
        ArgumentOutOfRangeException.ThrowIfNegative(PlayerHero, nameof(PlayerHero));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(PlayerHero, HeroSkill.All.Length, nameof(PlayerHero));
    }
}
