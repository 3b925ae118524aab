using System.Numerics;
using Engine;
using GameLib.Framework;
using GameLib.GameEntity;

namespace GameLogic.Control;

public enum MovementType
{
    /// <summary>Jump: at the end point at once, finished on the first tick.</summary>
    FixPositon = 0,

    /// <summary>A straight line at constant speed.</summary>
    Beeline = 1,
}

/// <summary>
/// Carries its object from <see cref="startPos"/> to <see cref="endPos"/>, in one jump or in a straight
/// line at <see cref="speed"/> units per battle tick, then calls <see cref="callBack"/> once. Stepped by
/// whoever holds it in an effect list; its object comes from and goes back to the effect pool under
/// <see cref="path"/>.
/// </summary>
public class Movement : Behaviour, IEffect
{
    public MovementType mType;
    public Vector3 startPos;
    public Vector3 endPos;

    /// <summary>World units per tick.</summary>
    public float speed = 0.33f;

    /// <summary>Ticks the movement lasts; 0 means worked out from the distance and the speed at start.</summary>
    public int lifeFrameTime;

    /// <summary>The object's template path, its key in the effect pool.</summary>
    public string path = "";

    public Action? callBack;
    public int currentFrame;
    public Vector3 distance;
    public bool isRun;

    public virtual void Play() => StartMove();

    public virtual void Release()
    {
        gameObject.SetActive(false);
        EffectPool.release(path, gameObject);
    }

    public virtual void OnFrameUpdate()
    {
        if (!isRun) return;
        currentFrame += 1;
        if (currentFrame < lifeFrameTime || lifeFrameTime <= 0)
        {
            var at = transform.position;
            var rest = endPos - at;
            float left = rest.Length();
            transform.position = left <= speed ? endPos : at + rest / left * speed;
        }
        if (currentFrame == lifeFrameTime)
        {
            isRun = false;
            callBack?.Invoke();
        }
    }

    public virtual bool GetIsOver() => !isRun;

    public virtual void StartMove()
    {
        transform.position = startPos;
        if (mType == MovementType.FixPositon)
        {
            transform.position = endPos;
            lifeFrameTime = 1;
        }
        distance = endPos - startPos;
        if (lifeFrameTime == 0)
        {
            if (!(speed > 0) || !float.IsFinite(speed))
                throw new InvalidOperationException($"a straight movement of {gameObject.name} needs a positive speed to work out its length, not {speed}");
            // A movement onto its own start still takes one tick, so it ends and calls back.
            lifeFrameTime = Math.Max(1, (int)MathF.Ceiling(distance.Length() / speed));
        }
        currentFrame = 0;
        isRun = true;
    }
}
