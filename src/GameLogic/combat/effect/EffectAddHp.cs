using System.Numerics;
using Engine;
using GameLib.GameEntity;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>
/// A delayed heal: sparkles on the healed entity for 30 ticks, following it, then adds its amount to the
/// entity's health (never above full). An entity that dies first is not healed.
/// </summary>
public class EffectAddHp : Behaviour, IEffect
{
    public const string Path = "assets/gamelogic/res/prefab/effect/huixue.prefab";

    public string path = "";
    public double damage;
    public int damageType;
    public GameEntity? enemy;
    public GameEntity? self;
    public ParticleSystem? ps;
    public bool isRun;
    public int lifeFrameTime;
    public int currentFrame;

    /// <summary>A heal of <paramref name="amount"/> on <paramref name="healed"/>, from template <paramref name="path"/>.</summary>
    public static EffectAddHp Launch(string path, GameEntity healed, GameEntity? healer, double amount)
    {
        var e = EffectLauncher.Take<EffectAddHp>(path, healed.transform.position);
        e.enemy = healed;
        e.self = healer;
        e.path = path;
        e.damage = amount;
        EffectLauncher.Start(e);
        return e;
    }

    public void Play()
    {
        currentFrame = 0;
        lifeFrameTime = 30;
        transform.position = enemy!.transform.position;
        isRun = true;
        if (ps is not null)
        {
            ps.loop = false;
            ps.Play();
        }
    }

    public bool GetIsOver() => !isRun || !EffectLauncher.IsAliveTarget(enemy);

    public void OnFrameUpdate()
    {
        if (GetIsOver()) return;
        var e = enemy!;
        currentFrame += 1;
        bool stopped = false;
        if (lifeFrameTime > 0 && currentFrame >= lifeFrameTime)
        {
            isRun = false;
            stopped = true;
        }
        transform.position = e.transform.position;
        if (!stopped) return;
        e.hp = e.hp + damage > e.maxHp ? e.maxHp : e.hp + damage;
        if (Log.DebugWanted) Log.Debug("addHp:" + (e.hp + damage));
    }

    public void Release()
    {
        Log.Debug("回收加血");
        isRun = false;
        EffectLauncher.Park(path, gameObject);
        enemy = null;
        self = null;
    }
}

/// <summary>
/// A small gold coin that rises, spinning, from a dying monster and is gone. Decoration only: the gold
/// itself is credited by the battle. (A coin heading for the gold counter on the HUD would fly towards the
/// camera and fill the corner of the window with huge discs.)
/// </summary>
public class EffectGoldCoin : Behaviour, IEffect
{
    public const string Path = "assets/gamelogic/res/prefab/effect/goldCoins.prefab";

    /// <summary>How high above the kill the coin rises.</summary>
    public const float RiseHeight = 1.6f;

    /// <summary>Degrees the coin turns about the vertical each tick.</summary>
    public const float SpinPerTick = 18f;

    public Vector3 startPos;
    public Vector3 endPos;
    public float speed = 0.33f;
    public string path = "";
    public bool isRun;
    public int lifeFrameTime;
    public int currentFrame;
    public Vector3 distance;

    /// <summary>A coin rising from <paramref name="from"/>.</summary>
    public static EffectGoldCoin Launch(Vector3 from)
    {
        var e = EffectLauncher.Take<EffectGoldCoin>(Path, from);
        e.startPos = from;
        e.endPos = from + new Vector3(0, RiseHeight, 0);
        e.path = Path;
        EffectLauncher.Start(e);
        return e;
    }

    public void Play()
    {
        transform.position = startPos;
        transform.localEulerAngles = Vector3.Zero;
        distance = endPos - startPos;
        lifeFrameTime = (int)MathF.Ceiling(distance.Length() / speed);
        currentFrame = 0;
        isRun = true;
    }

    public void OnFrameUpdate()
    {
        if (!isRun) return;
        currentFrame += 1;
        if (lifeFrameTime > 0 && currentFrame >= lifeFrameTime)
        {
            isRun = false;
            // For the ears only (the platform's source, not the battle's), and only the player's battle is heard.
            if (GameControl.isHeard) GameControl.playSound(Platform.Random.Value > 0.5f ? "gold1" : "gold2");
            return;
        }
        Vector3 pos = transform.position;
        distance = endPos - pos;
        transform.position = distance.Length() <= speed ? endPos : pos + EffectLauncher.Normalized(distance) * speed;
        transform.localEulerAngles = new Vector3(0, currentFrame * SpinPerTick % 360f, 0);
    }

    public bool GetIsOver() => !isRun;

    public void Release()
    {
        isRun = false;
        EffectLauncher.Park(path, gameObject);
    }
}
