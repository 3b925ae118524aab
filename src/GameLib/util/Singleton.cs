using Engine;
namespace GameLib.Utils;

/// <summary>A lazily created process-wide instance; derive as <c>class X : Singleton&lt;X&gt;</c>.</summary>
public abstract class Singleton<T> where T : class, new()
{
    static Singleton() => StaticReset.Register(ResetForTests);

    private static T? _instance;
    private static readonly object _lock = new();

    /// <summary>The one instance, created on first use. Safe from any thread: exactly one T is ever made.</summary>
    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance is not null) return instance;
            lock (_lock)
            {
                _instance ??= new T();
                return _instance;
            }
        }
    }

    /// <summary>Forgets the instance, disposing it when it holds resources, so the next access makes a new one.</summary>
    internal static void ResetForTests()
    {
        T? old;
        lock (_lock)
        {
            old = _instance;
            _instance = null;
        }
        (old as IDisposable)?.Dispose();
    }
}
