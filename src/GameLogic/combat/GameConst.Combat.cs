using System.Numerics;
using GameLogic.Control;

namespace GameLogic.Data;

public static partial class GameConst
{
    /// <summary>Buff kind id → a new buff of that kind (recycled buffs come from <see cref="BuffPool"/>).</summary>
    public static readonly IReadOnlyDictionary<int, Func<Buff>> Buffs = new Dictionary<int, Func<Buff>>
    {
        [AddHealthOverTimeBuff.ID] = static () => new AddHealthOverTimeBuff(),
        [AddManaOverTimeBuff.ID] = static () => new AddManaOverTimeBuff(),
        [AddHealthOnceBuff.ID] = static () => new AddHealthOnceBuff(),
        [AddAttackSpeedBuff.ID] = static () => new AddAttackSpeedBuff(),
        [AddShieldBuff.ID] = static () => new AddShieldBuff(),
        [AddMoveSpeedDebuf.ID] = static () => new AddMoveSpeedDebuf(),
        [AddAttackSpeedDebuff.ID] = static () => new AddAttackSpeedDebuff(),
        [SubDefenseDebuff.ID] = static () => new SubDefenseDebuff(),
        [CorrosionDebuff.ID] = static () => new CorrosionDebuff(),
        [FireDebuff.ID] = static () => new FireDebuff(),
        [LightningStrikeBuff.ID] = static () => new LightningStrikeBuff(),
        [ActiveSkillAddHPBuff.ID] = static () => new ActiveSkillAddHPBuff(),
    };

    /// <summary>
    /// Player-cast skill id → the launcher of its visual: given the cast point and the skill's callback, it
    /// shows the visual and calls back when the skill takes effect. Skills without an entry act at once.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, Action<Vector3, Action>> ActiveSkillEffectPaths = new Dictionary<int, Action<Vector3, Action>>
    {
        [10000] = EffectLiuXing.Launch,
        [10001] = EffectShanDian.Launch,
    };
}
