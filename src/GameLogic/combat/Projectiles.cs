using System.Numerics;

namespace GameLogic.Control;

/// <summary>
/// How towers and monsters launch their projectiles: from the attacker's <c>AttackStartPos</c> (its own
/// position without one), through the effect pool into the battle's effect list.
/// </summary>
public static class Projectiles
{
    public static Vector3 StartOf(GameEntity attacker) =>
        attacker.AttackStartPos is { } start ? start.position : attacker.position;

    /// <summary>A homing bolt (light arrow, arrow, sound wave, airship shot).</summary>
    public static void LaunchBolt(string path, GameEntity attacker, GameEntity target, double damage, int damageType) =>
        BaseEffectGuangQiu.Launch<BaseEffectGuangQiu>(path, StartOf(attacker), target, attacker, damage, damageType);

    /// <summary>A homing beam drawn as a line.</summary>
    public static void LaunchBeam(string path, GameEntity attacker, GameEntity target, double damage, int damageType) =>
        BaseEffectGuangQiu.Launch<EffectGuangShu>(path, StartOf(attacker), target, attacker, damage, damageType);

    /// <summary>A homing poison bolt that corrodes what it hits.</summary>
    public static void LaunchPoison(string path, GameEntity attacker, GameEntity target, double damage, int damageType) =>
        BaseEffectGuangQiu.Launch<EffectPoison>(path, StartOf(attacker), target, attacker, damage, damageType);

    /// <summary>A shell that flies to where the target stands now, bursts and splashes.</summary>
    public static void LaunchShell(string path, GameEntity attacker, GameEntity target, double damage, int damageType) =>
        EffectPaoDan.Launch(path, StartOf(attacker), target, attacker, damage, damageType);

    /// <summary>A delayed heal of <paramref name="amount"/> on <paramref name="healed"/>.</summary>
    public static void LaunchHeal(string path, GameEntity healer, GameEntity healed, double amount) =>
        EffectAddHp.Launch(path, healed, healer, amount);

    /// <summary>The coin that rises from a dying monster (decoration only).</summary>
    public static void LaunchGoldCoin(string path, Vector3 from)
    {
        // Nobody sees the coins of a battle that is not drawn.
        if (Battle.Current.drawn) EffectGoldCoin.Launch(from);
    }
}
