namespace GameLogic.Data;

/// <summary>
/// Constants the battle code shares. Partial: the buff factory table (<c>Buffs</c>) and the player-cast
/// skill visuals (<c>ActiveSkillEffectPaths</c>) live beside the buffs and skills they create.
/// </summary>
public static partial class GameConst
{
    public const string towerIcon_Path = "assets/gamelogic/res/image/towerIconAtlas.asset";
    public const string skillIcon_Path = "assets/gamelogic/res/image/skillAtlas.asset";

    /// <summary>Physical damage, reduced by defence.</summary>
    public const int P_DAMAGE = 0;
    /// <summary>Magic damage, reduced by magic defence.</summary>
    public const int M_DAMAGE = 1;
    /// <summary>Splash damage, reduced by half the defence.</summary>
    public const int E_DAMAGE = 2;
    /// <summary>Damage that no defence reduces.</summary>
    public const int Holy_DAMAGE = 3;
    /// <summary>
    /// Added to a kind of damage when the hit was critical, so the mark travels with the projectile to where
    /// the hit lands; the damage intake takes it off before the defence is applied.
    /// </summary>
    public const int CriticalHit = 0x100;

    /// <summary>Battle frames per second; configured seconds times this give frames.</summary>
    public const float FrameRate = 30.0f;

    public const int RESULT_OTHER = -1;
    public const int RESULT_FAIL = 0;
    public const int RESULT_SUCCESS = 1;

    public const int EntityState_Idel = 0;
    public const int EntityState_Walk = 1;
    public const int EntityState_Attack = 2;
    public const int EntityState_Dead = 3;

    /// <summary>Most towers on the map at once.</summary>
    public const int TowerMaxNum = 40;
    /// <summary>Highest wave number.</summary>
    public const int maxWave = 1000;

    /// <summary>The highest level a tower kind can be upgraded to.</summary>
    public const int HighestTowerLevel = 1000;
}
