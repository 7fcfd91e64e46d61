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

    /// <summary>
    /// Called when a listener throws; the remaining listeners still get the event. Without it the exception
    /// propagates to the publisher and later listeners miss the event.
    /// </summary>
    public Action<Exception, Type>? ListenerFailed { get; set; }

    /// <summary>Delivers the event to every current listener before returning.</summary>
    public void Publish<T>(T evt)
    {
        if (!_handlers.TryGetValue(typeof(T), out var list) || list.Count == 0) return;
        foreach (var d in list.ToArray())
        {
            // a listener removed by an earlier one in this same delivery is skipped
            if (!list.Contains(d)) continue;
            if (ListenerFailed == null)
            {
                ((Action<T>)d)(evt);
                continue;
            }
            try { ((Action<T>)d)(evt); }
            catch (Exception e) { ListenerFailed(e, typeof(T)); }
        }
    }

    /// <summary>How many listeners events of type T have.</summary>
    public int ListenerCount<T>() => _handlers.TryGetValue(typeof(T), out var l) ? l.Count : 0;
}
