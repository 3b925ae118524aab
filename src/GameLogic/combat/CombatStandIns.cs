// Stand-ins for the battle classes that the battle-world branch provides (entities, controller) and the
// engine's particle effect. They carry only the members the combat code uses, with the names
// and meanings the battle gives them, so the combat code builds and is tested before the real classes land.
// Delete this file when merging the battle-world branch.
using System.Numerics;
using ConfigProtobuf;
using Engine;
using GameLogic.Data;

namespace GameLogic.Control
{
    /// <summary>Stand-in of the common base of towers, monsters and the castle (only what combat uses).</summary>
    public class GameEntity : Behaviour
    {
        public int attackDodgeTime = 4;
        public int attackInterval;
        public float attackRange;
        public int attackTime = 8;
        public float bodySize;
        public BuffSlot buffs = new();
        public int defense;
        public int dodge;
        public float findTargetRange;
        /// <summary>
        /// Protected so that SetDamage can change it without the hp setter; code that writes it
        /// directly has to call updateHp itself.
        /// </summary>
        protected double _hp;
        public int WuXingID = 1;
        public int id;
        public bool isDead;
        public int magicDefense;
        public double maxAttack;
        public double maxHp;
        public double maxMp;
        public double minAttack;
        protected double _mp;
        public SkillSlot skills = new();
        public float speed;
        public GameEntity? target;

        public double hp
        {
            get => _hp;
            // Stores the value as given, with no clamp to maxHp and no death check: assigning 0
            // leaves isDead false, because the step into SetDead is in SetDamage.
            set
            {
                _hp = value;
                updateHp();
            }
        }

        public double mp
        {
            get => _mp;
            set
            {
                _mp = value;
                updateMp();
            }
        }

        public virtual void OnFrameUpdate()
        {
            if (isDead) return;
            buffs.OnFrameUpdate();
            // Checked again because a buff's step may deal lethal damage to its own entity;
            // SetDead has then cleared the skills, and a dead entity must not step them.
            if (isDead) return;
            skills.OnFrameUpdate();
        }

        /// <summary>
        /// Linear roll between the two bounds: with 10 and 15, a random value of 0.5 gives 12.5. It
        /// reads the shared battle random source, so an extra call shifts the rolls that follow it.
        /// </summary>
        public virtual double GetAttack() => minAttack + (maxAttack - minAttack) * GameControl.random.Value;

        /// <summary>
        /// Takes the raw damage and lets GetDamage apply the defence. On a lethal hit updateHp runs
        /// twice, first with the overshot value and then with 0, so an override must cope with a
        /// negative _hp.
        /// </summary>
        public virtual void SetDamage(double damage, int damageType, int minusDefense)
        {
            _hp -= GetDamage(damage, damageType, minusDefense);
            updateHp();
            if (_hp <= 0)
            {
                _hp = 0;
                updateHp();
                SetDead();
            }
        }

        /// <summary>
        /// Defence works as a percentage: 200 physical damage against defence 30 with minusDefense
        /// 10 leaves d = 20, so 160 gets through. Splash halves in whole numbers (defence 15 counts
        /// as 7), holy damage returns before minusDefense matters, and an unknown type meets no
        /// defence.
        /// </summary>
        public virtual double GetDamage(double damage, int damageType, int minusDefense)
        {
            int d;
            switch (damageType)
            {
                case GameConst.P_DAMAGE: d = defense; break;
                case GameConst.M_DAMAGE: d = magicDefense; break;
                case GameConst.E_DAMAGE: d = defense / 2; break;
                case GameConst.Holy_DAMAGE: return damage;
                default: d = 0; break;
            }
            if (minusDefense > 0) d -= minusDefense;
            // Without this floor, a minusDefense larger than the defence would make d negative and
            // raise the damage above the roll.
            if (d < 0) d = 0;
            return damage - damage * d / 100;
        }

        public virtual void SetDead()
        {
            // Set before the teardown, so anything DestroySelf triggers already sees the entity as
            // dead.
            isDead = true;
            DestroySelf();
        }

        public virtual void DestroySelf()
        {
            buffs.Clear();
            skills.Clear();
            Engine.Object.Destroy(gameObject);
        }

        /// <summary>
        /// Empty hooks for subclasses, called after the stored value has changed, so an override
        /// reads the new one.
        /// </summary>
        public virtual void updateHp() { }
        public virtual void updateMp() { }
    }

    /// <summary>Stand-in of the battle controller's lists and random source, and of the state the windows show.</summary>
    public static class GameControl
    {
        public static readonly List<GameEntity> Enemies = new();
        public static readonly List<GameEntity> Towers = new();
        public static UniformRandom random = new(1);

        // What the windows read and change (the battle-world branch provides the real ones).
        public static double gold;
        public static int Wave = 1;
        public static int GameCamp = 1;
        public static int CurrentBuildTowerId = 1001;
        public static ActiveSkill? activeSkill;
        public static bool IsPause;
        public static Castle? castle;
        public static long ServerTime { get; set; }

        public static void Pause() => IsPause = true;
        public static void UnPause() => IsPause = false;

        public static void AddGold(double value)
        {
            gold += value;
            // Sent after the change and without a payload, so listeners read the new total from
            // gold.
            GameLib.Events.EventCenter.dispatchEvent(GameLogicEventConst.gold_change, null);
        }

        public static void MinusGold(double value)
        {
            // Stops at zero without reporting a shortfall: 30 minus 50 leaves 0. Callers that must
            // refuse an unaffordable purchase ask hasGold first.
            gold = Math.Max(0, gold - value);
            GameLib.Events.EventCenter.dispatchEvent(GameLogicEventConst.gold_change, null);
        }

        public static bool hasGold(double value) => gold >= value;
        /// <summary>
        /// Whole-number division raises the limit by 5 every five waves: waves 1 to 5 allow 5
        /// towers, wave 6 allows 10, and from wave 36 it stays at 40.
        /// </summary>
        public static int GetTowerLimitCount() => Math.Min(40, (Wave - 1) / 5 * 5 + 5);
        public static double getOpenGameRewardGold() => 450;

        /// <summary>
        /// Needs the "LoadPBData" data set to be registered beforehand; nothing here checks for it.
        /// </summary>
        public static string getLang(string key) =>
            ((GameLogic.Data.PBData)GameLib.Data.DataManager.getData("LoadPBData")!).getLanguage(key);

        public static void showTooltip(string str)
        {
            // The window is opened first because the text goes to the PromptUI component on the
            // object it returns; without that component the text is dropped silently.
            var go = GameLib.View.UIManager.openUI(GameLib.View.UIName.promptUI, null);
            GameLib.View.UIManager.setUITopShow(GameLib.View.UIName.promptUI);
            go.GetComponent<GameLogic.UI.PromptUI>()?.setTooltip(str);
        }

        public static void showTooltipByKey(string key) => showTooltip(getLang(key));
        public static void playSound(string key) => GameLib.Audio.AudioManager.playEffect(key, null);

        internal static void ResetForTests()
        {
            // The lists are readonly and emptied in place, so code holding a reference sees them
            // empty too. The entities themselves are not destroyed.
            Enemies.Clear();
            Towers.Clear();
            random = new UniformRandom(1);
            gold = 0;
            Wave = 1;
            GameCamp = 1;
            CurrentBuildTowerId = 1001;
            activeSkill = null;
            IsPause = false;
            castle = null;
            ServerTime = 0;
        }
    }

    /// <summary>Stand-in of the castle (only what the windows read).</summary>
    public class Castle : GameEntity
    {
        public int level = 1;
    }
}

namespace GameLogic.Map
{
    /// <summary>Stand-in of the map view's skill range indicator.</summary>
    public static class MapView
    {
        private static Transform? _skillRange;

        public static Transform skillRange
        {
            get
            {
                // The static reference can outlive its game object, so a destroyed indicator is
                // detected here and built anew. A new one starts inactive, and the caller has to
                // activate it.
                if (_skillRange is not null && Engine.Object.IsAlive(_skillRange.gameObject)) return _skillRange;
                var go = new GameObject("skillRange");
                go.SetActive(false);
                _skillRange = go.transform;
                return _skillRange;
            }
        }
    }
}

namespace Engine
{
    /// <summary>Stand-in of the engine's particle effect.</summary>
    public sealed class ParticleSystem : Behaviour
    {
        public bool loop;
        public float duration = 1f;
        public float startLifetime = 0.5f;
        public float startSpeed = 1f;
        public float startSize = 0.2f;
        public Color startColor = Color.White;
        public float rateOverTime = 20f;
        public int burstCount;
        public bool playOnAwake = true;
        /// <summary>
        /// Changed by Play and Stop alone: playOnAwake does not set it, and it does not fall back
        /// to false once duration has passed.
        /// </summary>
        public bool isPlaying { get; private set; }
        public void Play() => isPlaying = true;
        public void Stop() => isPlaying = false;
    }
}
