/*
 * Names the integers used for battle states, sides, unit kinds and cards, with each value written
 * out so that inserting or reordering members shifts no other number.
 */
namespace FixedMath;

// The battle vocabulary shared with the downloaded game code. Only the numeric values matter to
// this library, and they are fixed: the game stores and exchanges them.
#pragma warning disable CA1707 // member names keep the game's own spelling

public enum BattleState
{
    None = 0,
    Init = 1,
    Started = 2,
    Win = 3,
    Lose = 4,
    End = 5,
    Stop = 6,
}

public enum DamageType
{
    Default = 0,
    Default_Element = 1,
    Default_UnElement = 2,
    Crit = 3,
    Miss = 4,
    Hurt = 5,
    Return = 6,
    Shield = 7,
}

public enum LayerType
{
    SuperpositionBuff = 0,
    NewBuff = 1,
    CoverBuff = 2,
    Pass = 3,
}

public enum BattleSide
{
    Red = 0,
    Blue = 1,
}

public enum ArmyState
{
    None = 0,
    Idle = 1,
    Chase = 2,
    Fight = 3,
    Die = 4,
}

/// <summary>
/// Carries the same numbers as ArmyState but is a separate type, so moving a value between the two
/// takes an explicit cast.
/// </summary>
public enum UnitState
{
    None = 0,
    Idle = 1,
    Chase = 2,
    Fight = 3,
    Die = 4,
}

public enum RefreshUIType
{
    Star = 0,
    Buff = 1,
    Hp = 2,
    Skill = 3,
}

/// <summary>
/// Starts at 1, so a zeroed field holds a value with no name here; ElementType behaves the same
/// way.
/// </summary>
public enum ArmyTargetType
{
    Soldier = 1,
    Tank = 2,
    Mech = 3,
    Airforce = 4,
}

public enum HeroType
{
    None = 0,
    Hero = 1,
    Soldier = 2,
    Monster = 3,
    BossMonster = 4,
    Wall = 5,
    Call = 6,
    MonsterPro = 7,
    MonsterReserved1 = 8,
    MonsterReserved2 = 9,
    Pet = 10,
}

public enum ElementType
{
    Water = 1,
    Fire = 2,
    Wind = 3,
    Light = 4,
    Dark = 5,
}

public enum CareerType
{
    None = 0,
    Warrior = 1,
    Mage = 2,
    Assassin = 3,
    Ranger = 4,
    Summoner = 5,
    Gunner = 6,
    Hunter = 7,
}

public enum TargetHint
{
    None = 0,
    Attack = 1,
    Chase = 2,
}

/// <summary>
/// Buff is negative, so a value cannot index an array directly.
/// </summary>
public enum AbilityTrigger
{
    Buff = -1,
    None = 0,
    Skill = 1,
}

public enum TriggerFrameType
{
    FrameStart = 0,
    FrameBuff = 1,
    FrameEnd = 2,
}

/// <summary>
/// BattleTools.IsHeroCard accepts Hero or any raw number from 100 to 199, which have no names here:
/// 1 and 150 pass, 2 does not.
/// </summary>
public enum EnumCardType
{
    Null = -1,
    Hero = 1,
    PassiveEffect = 2,
    HeroBuffEffect = 3,
    BlessingBuff = 4,
    BossDropBuff = 5,
}
