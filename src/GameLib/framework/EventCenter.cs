using Engine;
namespace GameLib.Events;

/// <summary>
/// The one publish/subscribe hub: event name (exact, case-sensitive) to an ordered list of listeners.
/// Main thread only. Every change replaces a name's array instead of editing it, so a dispatch walks the
/// array it found when it began: listeners added or removed meanwhile take effect from the next dispatch.
/// </summary>
public static class EventCenter
{
    static EventCenter() => StaticReset.Register(ResetForTests);

    private static readonly Dictionary<string, Action<string, object?>[]> _events = new(StringComparer.Ordinal);

    /// <summary>Appends the listener; a listener added twice is called twice.</summary>
    public static void addListener(string eventName, Action<string, object?> handler)
    {
        CheckName(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        if (_events.TryGetValue(eventName, out var list))
        {
            var grown = new Action<string, object?>[list.Length + 1];
            Array.Copy(list, grown, list.Length);
            grown[list.Length] = handler;
            _events[eventName] = grown;
        }
        else
        {
            _events[eventName] = new[] { handler };
        }
    }

    /// <summary>
    /// Removes the most recently added listener equal to <paramref name="handler"/> (same object and method),
    /// at most one per call; the name's entry goes when its list empties. Unknown names and listeners are ignored.
    /// </summary>
    public static void removeListener(string eventName, Action<string, object?> handler)
    {
        CheckName(eventName);
        if (handler is null || !_events.TryGetValue(eventName, out var list)) return;
        int index = Array.LastIndexOf(list, handler);
        if (index < 0) return;
        if (list.Length == 1)
        {
            _events.Remove(eventName);
            return;
        }
        var shrunk = new Action<string, object?>[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, index);
        Array.Copy(list, index + 1, shrunk, index, list.Length - index - 1);
        _events[eventName] = shrunk;
    }

    /// <summary>
    /// Calls every listener of the name in order with (name, data). A listener that throws ends the dispatch
    /// there; the exception reaches the caller and the registry stays as it was.
    /// </summary>
    public static void dispatchEvent(string eventName, object? data = null)
    {
        CheckName(eventName);
        if (!_events.TryGetValue(eventName, out var snapshot)) return;
        foreach (var listener in snapshot) listener(eventName, data);
    }

    /// <summary>Removes every listener of every name.</summary>
    public static void clearup() => _events.Clear();

    /// <summary>The listeners currently registered for a name, in order (empty for an unknown name).</summary>
    internal static IReadOnlyList<Action<string, object?>> ListenersOf(string eventName) =>
        _events.TryGetValue(eventName, out var list) ? list : Array.Empty<Action<string, object?>>();

    internal static bool HasEntry(string eventName) => _events.ContainsKey(eventName);

    /// <summary>How many listeners each name has, sorted by name.</summary>
    internal static SortedDictionary<string, int> ListenerCounts() =>
        new(_events.ToDictionary(e => e.Key, e => e.Value.Length), StringComparer.Ordinal);

    internal static void ResetForTests() => clearup();

    private static void CheckName(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) throw new ArgumentException("an event needs a name", nameof(eventName));
    }
}
