using GameLib.Events;

namespace GameLib.Net;

/// <summary>
/// The event handlers of one network feature. On construction it subscribes <see cref="receive"/> to every
/// event of <see cref="getEventTypes"/>; <see cref="clear"/> unsubscribes them again.
/// </summary>
public abstract class Proxy
{
    private readonly Action<string, object?> _receive;
    private string[] _subscribed = Array.Empty<string>();

    protected Proxy()
    {
        _receive = receive;
        init();
    }

    /// <summary>The events this proxy handles; a feature proxy overrides it.</summary>
    public virtual IReadOnlyList<string> getEventTypes() => Array.Empty<string>();

    /// <summary>The feature's handler of all its events.</summary>
    public abstract void receive(string eventName, object? data);

    /// <summary>Unsubscribes from every event it subscribed to.</summary>
    public void clear()
    {
        foreach (var name in _subscribed) EventCenter.removeListener(name, _receive);
        _subscribed = Array.Empty<string>();
    }

    public void dispatchEvent(string type, object? args) => EventCenter.dispatchEvent(type, args);

    private void init()
    {
        var names = getEventTypes()
                    ?? throw new InvalidOperationException($"{GetType().Name}.getEventTypes returned no list of events");
        // The names are kept, so clear undoes exactly what init did even if the list changes later.
        _subscribed = names.ToArray();
        foreach (var name in _subscribed) EventCenter.addListener(name, _receive);
    }
}
