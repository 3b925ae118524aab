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
            if (isDead) return;
            skills.OnFrameUpdate();
        }

        public virtual double GetAttack() => minAttack + (maxAttack - minAttack) * GameControl.random.Value;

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
            if (d < 0) d = 0;
            return damage - damage * d / 100;
        }

        public virtual void SetDead()
        {
            isDead = true;
            DestroySelf();
        }

        public virtual void DestroySelf()
        {
            buffs.Clear();
            skills.Clear();
            Engine.Object.Destroy(gameObject);
        }

        public virtual void updateHp() { }
        public virtual void updateMp() { }
    }

    /// <summary>Stand-in of the battle controller's lists and random source.</summary>
    public static class GameControl
    {
        public static readonly List<GameEntity> Enemies = new();
        public static readonly List<GameEntity> Towers = new();
        public static UniformRandom random = new(1);

        internal static void ResetForTests()
        {
            Enemies.Clear();
            Towers.Clear();
            random = new UniformRandom(1);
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
        public bool isPlaying { get; private set; }
        public void Play() => isPlaying = true;
        public void Stop() => isPlaying = false;
    }
}
