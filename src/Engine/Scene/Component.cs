namespace Engine;

/// <summary>A part of a scene object. Plain components have no lifecycle; see <see cref="Behaviour"/>.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;

    // The failure is built apart so that this getter, read everywhere in the battle, stays small enough to inline.
    public GameObject gameObject => _gameObject ?? NotAttached();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private GameObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    // Kept beside the object, since the battle reads its units' positions many times a tick.
    private Transform? _transform;

    public Transform transform => _transform ?? gameObject.transform;

    /// <summary>Whether the component sits on an object yet.</summary>
    internal bool IsAttached => _gameObject is not null;

    internal virtual void Attach(GameObject go)
    {
        _gameObject = go;
        _transform = go.transform;
        name = go.name;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
}

/// <summary>
/// A component with a lifecycle. The engine calls, in this order:
/// <list type="number">
/// <item><c>Awake</c> once, when the component is added to an active object (or its object first becomes active);</item>
/// <item><c>OnEnable</c> each time it becomes enabled and active in the hierarchy;</item>
/// <item><c>Start</c> once, in the update phase of the frame before its first <c>Update</c>;</item>
/// <item><c>Update</c> then <c>LateUpdate</c> every frame while enabled and active;</item>
/// <item><c>OnDisable</c> each time it stops being enabled and active (also before destruction);</item>
/// <item><c>OnDestroy</c> once, at the end of the frame in which it or its object was destroyed.</item>
/// </list>
/// A component added during a frame's update takes its first Start and Update in the next frame: the
/// update list is committed at one fixed point, so no list changes while it is walked. A Start, Update or
/// LateUpdate that throws is logged with its object and component, and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    // Whether the kind has an Update or LateUpdate of its own: the frame skips those that have none (most
    // renderers), which would only cost the walk up their parents to see whether they are active.
    internal readonly bool HasUpdate;
    internal readonly bool HasLateUpdate;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool Late)> FrameCalls = new();

    protected Behaviour()
    {
        (HasUpdate, HasLateUpdate) = FrameCalls.GetOrAdd(GetType(), static t => (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));
    }

    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    internal bool Awoken;
    internal bool Started;

    /// <summary>When the behaviour joined its scene, for calls that go to every behaviour in that order.</summary>
    internal long AddedOrder;
    internal bool EnabledCalled;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Awoken) return;
            if (value && gameObject.activeInHierarchy) CallEnable();
            else if (!value) CallDisable();
        }
    }

    public bool isActiveAndEnabled => _enabled && Awoken && !IsDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The application is quitting (before everything is destroyed).</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>The application window gained or lost focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>Starts a routine owned by this component: its first step runs at once, up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Routines.StartOwned(routine, this);

    public void StopRoutine(RoutineHandle? handle) => Routines.Stop(handle);

    internal void Added()
    {
        gameObject.scene.Register(this);
        if (gameObject.activeInHierarchy) AwakeAndEnable();
    }

    internal void HierarchyActiveChanged(bool nowActive)
    {
        if (IsDestroyed) return;
        if (nowActive)
        {
            if (!Awoken) AwakeAndEnable();
            else if (_enabled) CallEnable();
        }
        else CallDisable();
    }

    private void AwakeAndEnable()
    {
        Awoken = true;
        Awake();
        if (_enabled && !IsDestroyPending && gameObject.activeInHierarchy) CallEnable();
    }

    private void CallEnable()
    {
        if (EnabledCalled) return;
        EnabledCalled = true;
        OnEnable();
    }

    internal void CallDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        OnDisable();
    }

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunDestroy() => OnDestroy();
    internal void RunQuit() => OnApplicationQuit();
    internal void RunFocus(bool focus) => OnApplicationFocus(focus);
}
