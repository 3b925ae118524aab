using System.Numerics;
using Engine;
using Engine.UI;
using GameLogic.Control;

namespace GameLogic.Map;

/// <summary>
/// Frames the battle camera so the whole battlefield — the 20 × 20 tiles, the four gates and the strips
/// beyond the sides where monsters appear — lies in the part of the window the HUD leaves free, at any
/// window size and UI scale. The camera keeps its tilt and field of view; only its distance and where it aims along
/// the map's depth change. It reframes whenever the window's size or the UI scale changes.
/// </summary>
public sealed class BattleCamera : Behaviour
{
    /// <summary>The tilt below the horizon, as the battle has always been seen.</summary>
    public const float PitchDegrees = 62f;

    public const float FieldOfView = 44f;

    /// <summary>Pixels kept clear between the battlefield and the window's edges or a HUD panel.</summary>
    public const float Margin = 6f;


    /// <summary>
    /// How far out from the centre line the field reaches on each side: a gate stands at 10.5 with its
    /// lintel to 10.7, and monsters appear in a strip one tile deep beyond the far gate's and the −x gate's
    /// side but on the inner side of the near gate and of the +x gate.
    /// </summary>
    public const float FarReach = 11.5f, NearReach = 10.7f, MinusXReach = 11.5f, PlusXReach = 10.7f;

    /// <summary>The height of a gate's lintel, which is also above a boss's health bar.</summary>
    private const float TallestOnTheEdge = 1.9f;

    private static readonly Vector3[] KeyPoints = BuildKeyPoints();

    private int _framedWidth = -1, _framedHeight = -1, _framedPercent = -1;
    private int _seenWidth = -1, _seenHeight = -1;

    protected override void Awake() => Frame(Screen.width, Screen.height);

    // ---- the player's view: zoom towards the pointer and pan, kept over the field ----

    /// <summary>Nearest zoom: the camera at this share of the distance that shows the whole field.</summary>
    public const float MinZoom = 0.3f;

    /// <summary>How far the aim may move from the framed aim at the nearest zoom (the field's half-width).</summary>
    public const float FieldHalf = 10f;

    /// <summary>Share of the distance that one wheel notch takes away or adds.</summary>
    public const float ZoomStep = 0.12f;

    /// <summary>Read the wheel, the right and middle mouse buttons and the arrow / WASD / Home keys (the window sets it).</summary>
    public bool controls;

    /// <summary>Distance as a share of the framed distance: 1 shows the whole field, <see cref="MinZoom"/> is the nearest.</summary>
    public float zoom { get; private set; } = 1f;

    /// <summary>How far (world x, z) the aim stands from the framed aim.</summary>
    public Vector2 pan { get; private set; }

    private (Vector3 Position, Vector3 Aim) _framed;
    private Vector3? _grab;

    /// <summary>
    /// The pan kept within reach: none at the whole-field zoom, growing as the camera comes nearer up to
    /// the field's half-width at the nearest, and never aiming beyond the field's edge.
    /// </summary>
    public static Vector2 ClampPan(Vector2 pan, float zoom, Vector3 framedAim)
    {
        zoom = Math.Clamp(zoom, MinZoom, 1f);
        float reach = FieldHalf * (1f - zoom) / (1f - MinZoom);
        float x = Math.Clamp(pan.X, -reach, reach), z = Math.Clamp(pan.Y, -reach, reach);
        x = Math.Clamp(framedAim.X + x, -FieldHalf, FieldHalf) - framedAim.X;
        z = Math.Clamp(framedAim.Z + z, -FieldHalf, FieldHalf) - framedAim.Z;
        return new Vector2(x, z);
    }

    /// <summary>Sets zoom and pan (each kept within its limits) and places the camera.</summary>
    public void SetView(float newZoom, Vector2 newPan)
    {
        zoom = Math.Clamp(newZoom, MinZoom, 1f);
        pan = ClampPan(newPan, zoom, _framed.Aim);
        var aim = _framed.Aim + new Vector3(pan.X, 0, pan.Y);
        transform.position = aim + (_framed.Position - _framed.Aim) * zoom;
        transform.LookAt(aim);
    }

    /// <summary>
    /// Zooms by <paramref name="notches"/> of the wheel (up = nearer) keeping the ground point
    /// <paramref name="under"/> where it is on the screen, as far as the limits allow.
    /// </summary>
    public void ZoomAt(Vector3 under, float notches)
    {
        float next = Math.Clamp(zoom * MathF.Pow(1f - ZoomStep, notches), MinZoom, 1f);
        if (next == zoom) return;
        // Scaling the view about the ground point leaves that point's place on the screen unchanged.
        var aim = _framed.Aim + new Vector3(pan.X, 0, pan.Y);
        var moved = under + (aim - under) * (next / zoom);
        SetView(next, new Vector2(moved.X - _framed.Aim.X, moved.Z - _framed.Aim.Z));
    }

    /// <summary>Back to the view of the whole field.</summary>
    public void FrameWholeField() => SetView(1f, Vector2.Zero);

    private void ReadControls(Camera cam)
    {
        int w = Screen.width, h = Screen.height;
        var mouse = Input.mousePosition;
        bool overUi = Engine.UI.EventSystem.IsPointerOverUI(mouse);
        if (Input.mouseScrollDelta != 0 && !overUi && cam.ScreenPointToGround(mouse, w, h) is { } under)
            ZoomAt(under, Input.mouseScrollDelta);

        bool dragging = Input.GetMouseButton(1) || Input.GetMouseButton(2);
        if ((Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2)) && !overUi) _grab = cam.ScreenPointToGround(mouse, w, h);
        if (!dragging) _grab = null;
        if (_grab is { } grabbed && cam.ScreenPointToGround(mouse, w, h) is { } now)
        {
            // The grabbed ground point follows the pointer.
            var d = grabbed - now;
            SetView(zoom, pan + new Vector2(d.X, d.Z));
        }

        float across = (Input.GetKey(KeyCode.RightArrow) || KeyBindings.Held("panRight") ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) || KeyBindings.Held("panLeft") ? 1f : 0f);
        float ahead = (Input.GetKey(KeyCode.UpArrow) || KeyBindings.Held("panUp") ? 1f : 0f) - (Input.GetKey(KeyCode.DownArrow) || KeyBindings.Held("panDown") ? 1f : 0f);
        if (across != 0 || ahead != 0)
        {
            // The camera looks along +z; the screen's right is −x (the world is drawn right-handed).
            float speed = Vector3.Distance(_framed.Position, _framed.Aim) * zoom * 0.9f * Time.deltaTime;
            SetView(zoom, pan + new Vector2(-across, ahead) * speed);
        }
        if (KeyBindings.Down("frame")) FrameWholeField();
    }

    protected override void LateUpdate()
    {
        // Framing takes a few milliseconds, so while the window is being dragged to a new size it waits
        // for a size that holds from one frame to the next.
        int w = Screen.width, h = Screen.height;
        if (controls && GetComponent<Camera>() is { } cam) ReadControls(cam);
        if (w == _framedWidth && h == _framedHeight && UIScale.percent == _framedPercent) return;
        // A new UI scale moves the HUD's panels at once; a new size waits until it holds.
        if ((w == _seenWidth && h == _seenHeight) || (w == _framedWidth && h == _framedHeight)) Frame(w, h);
        (_seenWidth, _seenHeight) = (w, h);
    }

    /// <summary>Places the camera for a window of this size.</summary>
    public void Frame(int width, int height)
    {
        _framedWidth = width;
        _framedHeight = height;
        _framedPercent = UIScale.percent;
        var cam = GetComponent<Camera>();
        if (cam is not null) cam.fieldOfView = FieldOfView;
        _framed = Fit(width, height);
        // The player's zoom and pan carry over to the new frame.
        SetView(zoom, pan);
    }

    /// <summary>The window rectangles (pixels, y down) the HUD covers in a window of this size at the UI scale in use.</summary>
    public static Rect[] HudRects(int width, int height) => GameLogic.UI.HudLayout.Rects(width, height, UIScale.percent);

    /// <summary>
    /// The camera position and aim point that show the battlefield as large as it fits beside the HUD;
    /// when nothing fits (a window far too flat or too small), the largest view that at least keeps the
    /// battlefield inside the window.
    /// </summary>
    public static (Vector3 Position, Vector3 Aim) Fit(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        // The frame depends on the window's size and the UI scale alone, and the search takes some 30 ms:
        // a size met before (every start, a window dragged back) is framed from what was found then.
        var key = (width, height, UIScale.percent);
        lock (FitCache)
            if (FitCache.TryGetValue(key, out var known)) return known;
        var found = FitUncached(width, height);
        lock (FitCache)
        {
            if (FitCache.Count >= 64) FitCache.Clear();
            FitCache[key] = found;
        }
        return found;
    }

    private static readonly Dictionary<(int, int, int), (Vector3, Vector3)> FitCache = new();

    private static (Vector3 Position, Vector3 Aim) FitUncached(int width, int height)
    {
        var hud = HudRects(width, height);
        if (Search(width, height, hud) is { } framed) return framed;
        if (Search(width, height, Array.Empty<Rect>()) is { } bare) return bare;
        return Place(MaxDistance, Vector2.Zero);
    }

    private const float MinDistance = 8f, MaxDistance = 160f;

    private static (Vector3, Vector3)? Search(int width, int height, Rect[] hud)
    {
        // Farther always shows the field smaller, so the nearest distance at which some aim fits is found
        // by halving. At that distance the aim is the one that leaves the most room at the tightest spot,
        // so the field sits centred among the panels that bound it.
        var aim = Vector2.Zero;
        if (BestAim(MaxDistance, ref aim, width, height, hud, 2f, stopWhenFitting: true) > 0) return null;
        float lo = MinDistance, hi = MaxDistance;
        var fitting = aim;
        for (int i = 0; i < 16; i++)
        {
            float mid = (lo + hi) / 2f;
            var tried = Vector2.Zero;
            if (BestAim(mid, ref tried, width, height, hud, 2f, stopWhenFitting: true) > 0) lo = mid;
            else (hi, fitting) = (mid, tried);
        }
        BestAim(hi, ref fitting, width, height, hud, 0.5f, stopWhenFitting: false);
        return Place(hi, fitting);
    }

    // The aim moves along the map's depth and across it: the HUD is heavier on the right at the top.
    private const float AimReach = 8f;

    private static readonly Vector2[] Moves =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f),
    };

    /// <summary>
    /// Moves <paramref name="aim"/> (world x, z) towards where the worst overlap of the field with the HUD or
    /// the window's edges is least, by a pattern search from steps of <paramref name="step"/>, and returns
    /// that overlap in pixels (≤ 0 fits); with <paramref name="stopWhenFitting"/> at the first aim that fits.
    /// </summary>
    private static float BestAim(float distance, ref Vector2 aim, int width, int height, Rect[] hud, float step, bool stopWhenFitting)
    {
        float best = Overlap(Place(distance, aim), width, height, hud);
        while (step >= 0.01f && !(stopWhenFitting && best <= 0))
        {
            bool moved = false;
            foreach (var m in Moves)
            {
                var next = aim + m * step;
                if (MathF.Abs(next.X) > AimReach || MathF.Abs(next.Y) > AimReach) continue;
                float o = Overlap(Place(distance, next), width, height, hud);
                if (o < best) (best, aim, moved) = (o, next, true);
            }
            if (!moved) step /= 2f;
        }
        return best;
    }

    private static (Vector3 Position, Vector3 Aim) Place(float distance, Vector2 aimXZ)
    {
        float pitch = PitchDegrees * MathF.PI / 180f;
        var aim = new Vector3(aimXZ.X, 0, aimXZ.Y);
        return (aim + new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch)) * distance, aim);
    }

    /// <summary>
    /// How many pixels the field reaches, at its worst point, into the margin of the window's edge or of a
    /// HUD panel; negative when every point keeps clear, by that much at the tightest one.
    /// </summary>
    private static float Overlap((Vector3 Position, Vector3 Aim) view, int width, int height, Rect[] hud)
    {
        // The same projection as the camera's, without an object: looking from the position to the aim.
        var forward = Vector3.Normalize(view.Aim - view.Position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = width / (float)height;
        float worst = float.MinValue;
        foreach (var p in KeyPoints)
        {
            var v = p - view.Position;
            float z = Vector3.Dot(v, forward);
            if (z <= 0.1f) return float.MaxValue;
            float px = (1f - Vector3.Dot(v, right) / (z * tan * aspect)) * 0.5f * width;
            float py = (1f - Vector3.Dot(v, up) / (z * tan)) * 0.5f * height;
            float o = MathF.Max(MathF.Max(Margin - px, px - (width - Margin)), MathF.Max(Margin - py, py - (height - Margin)));
            foreach (var r in hud) o = MathF.Max(o, Depth(px, py, r));
            worst = MathF.Max(worst, o);
        }
        return worst;
    }

    /// <summary>How deep a pixel lies inside a panel with its margin: the shortest way out, or minus the gap outside.</summary>
    private static float Depth(float px, float py, Rect r)
    {
        float dx = MathF.Min(px - (r.x - Margin), r.x + r.width + Margin - px);
        float dy = MathF.Min(py - (r.y - Margin), r.y + r.height + Margin - py);
        if (dx > 0 && dy > 0) return MathF.Min(dx, dy);
        if (dx > 0) return dy;
        if (dy > 0) return dx;
        return -MathF.Sqrt(dx * dx + dy * dy);
    }

    private static Vector3[] BuildKeyPoints()
    {
        var points = new List<Vector3>();
        for (int t = -10; t <= 10; t += 2)
        {
            foreach (float y in new[] { 0f, TallestOnTheEdge })
            {
                points.Add(new Vector3(t, y, FarReach));
                points.Add(new Vector3(t, y, -NearReach));
                points.Add(new Vector3(PlusXReach, y, t));
                points.Add(new Vector3(-MinusXReach, y, t));
            }
        }
        return points.ToArray();
    }
}
