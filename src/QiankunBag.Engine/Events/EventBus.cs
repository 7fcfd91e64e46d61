namespace QiankunBag.Engine;

/// <summary>Typed publish/subscribe; synchronous, main thread only.</summary>
public sealed class EventBus
{
    private readonly Dictionary<Type, List<Delegate>> _handlers = new();

    /// <summary>Adds a listener of events of type T.</summary>
    public void Subscribe<T>(Action<T> handler)
    {
        if (!_handlers.TryGetValue(typeof(T), out var list)) _handlers[typeof(T)] = list = new List<Delegate>();
        list.Add(handler);
    }

    /// <summary>Removes a listener (its first registration).</summary>
    public void Unsubscribe<T>(Action<T> handler)
    {
        if (_handlers.TryGetValue(typeof(T), out var list)) list.Remove(handler);
    }

    /// <summary>Delivers the event to every current listener before returning.</summary>
    public void Publish<T>(T evt)
    {
        if (!_handlers.TryGetValue(typeof(T), out var list) || list.Count == 0) return;
        foreach (var d in list.ToArray())
        {
            // a listener removed by an earlier one in this same delivery is skipped
            if (!list.Contains(d)) continue;
            ((Action<T>)d)(evt);
        }
    }

    /// <summary>How many listeners events of type T have.</summary>
    public int ListenerCount<T>() => _handlers.TryGetValue(typeof(T), out var l) ? l.Count : 0;
}
