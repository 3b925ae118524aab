using System.Numerics;
using Engine;
using GameLib.GameEntity;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>
/// A ballistic shell: aimed at the point where its target stood at launch, it flies in a straight line
/// (<see cref="line"/> 0) or an arc (<see cref="line"/> 1), bursts there and, when its life is over about
/// 20 ticks later, deals its damage to the target and, when the target is a monster, splash damage to every
/// other living monster within <see cref="SplashRadius"/> of the burst. A target that dies before then ends the shell harmlessly.
/// </summary>
public class EffectPaoDan : Behaviour, IEffect
{
    public const float SplashRadius = 3.0f;

    public GameObject? baodan;
    public UVAnimation? baozha;
    private Vector3 currentAngle;
    public int currentFrame;
    public double damage;
    public int damageType;
    public Vector3 distance;
    private Vector3 endPos;
    public GameEntity? enemy;
    private readonly float g = -0.005f;
    public bool isRun;
    public int lifeFrameTime;
    public int line;
    public string path = "";
    public GameEntity? self;
    public float speed = 0.33f;
    private Vector3 velocity;

    /// <summary>Where the shell comes down (the target's position at launch).</summary>
    public Vector3 EndPosition => endPos;

    public static EffectPaoDan Launch(string path, Vector3 start, GameEntity target, GameEntity? attacker, double damage, int damageType)
    {
        var e = EffectLauncher.Take<EffectPaoDan>(path, start);
        e.enemy = target;
        e.self = attacker;
        e.path = path;
        e.damage = damage;
        e.damageType = damageType;
        EffectLauncher.Start(e);
        return e;
    }

    protected override void Awake()
    {
        baozha?.gameObject.SetActive(false);
        baodan?.SetActive(true);
    }

    public void Play()
    {
        currentFrame = 0;
        isRun = true;
        endPos = enemy!.transform.position;
        distance = endPos - transform.position;
        int n = (int)MathF.Ceiling(distance.Length() / speed);
        lifeFrameTime = n + 20;
        Vector3 d = EffectLauncher.Normalized(distance);
        velocity = new Vector3(d.X * speed, d.Y * speed - 0.5f * n * line * g, d.Z * speed);
        baodan?.SetActive(true);
        baozha?.gameObject.SetActive(false);
        // Which way the shell faces is for the picture only.
        if (!Battle.Current.drawn) return;
        transform.LookAt(endPos, Vector3.UnitY);
        currentAngle = transform.eulerAngles;
    }

    public bool GetIsOver() => !isRun || !EffectLauncher.IsAliveTarget(enemy);

    public void OnFrameUpdate()
    {
        if (GetIsOver()) return;
        currentFrame += 1;
        if (lifeFrameTime >= 1 && currentFrame >= lifeFrameTime)
        {
            isRun = false;
            Land();
            return;
        }
        Vector3 pos = transform.position;
        distance = endPos - pos;
        velocity.Y += g * line;
        if (distance.Length() <= velocity.Length())
        {
            baodan?.SetActive(false);
            transform.position = endPos;
            currentAngle.X = 0;
            if (Battle.Current.drawn) transform.eulerAngles = currentAngle;
            if (baozha is not null && !baozha.gameObject.activeSelf)
            {
                baozha.gameObject.SetActive(true);
                baozha.play();
            }
        }
        else
        {
            transform.position = pos + velocity;
            // The shell's tilt along its arc is for the picture only.
            if (!Battle.Current.drawn) return;
            float s = velocity.Z < 0 ? line : -line;
            currentAngle.X = s * MathF.Atan(velocity.Y / velocity.Z) * 57.29578f;
            transform.eulerAngles = currentAngle;
        }
    }

    /// <summary>
    /// Full damage to the target, then, for a shell aimed at a monster, the splash around the shell to every
    /// other living monster. A monster's shell aimed at a tower or the castle splashes nothing: it must not
    /// hurt the monsters crowding round its target.
    /// </summary>
    private void Land()
    {
        var target = enemy!;
        target.SetDamage(damage, damageType, 0);
        if (target is not Enemy) return;
        Vector3 at = transform.position;
        var enemies = GameControl.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            GameEntity m = enemies[i];
            if (ReferenceEquals(m, target) || !EffectLauncher.IsAliveTarget(m)) continue;
            float dist = Vector3.Distance(m.transform.position, at);
            if (dist <= SplashRadius) m.SetDamage(damage * (1 - dist / SplashRadius), GameConst.E_DAMAGE, 0);
        }
    }

    public void Release()
    {
        isRun = false;
        baodan?.SetActive(false);
        baozha?.gameObject.SetActive(false);
        EffectLauncher.Park(path, gameObject);
        enemy = null;
        self = null;
    }
}
