using System.Numerics;
using Engine;
using GameLib.GameEntity;

namespace GameLogic.Control;

/// <summary>
/// The meteor of the player's meteor skill: falls from 10 units above the cast point, bursts there and calls
/// the skill back once on landing; it stays for 20 more ticks so the burst can be seen.
/// </summary>
public class EffectLiuXing : Behaviour, IEffect
{
    public const string Path = "assets/gamelogic/res/prefab/effect/liuxing.prefab";
    public const float FallHeight = 10f;

    public GameObject? paodan;
    public UVAnimation? baozha;
    public int currentFrame;
    public Vector3 distance;
    public Vector3 startPos;
    public Vector3 endPos;
    public bool isRun;
    public int lifeFrameTime;
    public string path = "";
    public float speed = 0.33f;
    public Action? callBack;

    /// <summary>The launcher of the meteor skill: a meteor that lands on <paramref name="point"/>.</summary>
    public static void Launch(Vector3 point, Action callBack)
    {
        var e = EffectLauncher.Take<EffectLiuXing>(Path, point + new Vector3(0, FallHeight, 0));
        e.startPos = point + new Vector3(0, FallHeight, 0);
        e.endPos = point;
        e.path = Path;
        e.callBack = callBack;
        EffectLauncher.Start(e);
    }

    protected override void Awake()
    {
        baozha?.gameObject.SetActive(false);
        paodan?.SetActive(true);
    }

    public void Play()
    {
        transform.position = startPos;
        distance = endPos - startPos;
        lifeFrameTime = (int)MathF.Ceiling(distance.Length() / speed) + 20;
        paodan?.SetActive(true);
        baozha?.gameObject.SetActive(false);
        currentFrame = 0;
        isRun = true;
        _landed = false;
    }

    private bool _landed;

    public void OnFrameUpdate()
    {
        if (!isRun) return;
        currentFrame += 1;
        if (lifeFrameTime > 0 && currentFrame >= lifeFrameTime)
        {
            isRun = false;
            return;
        }
        Vector3 pos = transform.position;
        distance = endPos - pos;
        if (distance.Length() <= speed)
        {
            paodan?.SetActive(false);
            transform.position = endPos;
            // The burst and the callback happen once, however long the meteor then sits at its end point.
            if (!_landed)
            {
                _landed = true;
                if (baozha is not null)
                {
                    baozha.gameObject.SetActive(true);
                    baozha.play();
                }
                GameControl.playSound("liuxing");
                callBack?.Invoke();
            }
        }
        else transform.position = pos + EffectLauncher.Normalized(distance) * speed;
    }

    public bool GetIsOver() => !isRun;

    public void Release()
    {
        isRun = false;
        paodan?.SetActive(false);
        baozha?.gameObject.SetActive(false);
        callBack = null;
        EffectLauncher.Park(path, gameObject);
    }
}

/// <summary>
/// The lightning of the player's lightning skill: strikes at the cast point at once (with its thunder) and
/// calls the skill back 24 ticks later.
/// </summary>
public class EffectShanDian : Behaviour, IEffect
{
    public const string Path = "assets/gamelogic/res/prefab/effect/shandian.prefab";

    public UVAnimation? baozha;
    public int currentFrame;
    public Vector3 startPos;
    public bool isRun;
    public int lifeFrameTime;
    public string path = "";
    public Action? callBack;

    /// <summary>The launcher of the lightning skill: a strike on <paramref name="point"/>.</summary>
    public static void Launch(Vector3 point, Action callBack)
    {
        var e = EffectLauncher.Take<EffectShanDian>(Path, point);
        e.startPos = point;
        e.path = Path;
        e.callBack = callBack;
        EffectLauncher.Start(e);
    }

    public void Play()
    {
        transform.position = startPos;
        lifeFrameTime = 24;
        if (baozha is not null)
        {
            baozha.gameObject.SetActive(true);
            baozha.play();
        }
        currentFrame = 0;
        isRun = true;
        GameControl.playSound("leiji");
    }

    public void OnFrameUpdate()
    {
        if (!isRun) return;
        currentFrame += 1;
        if (lifeFrameTime > 0 && currentFrame >= lifeFrameTime)
        {
            isRun = false;
            callBack?.Invoke();
        }
    }

    public bool GetIsOver() => !isRun;

    public void Release()
    {
        isRun = false;
        baozha?.gameObject.SetActive(false);
        callBack = null;
        EffectLauncher.Park(path, gameObject);
    }
}
