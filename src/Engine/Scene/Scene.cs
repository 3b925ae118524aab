namespace Engine;

/// <summary>
/// The live scene the calls of this thread act on: the window's scene (<see cref="Main"/>) unless a scene
/// of its own was entered with <see cref="Enter"/>. New objects join the current scene and stay in the
/// scene they were made in; the window's frame walks, draws and hit-tests only <see cref="Main"/>, so the
/// objects of a scene beside it (a battle nobody looks at, perhaps on another thread) are neither drawn nor
/// updated by it.
/// </summary>
public static class Scene
{
    static Scene() => StaticReset.Register(ResetMain, ResetOrder.Scene);

    /// <summary>The window's scene: the one the engine's frame runs.</summary>
    public static readonly SceneInstance Main = new(isMain: true);

    [ThreadStatic] private static SceneInstance? t_current;
    // Threads on which another scene is current: while there are none, no thread-local slot is read.
    private static int s_elsewhere;

    /// <summary>The scene this thread's calls act on.</summary>
    public static SceneInstance Current => s_elsewhere == 0 ? Main : t_current ?? Main;

    /// <summary>Makes <paramref name="scene"/> this thread's current scene (<see cref="Main"/> to go back to the window's).</summary>
    public static void Enter(SceneInstance scene) => Set(scene.IsMain ? null : scene);

    private static void Set(SceneInstance? scene)
    {
        // Counted before the slot is set and after it is cleared, so this thread always finds its own scene.
        if (t_current is null && scene is not null) Interlocked.Increment(ref s_elsewhere);
        bool left = t_current is not null && scene is null;
        t_current = scene;
        if (left) Interlocked.Decrement(ref s_elsewhere);
    }

    /// <summary>True while the engine runs a frame's phases; destruction waits for the frame's end then.</summary>
    public static bool InFrame
    {
        get => Current.InFrame;
        internal set => Current.InFrame = value;
    }

    public static IReadOnlyList<GameObject> Roots => Current.Roots;

    /// <summary>Destroys every scene object that was not kept with DontDestroyOnLoad.</summary>
    public static void LoadEmpty() => Current.LoadEmpty();

    internal static void UpdatePhase() => Current.UpdatePhase();

    internal static void LateUpdatePhase() => Current.LateUpdatePhase();

    internal static void EndOfFrame() => Current.EndOfFrame();

    internal static void RequestDestroy(Object o) => SceneOf(o).RequestDestroy(o);

    internal static void DestroyNow(Object o) => SceneOf(o).DestroyNow(o);

    internal static void BroadcastQuit() => Current.BroadcastQuit();

    internal static void BroadcastFocus(bool focus) => Current.BroadcastFocus(focus);

    /// <summary>Destroys everything of the current scene, kept objects included (application end, test reset).</summary>
    internal static void DestroyAll() => Current.DestroyAll();

    private static SceneInstance SceneOf(Object o) => o switch
    {
        GameObject go => go.scene,
        Component { IsAttached: true } c => c.gameObject.scene,
        _ => Current,
    };

    private static void ResetMain()
    {
        Set(null);
        Main.DestroyAll();
    }
}

/// <summary>
/// One scene: root objects, the behaviours to update, the enabled colliders, the destruction queue that
/// is carried out at the end of each frame, and per-scene services (<see cref="Local{T}"/>). A scene
/// other than <see cref="Scene.Main"/> runs no routines or tweens and has no frame unless its owner runs
/// one; outside a frame its destructions happen at once. A scene is used by one thread at a time.
/// </summary>
public sealed class SceneInstance
{
    private readonly List<GameObject> RootList = new();
    // The behaviours a frame calls: not yet started, or with an Update or LateUpdate of their own.
    private readonly List<Behaviour> BehaviourList = new();
    // Started behaviours with neither (most components of a unit): a frame has nothing to call on them, so
    // they leave the frame's walk for good (a behaviour starts once and its kind never changes).
    private readonly List<Behaviour> QuietList = new();
    private bool _quietToSweep;
    private long _added;

    /// <summary>Whether a behaviour of this scene was destroyed since the lists were last swept.</summary>
    private bool _behaviourDestroyed;
    private readonly List<Behaviour> AddedThisFrame = new();
    private readonly List<Object> DestroyQueue = new();
    internal readonly List<Collider> Colliders = new();
    private object?[] _locals = Array.Empty<object?>();
    // The behaviours of this frame's walk; the array is reused and only grows.
    private Behaviour[] _snapshot = Array.Empty<Behaviour>();
    private int _snapshotCount;

    /// <summary>A scene of its own, beside the window's.</summary>
    public SceneInstance() : this(isMain: false) { }

    internal SceneInstance(bool isMain) => IsMain = isMain;

    /// <summary>True for the window's scene.</summary>
    public bool IsMain { get; }

    /// <summary>True while a frame's phases run; destruction waits for the frame's end then.</summary>
    public bool InFrame { get; internal set; }

    public IReadOnlyList<GameObject> Roots => RootList;

    /// <summary>The navigation world agents and obstacles of this scene join when they have none of their own.</summary>
    public global::Engine.Navigation.NavWorld? Navigation { get; set; }

    /// <summary>This scene's one instance of <typeparamref name="T"/> (a pool of its objects, for example), made on first use.</summary>
    public T Local<T>() where T : class, new()
    {
        int slot = LocalSlot<T>.Index;
        if (slot < _locals.Length && _locals[slot] is T found) return found;
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        var made = new T();
        _locals[slot] = made;
        return made;
    }

    private static int s_slots;

    // A slot per kind of local, the same in every scene (a shot takes its pool by index, not by a lookup).
    private static class LocalSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_slots) - 1;
    }

    internal void AddRoot(GameObject go) => RootList.Add(go);
    // A new object is a root until it takes its parent, which it mostly does at once: the search starts
    // from the newest root, so building a deep template does not scan every root of the scene per child.
    internal void RemoveRoot(GameObject go)
    {
        int i = RootList.LastIndexOf(go);
        if (i >= 0) RootList.RemoveAt(i);
    }
    internal int RootIndex(GameObject go) => RootList.IndexOf(go);

    internal void Register(Behaviour b)
    {
        b.AddedOrder = ++_added;
        AddedThisFrame.Add(b);
    }

    internal void RequestDestroy(Object o)
    {
        if (InFrame) DestroyQueue.Add(o);
        else DestroyNow(o);
    }

    /// <summary>Destroys every scene object that was not kept with DontDestroyOnLoad.</summary>
    public void LoadEmpty()
    {
        foreach (var root in RootList.ToArray())
            if (!root.KeepOnLoad) Object.Destroy(root);
    }

    /// <summary>Runs the start and update phases of one frame.</summary>
    internal void UpdatePhase()
    {
        // Commit behaviours added since the last frame at this one fixed point.
        if (AddedThisFrame.Count > 0)
        {
            BehaviourList.AddRange(AddedThisFrame);
            AddedThisFrame.Clear();
        }
        if (_quietToSweep) SweepQuiet();
        int n = BehaviourList.Count;
        if (_snapshot.Length < n) _snapshot = new Behaviour[Math.Max(n, _snapshot.Length * 2)];
        else if (_snapshotCount > n) Array.Clear(_snapshot, n, _snapshotCount - n); // let destroyed ones go
        BehaviourList.CopyTo(_snapshot);
        _snapshotCount = n;

        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (!b.Started && b.isActiveAndEnabled && !b.IsDestroyPending)
            {
                Guard(b, "Start", static x => x.RunStart());
                if (!b.HasUpdate && !b.HasLateUpdate) _quietToSweep = true;
            }
        }
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (b.HasUpdate && b.Started && b.isActiveAndEnabled && !b.IsDestroyPending) Guard(b, "Update", static x => x.RunUpdate());
        }
    }

    private void SweepQuiet()
    {
        _quietToSweep = false;
        int write = 0;
        for (int read = 0; read < BehaviourList.Count; read++)
        {
            var b = BehaviourList[read];
            if (b.Started && !b.HasUpdate && !b.HasLateUpdate)
            {
                if (!b.IsDestroyed) QuietList.Add(b);
            }
            else BehaviourList[write++] = b;
        }
        BehaviourList.RemoveRange(write, BehaviourList.Count - write);
    }

    /// <summary>Every live behaviour of the scene in the order it was added.</summary>
    private Behaviour[] AllInOrder()
    {
        var all = BehaviourList.Concat(QuietList).Concat(AddedThisFrame).ToArray();
        Array.Sort(all, static (a, b) => a.AddedOrder.CompareTo(b.AddedOrder));
        return all;
    }

    internal void LateUpdatePhase()
    {
        for (int i = 0; i < _snapshotCount; i++)
        {
            var b = _snapshot[i];
            if (b.HasLateUpdate && b.Started && b.isActiveAndEnabled && !b.IsDestroyPending) Guard(b, "LateUpdate", static x => x.RunLateUpdate());
        }
    }

    /// <summary>
    /// Runs one frame call of a behaviour. A failure is logged with the object and component and the frame
    /// goes on with the next behaviour: one broken component must not stop the whole game loop.
    /// </summary>
    private static void Guard(Behaviour b, string phase, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Error($"{b.gameObject.name}/{b.GetType().Name}.{phase} failed: ", e);
        }
    }

    /// <summary>Carries out the destructions requested during the frame, including those requested meanwhile.</summary>
    internal void EndOfFrame()
    {
        for (int i = 0; i < DestroyQueue.Count; i++) DestroyNow(DestroyQueue[i]);
        DestroyQueue.Clear();
        // Most frames of a pooled battle destroy no behaviour: then there is nothing to sweep.
        if (!_behaviourDestroyed) return;
        _behaviourDestroyed = false;
        BehaviourList.RemoveAll(b => b.IsDestroyed);
        QuietList.RemoveAll(b => b.IsDestroyed);
        AddedThisFrame.RemoveAll(b => b.IsDestroyed);
    }

    internal void DestroyNow(Object o)
    {
        switch (o)
        {
            case GameObject go:
                if (go.IsDestroyed) return;
                DestroyTree(go);
                go.transform.DetachFromParent();
                break;
            case Transform t:
                DestroyNow(t.gameObject);
                break;
            case Component c:
                if (c.IsDestroyed) return;
                DestroyComponent(c);
                c.gameObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        go.IsDestroyPending = true;
        // Snapshots of the children and components (their OnDestroy may change the lists) in rented arrays.
        var children = go.transform.Children;
        if (children.Count > 0)
        {
            var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(children.Count);
            int n = children.Count;
            for (int i = 0; i < n; i++) copy[i] = children[i];
            try
            {
                for (int i = 0; i < n; i++) DestroyTree(copy[i].gameObject);
            }
            finally
            {
                Array.Clear(copy, 0, n);
                System.Buffers.ArrayPool<Transform>.Shared.Return(copy);
            }
        }
        var components = go.Components;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(components.Count);
        int m = components.Count;
        for (int i = 0; i < m; i++) comps[i] = components[i];
        try
        {
            for (int i = 0; i < m; i++)
                if (comps[i] is not Transform) DestroyComponent(comps[i]);
        }
        finally
        {
            Array.Clear(comps, 0, m);
            System.Buffers.ArrayPool<Component>.Shared.Return(comps);
        }
        go.transform.IsDestroyed = true;
        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        c.IsDestroyPending = true;
        if (c is Behaviour b)
        {
            b.CallDisable();
            if (b.Awoken) b.RunDestroy();
            // After OnDestroy, so that routines started in OnDisable or OnDestroy end as well. Routines and
            // tweens run in the window's scene only.
            if (IsMain) Routines.StopOwnedBy(b);
        }
        if (IsMain) Tweens.KillOwnedBy(c);
        c.IsDestroyed = true;
        if (c is Behaviour) _behaviourDestroyed = true;
    }

    /// <summary>Calls OnApplicationQuit on every live behaviour, in the order they were added.</summary>
    internal void BroadcastQuit()
    {
        foreach (var b in AllInOrder())
            if (!b.IsDestroyed && b.Awoken) b.RunQuit();
    }

    internal void BroadcastFocus(bool focus)
    {
        foreach (var b in AllInOrder())
            if (!b.IsDestroyed && b.Awoken) b.RunFocus(focus);
    }

    /// <summary>Destroys everything, kept objects included (application end, test reset, a battle beside the window's discarded).</summary>
    public void DestroyAll()
    {
        foreach (var root in RootList.ToArray()) DestroyNow(root);
        RootList.Clear();
        BehaviourList.Clear();
        QuietList.Clear();
        _quietToSweep = false;
        AddedThisFrame.Clear();
        DestroyQueue.Clear();
        Colliders.Clear();
        Array.Clear(_locals);
        Navigation = null;
        _snapshot = Array.Empty<Behaviour>();
        _snapshotCount = 0;
    }
}
