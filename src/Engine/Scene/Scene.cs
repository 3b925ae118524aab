namespace Engine;

/// <summary>
/// The live scene: root objects, the behaviours to update, and the destruction queue that is carried
/// out at the end of each frame.
/// </summary>
public static class Scene
{
    static Scene() => StaticReset.Register(DestroyAll, ResetOrder.Scene);

    private static readonly List<GameObject> RootList = new();
    private static readonly List<Behaviour> BehaviourList = new();
    private static readonly List<Behaviour> AddedThisFrame = new();
    private static readonly List<Object> DestroyQueue = new();
    // The behaviours of this frame's walk; the array is reused and only grows.
    private static Behaviour[] _snapshot = Array.Empty<Behaviour>();
    private static int _snapshotCount;

    /// <summary>True while the engine runs a frame's phases; destruction waits for the frame's end then.</summary>
    public static bool InFrame { get; internal set; }

    public static IReadOnlyList<GameObject> Roots => RootList;

    internal static void AddRoot(GameObject go) => RootList.Add(go);
    // A new object is a root until it takes its parent, which it mostly does at once: the search starts
    // from the newest root, so building a deep template does not scan every root of the scene per child.
    internal static void RemoveRoot(GameObject go)
    {
        int i = RootList.LastIndexOf(go);
        if (i >= 0) RootList.RemoveAt(i);
    }
    internal static int RootIndex(GameObject go) => RootList.IndexOf(go);

    internal static void Register(Behaviour b) => AddedThisFrame.Add(b);

    internal static void RequestDestroy(Object o)
    {
        if (InFrame) DestroyQueue.Add(o);
        else DestroyNow(o);
    }

    /// <summary>Destroys every scene object that was not kept with DontDestroyOnLoad.</summary>
    public static void LoadEmpty()
    {
        foreach (var root in RootList.ToArray())
            if (!root.KeepOnLoad) Object.Destroy(root);
    }

    /// <summary>Runs the start and update phases of one frame.</summary>
    internal static void UpdatePhase()
    {
        // Commit behaviours added since the last frame at this one fixed point.
        if (AddedThisFrame.Count > 0)
        {
            BehaviourList.AddRange(AddedThisFrame);
            AddedThisFrame.Clear();
        }
        int n = BehaviourList.Count;
        if (_snapshot.Length < n) _snapshot = new Behaviour[Math.Max(n, _snapshot.Length * 2)];
        else if (_snapshotCount > n) Array.Clear(_snapshot, n, _snapshotCount - n); // let destroyed ones go
        BehaviourList.CopyTo(_snapshot);
        _snapshotCount = n;

        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (!b.Started && b.isActiveAndEnabled && !b.IsDestroyPending) Guard(b, "Start", static x => x.RunStart());
        }
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (b.HasUpdate && b.Started && b.isActiveAndEnabled && !b.IsDestroyPending) Guard(b, "Update", static x => x.RunUpdate());
        }
    }

    internal static void LateUpdatePhase()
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
    internal static void EndOfFrame()
    {
        for (int i = 0; i < DestroyQueue.Count; i++) DestroyNow(DestroyQueue[i]);
        DestroyQueue.Clear();
        BehaviourList.RemoveAll(b => b.IsDestroyed);
        AddedThisFrame.RemoveAll(b => b.IsDestroyed);
    }

    internal static void DestroyNow(Object o)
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

    private static void DestroyTree(GameObject go)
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

    private static void DestroyComponent(Component c)
    {
        c.IsDestroyPending = true;
        if (c is Behaviour b)
        {
            b.CallDisable();
            if (b.Awoken) b.RunDestroy();
            // After OnDestroy, so that routines started in OnDisable or OnDestroy end as well.
            Routines.StopOwnedBy(b);
        }
        Tweens.KillOwnedBy(c);
        c.IsDestroyed = true;
    }

    /// <summary>Calls OnApplicationQuit on every live behaviour, in the order they were added.</summary>
    internal static void BroadcastQuit()
    {
        foreach (var b in BehaviourList.Concat(AddedThisFrame).ToArray())
            if (!b.IsDestroyed && b.Awoken) b.RunQuit();
    }

    internal static void BroadcastFocus(bool focus)
    {
        foreach (var b in BehaviourList.Concat(AddedThisFrame).ToArray())
            if (!b.IsDestroyed && b.Awoken) b.RunFocus(focus);
    }

    /// <summary>Destroys everything, kept objects included (application end, test reset).</summary>
    internal static void DestroyAll()
    {
        foreach (var root in RootList.ToArray()) DestroyNow(root);
        RootList.Clear();
        BehaviourList.Clear();
        AddedThisFrame.Clear();
        DestroyQueue.Clear();
        _snapshot = Array.Empty<Behaviour>();
        _snapshotCount = 0;
    }
}
