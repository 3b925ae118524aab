using Engine;

namespace GameLib.Framework;

/// <summary>
/// The framework's routine host: a component on its own "ThreadManager" object that survives scene
/// loads. The content update fetches its file list on it.
/// </summary>
public sealed class ThreadManager : Behaviour
{
    static ThreadManager() => StaticReset.Register(ResetForTests);

    private static ThreadManager? _instance;

    /// <summary>The host; created on first use, and again after the old one was destroyed.</summary>
    public static ThreadManager current
    {
        get
        {
            if (_instance is null || !IsAlive(_instance))
            {
                var go = new GameObject("ThreadManager");
                DontDestroyOnLoad(go);
                _instance = go.AddComponent<ThreadManager>();
            }
            return _instance;
        }
    }

    /// <summary>Starts a routine on the host: its first step runs at once, the rest on later frames.</summary>
    public RoutineHandle runThread(IEnumerator<Wait> routine) => StartRoutine(routine);

    public void stopThread(RoutineHandle? handle) => StopRoutine(handle);

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetForTests()
    {
        if (_instance is not null) DestroyImmediate(_instance.gameObject);
        _instance = null;
    }
}
