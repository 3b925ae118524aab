using Engine;

namespace GameLib.Utils;

/// <summary>A pool of reusable objects with optional callbacks on every hand-out and take-back.</summary>
public class ObjectPool<T> where T : new()
{
    private readonly Stack<T> m_Stack = new();
    private Action<T>? m_ActionOnGet;
    private Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Elements ever created by this pool.</summary>
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public T Get()
    {
        T element;
        if (m_Stack.Count > 0)
        {
            element = m_Stack.Pop();
        }
        else
        {
            element = new T();
            countAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Takes an element back; one that is parked already is never stored twice.</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && EqualityComparer<T>.Default.Equals(m_Stack.Peek(), element))
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
        if (m_Stack.Contains(element)) return;
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }

    /// <summary>Drops the parked elements and both callbacks; <see cref="countAll"/> is kept.</summary>
    public void clear()
    {
        m_Stack.Clear();
        m_ActionOnGet = null;
        m_ActionOnRelease = null;
    }
}

/// <summary>A shared pool of lists; a released list comes back empty.</summary>
public static class ListPool<T>
{
    static ListPool() => StaticReset.Register(ResetForTests);

    private static ObjectPool<List<T>> s_ListPool = NewPool();

    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);

    internal static void ResetForTests() => s_ListPool = NewPool();

    private static ObjectPool<List<T>> NewPool() => new(null, l => l.Clear());
}
