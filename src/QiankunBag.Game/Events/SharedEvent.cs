using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The one record of an event type that a world keeps. Triggers write only the values they take into it
/// and publish a copy, so a trigger with fewer arguments repeats what the previous trigger left behind.
/// Listeners rely on that (a refresh of the same stall, a status without new data).
/// </summary>
public sealed class SharedEvent<T> where T : struct
{
    public T Last;

    /// <summary>The world's shared record of this event type.</summary>
    public static SharedEvent<T> Of(World world) => world.Shared<SharedEvent<T>>();

    /// <summary>Publishes a copy of the shared record; listeners cannot change it for the next trigger.</summary>
    public void Publish(World world) => world.Events.Publish(Last);
}
