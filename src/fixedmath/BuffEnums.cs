/*
 * Numbers behaviours, buffs and triggers as plain enums with explicit values, so the gaps in the
 * numbering hold and a new member displaces nothing.
 */
namespace FixedMath;

// Behaviours, buffs and their triggers, as the downloaded game code numbers them.

/// <summary>Four numeric bands: actions from 1, states from 103, spawns from 201, modifiers from 211.</summary>
public enum BehaviorType
{
    AttributeAddition = 1,
    AttributeConvert = 2,
    Hurt = 3,
    BloodReturn = 5,
    ClearDeBuff = 11,
    RemoveSelf = 13,
    BreakSkill = 14,
    DoMainSkill = 15,
    DoSkill = 16,
    DoBuff = 17,
    RemoveBuff = 18,
    DoEffect = 19,
    SkillCdReduction = 20,
    DoubleCareer = 21,

    StateParalysis = 103,
    StateFrozen = 105,
    StateVertigo = 106,
    StateInvincible = 107,
    StateIgnoreReduction = 108,
    StateAgainSkillAttack = 109,
    StateSilence = 110,
    StateNotLessOneBlood = 111,
    StateHide = 112,
    StateUnBloodReturn = 113,
    StateBurrow = 114,
    /// <summary>
    /// Sits in the state band without the State prefix, while StateFlag (214) sits among the
    /// modifiers, so a band test must go by number, not by name.
    /// </summary>
    CirtBullet = 115,

    Clone = 201,
    OneUpgrade = 202,
    RandomRedBuff = 203,
    RandomRedEffect = 204,
    RandomBlueBuff = 205,
    RandomBlueEffect = 206,

    CareerTiesPro = 211,
    SkillTimesEx = 212,
    DamangeEx = 213,
    StateFlag = 214,
    Hurtforce = 215,
    DamangeByEx = 216,
    StandingBonus = 217,
    CreateHoldback = 218,
    RestoreEx = 219,
    RestoreByEx = 220,
}

/// <summary>
/// Any is -1 here but 0 in BuffParaDamgeType, so a zeroed BuffType reads as Buff while a zeroed
/// BuffParaDamgeType reads as Any.
/// </summary>
public enum BuffType
{
    Any = -1,
    Buff = 0,
    DeBuff = 1,
    DoBuff = 2,
}

public enum EffectTriggerType
{
    Target = 0,
    Self = 1,
}

/// <summary>
/// Not interchangeable with DamageType: Crit is 1 here and 3 there, so casting Crit across by
/// number gives Default_Element.
/// </summary>
public enum BuffParaDamgeType
{
    Any = 0,
    Crit = 1,
    Return = 2,
}

public enum BuffTriggerType
{
    NewUnit = 1,
    OnDamge = 2,
    OnSelfDamge = 3,
    OnSkill = 4,
    DieUnit = 5,
    SelfHp = 6,
    Delay = 7,
    OnTakeDamage = 8,
    OnDieDamage = 9,
    OnStarAwakening = 10,
    OnStarUp = 11,
    OnIntoBattle = 12,
    OnAddBuff = 13,
    OnSkillBeforce = 14,
    OnUnitAtScene = 15,
    ThisLayerChange = 16,
    OnRemoveBuff = 17,
    LoseShield = 18,
    /// <summary>
    /// A trigger value like its neighbours, not the number of members: 24 are declared, and the
    /// values run to 105.
    /// </summary>
    Count = 19,
    ProEatSoldier = 101,
    ProEatWall = 102,
    UnitCount = 103,
    EventAddtion = 104,
    UnitAtSceneAddBuff = 105,
}

public enum BuffState
{
    WaitTrigger = 0,
    Trigger = 1,
    Activing = 2,
    Exit = 3,
}
