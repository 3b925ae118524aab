using System.Numerics;
using Engine;
using Color = Engine.Color;

namespace GameLogic.Control;

public enum AnimationPlayType
{
    once = 0,
    loop = 1,
    pingPong = 2,
}

/// <summary>
/// A sprite-sheet animation on a mesh renderer: steps the material's texture offset through the
/// <see cref="sizeX"/> × <see cref="sizeY"/> pictures of the sheet, left to right from the top row. It runs
/// on engine frames (it is only looked at), never in battle ticks.
/// </summary>
public class UVAnimation : Behaviour
{
    /// <summary>The renderer whose texture offset and scale this animation owns.</summary>
    public MeshRenderer? mr;
    public float frameInterval = 0.03f;
    public bool isAutoStart = true;
    public bool isRun;
    public Vector2 offset;
    public float percentage;
    public AnimationPlayType playType = AnimationPlayType.once;
    public bool reversal;
    public int sizeX = 1;
    public int sizeY = 1;
    public int spriteIndex;
    public float time;
    public float totalTime;
    public float UVSizeX = 1;
    public float UVSizeY = 1;

    private MeshRenderer? _m;

    protected override void Awake()
    {
        mr ??= GetComponent<MeshRenderer>();
        _m = mr;
    }

    protected override void Start()
    {
        if (isAutoStart) play();
    }

    protected override void OnDestroy()
    {
        stop();
        _m = null;
        mr = null;
    }

    public void play()
    {
        isRun = true;
        spriteIndex = 0;
        time = 0;
        totalTime = frameInterval * sizeX * sizeY;
        UVSizeX = 1f / sizeX;
        UVSizeY = 1f / sizeY;
        if (_m is not null) _m.textureScale = new Vector2(UVSizeX, UVSizeY);
        Apply();
    }

    public void stop() => isRun = false;

    protected override void Update()
    {
        if (isRun) Step(Time.deltaTime);
    }

    /// <summary>Advances the animation by <paramref name="seconds"/> of real time.</summary>
    public void Step(float seconds)
    {
        if (!isRun) return;
        int pictures = sizeX * sizeY;
        bool justStopped = false;
        time += seconds;
        if (time > totalTime)
        {
            time -= totalTime;
            switch (playType)
            {
                case AnimationPlayType.once:
                    isRun = false;
                    justStopped = true;
                    break;
                case AnimationPlayType.pingPong:
                    reversal = !reversal;
                    break;
            }
        }
        percentage = totalTime > 0 ? time / totalTime : 0;
        if (reversal) percentage = 1 - percentage;
        spriteIndex = (int)(percentage * pictures);
        if (spriteIndex >= pictures) spriteIndex = 0;
        if (justStopped) spriteIndex = reversal ? 0 : pictures - 1;
        Apply();
    }

    private void Apply()
    {
        int column = spriteIndex % sizeX;
        int row = spriteIndex / sizeX;
        offset = new Vector2(UVSizeX * column, UVSizeY * (sizeY - row - 1));
        if (_m is not null) _m.textureOffset = offset;
    }
}

/// <summary>Keeps its object on a target's position, every engine frame while the target exists.</summary>
public class SimpleSyncPoint : Behaviour
{
    public Transform? target;

    protected override void LateUpdate()
    {
        if (target is not null && Engine.Object.IsAlive(target)) transform.position = target.position;
    }
}

/// <summary>Turns its object to face the main camera every engine frame.</summary>
public class SimpleBillboard : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is not null) transform.LookAt(cam.transform.position, Vector3.UnitY);
    }
}

/// <summary>Gives the object's renderer its own colour, so objects of one template can differ.</summary>
public class ChangeColor : Behaviour
{
    public Color color = Color.White;

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        if (r is not null) r.colorOverride = color;
    }
}

/// <summary>A plain rectangle of the ground plane (x, y = world x, z) for authoring layouts.</summary>
public struct GroundRect
{
    public float xMin;
    public float yMin;
    public float xMax;
    public float yMax;

    public readonly bool Contains(float x, float y) => x >= xMin && x < xMax && y >= yMin && y < yMax;
}

/// <summary>
/// An authoring tool that scatters copies of decoration objects over a ring of the ground: inside
/// <see cref="maxRect"/> but outside <see cref="minRect"/>. The game never runs it.
/// </summary>
public class RandomLayout : Behaviour
{
    /// <summary>The decoration templates copies are made from.</summary>
    public Template[] tmp = [];
    public GroundRect minRect;
    public GroundRect maxRect;
    public int num;

    public void run()
    {
        clear();
        Log.Debug("开始生成");
        Log.Debug($"{minRect.xMin},{minRect.yMin} {minRect.xMax},{minRect.yMax}");
        if (tmp.Length == 0) return;
        var random = Platform.Random;
        for (int i = 0; i < num; i++)
        {
            var source = tmp[random.Range(0, tmp.Length)];
            var copy = source.Instantiate(transform);
            float x = random.Range(maxRect.xMin, maxRect.xMax);
            float y = random.Range(maxRect.yMin, maxRect.yMax);
            if (minRect.Contains(x, y))
            {
                Log.Debug($"pos1:{x},{y}");
                if (y > 0 && y < minRect.yMax) y += minRect.yMax;
                else if (y >= minRect.yMin && y <= 0) y += minRect.yMin;
                if (x > 0 && x < minRect.xMax) x += minRect.xMax;
                else if (x >= minRect.xMin && x <= 0) x += minRect.xMin;
                Log.Debug($"pos2:{x},{y}");
            }
            copy.transform.position = new Vector3(x, 0, y);
        }
    }

    public void clear()
    {
        for (int i = transform.childCount - 1; i >= 0; i--)
            Engine.Object.DestroyImmediate(transform.GetChild(i).gameObject);
    }
}
