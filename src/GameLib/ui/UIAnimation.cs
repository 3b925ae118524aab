using Engine;
using Engine.UI;
using Image = Engine.UI.Image;

namespace GameLib.View;

/// <summary>What a sprite or texture-sheet animation does at the end of a cycle.</summary>
public enum AnimationPlayType
{
    once = 0,
    loop = 1,
    pingPong = 2,
}

/// <summary>
/// Cycles the sprite of the UI image on its own object: one sprite every <see cref="frameInterval"/>
/// seconds, forwards or (with <see cref="reversal"/>) backwards; at the end of a cycle it stops
/// (<see cref="AnimationPlayType.once"/>), starts over (<see cref="AnimationPlayType.loop"/>) or turns
/// round (<see cref="AnimationPlayType.pingPong"/>). Each shown sprite sizes the image to its own size.
/// </summary>
public sealed class UIAnimation : Behaviour
{
    public float frameInterval = 0.03f;
    private Image? image;
    public bool isAutoStart = true;
    private bool isRun;
    private float percentage;
    public AnimationPlayType playType;
    public bool reversal;
    private int spriteIndex;
    public Sprite[]? sprites = Array.Empty<Sprite>();
    private float time;
    private float totalTime;

    public bool IsRunning => isRun;
    public int SpriteIndex => spriteIndex;

    protected override void Start()
    {
        spriteIndex = 0;
        totalTime = frameInterval * Count;
        image = GetComponent<Image>();
        Show();
        if (isAutoStart) isRun = true;
    }

    public void play()
    {
        isRun = true;
        spriteIndex = 0;
        time = 0;
        totalTime = frameInterval * Count;
    }

    public void stop() => isRun = false;

    protected override void Update()
    {
        if (!isRun) return;
        int n = Count;
        totalTime = frameInterval * n;
        time += Time.deltaTime;
        if (time > totalTime)
        {
            time -= totalTime;
            switch (playType)
            {
                case AnimationPlayType.once:
                    isRun = false;
                    break;
                case AnimationPlayType.pingPong:
                    reversal = !reversal;
                    break;
            }
        }
        if (n == 0 || totalTime <= 0f) return; // nothing to show
        percentage = reversal ? 1f - time / totalTime : time / totalTime;
        spriteIndex = (int)(percentage * n);
        // Past the end (or, after a very long frame, before the start) shows the first sprite.
        if (spriteIndex >= n || spriteIndex < 0) spriteIndex = 0;
        Show();
    }

    protected override void OnDestroy()
    {
        isRun = false;
        sprites = null;
        image = null;
    }

    private int Count => sprites?.Length ?? 0;

    private void Show()
    {
        if (image is null || sprites is null || sprites.Length == 0) return;
        image.sprite = sprites[spriteIndex];
        image.SetNativeSize();
    }
}
