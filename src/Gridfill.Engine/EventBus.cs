namespace Gridfill.Platform;

/// <summary>
/// Events by type: what the game tells every part that shows or keeps it, instead of each finding out by reading
/// another's flag.
/// </summary>
/// <remarks>
/// Delivery order, the contract subscribers rely on: an event is delivered when it is published, inside the
/// publisher's step, to the handlers of its exact type in the order they subscribed; events published one after
/// another arrive in that order, and an event published by a handler is delivered after the current event has
/// reached every handler. A handler owned by a component is skipped once that component is destroyed, and
/// dropped at the next publish of its type, so a scene reload leaves no handler of the old scene behind.
/// Publishing allocates nothing; subscribing does, once.
/// </remarks>
public sealed class EventBus
{
    private readonly Dictionary<Type, List<Subscription>> _byType = [];
    private readonly Queue<(Type Type, object Event)> _pending = new();
    private bool _delivering;

    /// <summary>Calls <paramref name="handler"/> with every <typeparamref name="T"/> published from now on, while <paramref name="owner"/> (if any) lives.</summary>
    public void Subscribe<T>(Component? owner, Action<T> handler)
        where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var list))
        {
            _byType[typeof(T)] = list = [];
        }

        list.Add(new Subscription(owner, e => handler((T)e)));
    }

    /// <summary>Delivers <paramref name="event"/> to the handlers of its runtime type (see the delivery order above).</summary>
    public void Publish(object @event)
    {
        _pending.Enqueue((@event.GetType(), @event));
        if (_delivering)
        {
            return;
        }

        _delivering = true;
        try
        {
            while (_pending.TryDequeue(out var next))
            {
                Deliver(next.Type, next.Event);
            }
        }
        finally
        {
            _delivering = false;
            _pending.Clear();
        }
    }

    /// <summary>Live handlers of <typeparamref name="T"/>: what a test or a tool counts.</summary>
    public int SubscriberCount<T>() =>
        _byType.TryGetValue(typeof(T), out var list) ? list.Count(s => s.IsLive) : 0;

    private void Deliver(Type type, object @event)
    {
        if (!_byType.TryGetValue(type, out var list))
        {
            return;
        }

        list.RemoveAll(static s => !s.IsLive);
        // Indexed, so a handler that subscribes another sees it called from the next event on.
        for (int i = 0, count = list.Count; i < count; i++)
        {
            if (list[i].IsLive)
            {
                list[i].Handler(@event);
            }
        }
    }

    private readonly record struct Subscription(Component? Owner, Action<object> Handler)
    {
        public bool IsLive => Owner is null || !Owner.IsGone;
    }
}
