/*
 * Holds named integer constants and no logic; each member spells out its value, so reordering
 * members changes nothing, while renumbering one changes what a number already held in data means.
 */
namespace FixedMath;

// Skills, ballistics and their targeting, as the downloaded game code numbers them.
#pragma warning disable CA1707 // member names keep the game's own spelling

public enum SkillScope
{
    /// <summary>
    /// Numbering starts at 1, so default(SkillScope), which is 0, matches no member.
    /// </summary>
    OneGrid = 1,
    Rectangle = 2,
    Sector = 3,
    Circle = 4,
    CircleEllipse = 5,
}

public enum BallisticType
{
    Liner = 0,
    Parabola = 1,
    Moment = 2,
    Orbit = 3,
    FollowRole = 4,
    FollowTarget = 5,
}

public enum PenetrateType
{
    Liner = 0,
    Catapult = 1,
    Catapult_Limit_y = 2,
    CatapultLoop = 3,
}

public enum ContinuousType
{
    Continuous = 0,
    Interval = 1,
}

public enum ScatteringType
{
    Normal = 0,
    Sweeping = 1,
}

public enum NewBallistType
{
    Any = 0,
    RandomOne = 1,
}

/// <summary>Values 7 to 10 are unused.</summary>
public enum BulletStateFlyType
{
    Node = 0,
    Clear = 1,
    Hide = 2,
    Open = 3,
    Speed = 4,
    AcceSpeed = 5,
    NewBullet = 6,
    /// <summary>
    /// The jump from 6 matters because an enum cast is not checked: (BulletStateFlyType)8 compiles
    /// and runs but equals no member.
    /// </summary>
    TrackTarget = 11,
    TrackLine = 12,
    TrackRandomTarget = 13,
    TrackSameTarget = 14,
}

public enum BallisticOffsetType
{
    Node = 0,
    Range = 1,
    DirXy = 2,
    LocalXy = 3,
    Target = 4,
    WorldXy = 5,
}

public enum SkillType
{
    /// <summary>
    /// With no member at 0, an unset SkillType field cannot be mistaken for Moment.
    /// </summary>
    Moment = 1,
    Ballistic = 2,
    Passive = 3,
}

public enum SearchType
{
    Shortest = 0,
    Random = 1,
    NoSearch = 2,
    Boss = 3,
}

public enum ScopesTaget
{
    Target = 0,
    Team = 1,
    Self = 2,
    Range = 3,
    Wall = 4,
}

public enum SkillTarget
{
    Self = 1,
    AttackRange = 2,
    SelfCenter = 3,
}

public enum HurtforceType
{
    Nil = 0,
    Boom = 1,
    Attract = 2,
    Up = 3,
    Up_Wall = 4,
}
