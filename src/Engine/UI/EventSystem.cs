using System.Numerics;

namespace Engine.UI;

public interface IEventSystemHandler;

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>
/// What the pointer hit: a UI graphic (topmost first), else a collider in the 3D world seen by the main
/// camera, else nothing. <see cref="worldPosition"/> is the world point hit in the 3D world, and (0, 0, 0)
/// for UI hits and for no hit.
/// </summary>
public readonly record struct RaycastResult(GameObject? gameObject, Graphic? graphic, Collider? collider, Vector3 worldPosition, Vector2 screenPosition, float distance)
{
    public bool isValid => gameObject is not null;
}

/// <summary>The pointer (the mouse's left button) as the event handlers see it. Positions are window pixels, y down.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public float scrollDelta;
    public int button;

    /// <summary>What is under the pointer now.</summary>
    public RaycastResult pointerCurrentRaycast;

    /// <summary>What was under the pointer when the button went down.</summary>
    public RaycastResult pointerPressRaycast;

    /// <summary>The object under the pointer that enter and exit were sent for.</summary>
    public GameObject? pointerEnter;

    /// <summary>The object that took the press (it gets up, and click when released over it).</summary>
    public GameObject? pointerPress;

    /// <summary>The object hit when the button went down, whether or not it handles presses.</summary>
    public GameObject? rawPointerPress;

    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? pointerDrag;

    public bool dragging;
    public bool eligibleForClick;
}

/// <summary>Finds the handlers of an event on an object or its parents and calls them.</summary>
public static class ExecuteEvents
{
    private static bool Accepts(Component c) => c is Behaviour b ? b.isActiveAndEnabled : c.gameObject.activeInHierarchy;

    /// <summary>Calls every live handler of kind T on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || !Object.IsAlive(target)) return false;
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !Accepts(c)) continue;
            any = true;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Log.Error($"a UI event handler of '{target.name}' failed:", e);
            }
        }
        return any;
    }

    /// <summary>The nearest object, from <paramref name="start"/> upwards, with a live handler of kind T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            if (!Object.IsAlive(t.gameObject)) return null;
            foreach (var c in t.gameObject.Components)
                if (c is T && Accepts(c)) return t.gameObject;
        }
        return null;
    }

    /// <summary>Sends the event to the nearest handler at or above <paramref name="start"/>; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is not null) Execute(target, data, call);
        return target;
    }
}

/// <summary>
/// Routes the mouse (left button) to the UI and to the 3D world once per frame, before the behaviours
/// update: down, up and click (released over the object that took the press, unless a drag of another
/// object took it over), begin drag / drag / end drag once the pointer moved <see cref="dragThreshold"/>
/// pixels with the button held, enter and exit, and scroll. The target is the topmost raycast-target
/// graphic under the pointer (the reverse of drawing order); where no graphic is hit, the nearest
/// collider hit by the main camera's ray through the pointer. Events go to the nearest object, from the
/// hit upwards, that handles them.
/// </summary>
public static class EventSystem
{
    static EventSystem() => StaticReset.Register(Reset, ResetOrder.Engine);

    private static PointerEventData _data = new();
    private static bool _hasPosition;
    private static readonly List<RaycastResult> Scratch = new();

    /// <summary>Switch pointer processing off (e.g. while a loading screen covers everything).</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Pixels the pointer has to move with the button held before a drag begins.</summary>
    public static float dragThreshold { get; set; } = 10f;

    /// <summary>The pointer's state as of this frame's processing.</summary>
    public static PointerEventData pointer => _data;

    /// <summary>Whether the mouse pointer is over a UI graphic that takes hits.</summary>
    public static bool IsPointerOverUI() => IsPointerOverUI(Input.mousePosition);

    public static bool IsPointerOverUI(Vector2 screenPosition) => RaycastUI(screenPosition).isValid;

    /// <summary>The topmost raycast-target graphic under a window pixel.</summary>
    public static RaycastResult RaycastUI(Vector2 screenPosition)
    {
        Scratch.Clear();
        RaycastAllUI(screenPosition, Scratch, firstOnly: true);
        return Scratch.Count > 0 ? Scratch[0] : default;
    }

    /// <summary>Every raycast-target graphic under a window pixel, topmost first.</summary>
    public static List<RaycastResult> RaycastAllUI(Vector2 screenPosition)
    {
        var list = new List<RaycastResult>();
        RaycastAllUI(screenPosition, list, firstOnly: false);
        return list;
    }

    /// <summary>The UI graphic under a window pixel, else the nearest collider seen through it by the main camera.</summary>
    public static RaycastResult Raycast(Vector2 screenPosition)
    {
        var ui = RaycastUI(screenPosition);
        return ui.isValid ? ui : RaycastWorld(screenPosition);
    }

    public static RaycastResult RaycastWorld(Vector2 screenPosition)
    {
        var cam = Camera.main;
        if (cam is null) return default;
        var (o, d) = cam.ScreenPointToRay(screenPosition, Screen.width, Screen.height);
        if (!Physics.Raycast(o, d, out var hit, cam.farClipPlane)) return default;
        return new RaycastResult(hit.collider.gameObject, null, hit.collider, hit.point, screenPosition, hit.distance);
    }

    private static void RaycastAllUI(Vector2 p, List<RaycastResult> results, bool firstOnly)
    {
        var canvases = Canvas.rootCanvases;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var items = canvases[ci].drawItems;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                var g = item.graphic;
                if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
                if (!item.screenRect.Contains(p)) continue;
                if (item.clip is { } clip && !clip.Contains(p)) continue;
                if (!g.IsRaycastLocationValid(p, item.screenRect)) continue;
                results.Add(new RaycastResult(g.gameObject, g, null, Vector3.Zero, p, 0f));
                if (firstOnly) return;
            }
        }
    }

    /// <summary>One frame of pointer routing; the engine loop calls it after taking in the frame's input.</summary>
    internal static void Process()
    {
        if (!enabled || !Input.mousePresent || Application.unattended) return;
        Canvas.ForceUpdateCanvases();
        var data = _data;
        var pos = Input.mousePosition;
        data.delta = _hasPosition ? pos - data.position : Vector2.Zero;
        data.position = pos;
        data.scrollDelta = Input.mouseScrollDelta;
        data.button = 0;
        _hasPosition = true;
        data.pointerCurrentRaycast = Raycast(pos);
        var current = data.pointerCurrentRaycast.gameObject;

        EnterAndExit(data, current);
        if (Input.GetMouseButtonDown(0)) Press(data, current);
        if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)) Drag(data);
        if (Input.GetMouseButtonUp(0)) Release(data, current);
        if (data.scrollDelta != 0f)
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(current, data, (h, e) => h.OnScroll(e));
    }

    private static void Press(PointerEventData data, GameObject? current)
    {
        data.eligibleForClick = true;
        data.dragging = false;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(current, data, (h, e) => h.OnPointerDown(e))
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        data.pointerPress = pressed;
        data.rawPointerPress = current;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
    }

    private static void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null || !Object.IsAlive(data.pointerDrag)) return;
        if (!data.dragging && (data.position - data.pressPosition).Length() >= dragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler>(data.pointerDrag, data, (h, e) => h.OnBeginDrag(e));
            data.dragging = true;
            if (data.pointerPress != data.pointerDrag)
            {
                // The drag takes the press over: the pressed object lets go and gets no click.
                ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, data, (h, e) => h.OnPointerUp(e));
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.dragging && data.delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(data.pointerDrag, data, (h, e) => h.OnDrag(e));
    }

    private static void Release(PointerEventData data, GameObject? current)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, data, (h, e) => h.OnPointerUp(e));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(data.pointerPress, data, (h, e) => h.OnPointerClick(e));
        if (data.dragging && data.pointerDrag is not null)
            ExecuteEvents.Execute<IEndDragHandler>(data.pointerDrag, data, (h, e) => h.OnEndDrag(e));
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    private static void EnterAndExit(PointerEventData data, GameObject? current)
    {
        var old = data.pointerEnter;
        if (old is not null && !Object.IsAlive(old)) old = null;
        if (old == current)
        {
            data.pointerEnter = current;
            return;
        }
        var common = CommonRoot(old, current);
        for (var t = old?.transform; t is not null && t.gameObject != common; t = t.parent)
            ExecuteEvents.Execute<IPointerExitHandler>(t.gameObject, data, (h, e) => h.OnPointerExit(e));
        data.pointerEnter = current;
        for (var t = current?.transform; t is not null && t.gameObject != common; t = t.parent)
            ExecuteEvents.Execute<IPointerEnterHandler>(t.gameObject, data, (h, e) => h.OnPointerEnter(e));
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.transform; x is not null; x = x.parent)
            for (var y = b.transform; y is not null; y = y.parent)
                if (x == y) return x.gameObject;
        return null;
    }

    internal static void Reset()
    {
        _data = new PointerEventData();
        _hasPosition = false;
        enabled = true;
        dragThreshold = 10f;
    }
}
