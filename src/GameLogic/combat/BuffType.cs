namespace GameLogic.Data;

/// <summary>
/// Kinds of global status values and timed bonuses. The numbers are stored in the configuration
/// (technology buff types) and in the save file, so they never change.
/// </summary>
public enum BuffType
{
    None = 0,
    /// <summary>Timed: every gold gain is doubled until the stored expiry.</summary>
    DoubleGoldDuration = 1,
    /// <summary>Timed: each tower hit gains twice the rolled attack until the stored expiry.</summary>
    DoubleDamageDuration = 2,
    /// <summary>Attack interval × (1 − v).</summary>
    TowerAttackSpeedIncrease = 3,
    /// <summary>Both defences × (1 + v + bonus).</summary>
    TowerDefenseIncrease = 4,
    /// <summary>Dodge × (1 + v).</summary>
    TowerDodgeIncrease = 5,
    /// <summary>Attack range × (1 + v).</summary>
    TowerAttackRangeIncrease = 6,
    /// <summary>Health × (1 + v + bonus).</summary>
    TowerHpIncrease = 7,
    /// <summary>Mana × (1 + v + bonus).</summary>
    TowerMpIncrease = 8,
    /// <summary>Build price × (1 − v).</summary>
    TowerBuildCostGoldDecrease = 9,
    /// <summary>Monster defence = whole part of (1 − v) × 15.</summary>
    MonsterDefenseDecrease = 10,
    /// <summary>Boss health × (1 − v).</summary>
    BossHpDecrease = 11,
    /// <summary>Critical hits (chance 0.3) add v × the rolled attack.</summary>
    CritDamage = 12,
    /// <summary>May be raised by a technology; nothing reads it.</summary>
    CastleTechnology = 10000,
}
