using System.Numerics;

namespace Engine;

public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutBack }

/// <summary>
/// A value animation owned by a component: runs for a duration after an optional delay, applies the
/// eased value every frame and calls its completion callback once at the end. <see cref="Complete"/>
/// jumps to the end at once (deterministic tests); destroying the owner kills the tween.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private float _elapsed;
    private Action? _onComplete;

    internal Tween(Component? owner, float duration, Action<float> apply)
    {
        Owner = owner;
        Duration = MathF.Max(0f, duration);
        _apply = apply;
    }

    public Component? Owner { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Easing { get; private set; } = Ease.OutQuad;
    public bool IsDone { get; private set; }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Easing = ease;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Jumps to the end value and calls the completion callback.</summary>
    public void Complete()
    {
        if (IsDone) return;
        if (OwnerGone())
        {
            IsDone = true;
            return;
        }
        _apply(1f);
        Finish();
    }

    /// <summary>Stops where it is, without the completion callback.</summary>
    public void Kill() => IsDone = true;

    internal void Step(float dt)
    {
        if (IsDone) return;
        if (OwnerGone())
        {
            IsDone = true;
            return;
        }
        _elapsed += dt;
        float t = _elapsed - Delay;
        if (t < 0f) return;
        if (Duration <= 0f || t >= Duration)
        {
            _apply(1f);
            Finish();
            return;
        }
        _apply(Evaluate(Easing, t / Duration));
    }

    // A tween dies with its owner (a transform is destroyed with its object, not on its own).
    private bool OwnerGone() => Owner is not null && !Object.IsAlive(Owner);

    private void Finish()
    {
        IsDone = true;
        var cb = _onComplete;
        _onComplete = null;
        cb?.Invoke();
    }

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1f - (1f - t) * (1f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
        Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
        _ => t,
    };
}

/// <summary>The tween runner, stepped once per frame after the routines.</summary>
public static class Tweens
{
    static Tweens() => StaticReset.Register(Reset, ResetOrder.Engine);

    private static readonly List<Tween> Active = new();
    private static readonly List<Tween> Added = new();
    private static readonly List<Tween> Stepping = new();

    /// <summary>Animates from <paramref name="from"/> to <paramref name="to"/> through <paramref name="set"/>.</summary>
    public static Tween To(Component? owner, float from, float to, float duration, Action<float> set) =>
        Add(new Tween(owner, duration, k => set(from + (to - from) * k)));

    public static Tween To(Component? owner, Vector2 from, Vector2 to, float duration, Action<Vector2> set) =>
        Add(new Tween(owner, duration, k => set(Vector2.Lerp(from, to, k))));

    public static Tween To(Component? owner, Vector3 from, Vector3 to, float duration, Action<Vector3> set) =>
        Add(new Tween(owner, duration, k => set(from + (to - from) * k)));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of frame time.</summary>
    public static Tween Delay(Component? owner, float seconds, Action callback) =>
        Add(new Tween(owner, 0f, _ => { })).SetDelay(seconds).OnComplete(callback);

    /// <summary>Scales a transform from its current scale to <paramref name="to"/>.</summary>
    public static Tween ScaleTo(this Transform t, Vector3 to, float duration) =>
        To(t, t.localScale, to, duration, v => t.localScale = v);

    public static Tween MoveTo(this Transform t, Vector3 to, float duration) =>
        To(t, t.localPosition, to, duration, v => t.localPosition = v);

    public static int Count => Active.Count + Added.Count;

    /// <summary>Completes every running tween at once.</summary>
    public static void CompleteAll()
    {
        Commit();
        foreach (var tw in Active.ToArray()) tw.Complete();
        Active.RemoveAll(tw => tw.IsDone);
    }

    internal static Tween Add(Tween tween)
    {
        Added.Add(tween);
        return tween;
    }

    internal static void KillOwnedBy(Component owner)
    {
        foreach (var tw in Active) if (tw.Owner == owner) tw.Kill();
        foreach (var tw in Added) if (tw.Owner == owner) tw.Kill();
    }

    internal static void Step(float dt)
    {
        Commit();
        if (Active.Count == 0) return;
        // A reused copy, so a callback may start or complete tweens while they are walked.
        Stepping.AddRange(Active);
        foreach (var tw in Stepping)
        {
            try
            {
                tw.Step(dt);
            }
            catch (Exception e)
            {
                tw.Kill();
                Log.Error("a tween failed and was stopped: ", e);
            }
        }
        Stepping.Clear();
        Active.RemoveAll(tw => tw.IsDone);
    }

    private static void Commit()
    {
        if (Added.Count == 0) return;
        Active.AddRange(Added);
        Added.Clear();
    }

    internal static void Reset()
    {
        Active.Clear();
        Added.Clear();
        Stepping.Clear();
    }
}
