using QiankunBag.Engine;

namespace QiankunBag.Desktop;

/// <summary>
/// The input of one frame in the order it happened. Sources add to it; <see cref="Dispatch"/> hands every
/// event, in order, to the world's pointer event system or to the key handler, and empties the queue. A
/// press and its release within one frame thus stay two events, and a drag stays between them.
/// </summary>
internal sealed class InputEventQueue
{
    private readonly List<InputEvent> _events = new();

    /// <summary>Receives the key events; without one they are dropped.</summary>
    public Action<InputEvent>? KeyHandler { get; set; }

    public IReadOnlyList<InputEvent> Pending => _events;

    public void Add(InputEvent e) => _events.Add(e);

    public void Dispatch(World world)
    {
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                case InputKind.PointerMove: world.Input.PointerMove(e.Position); break;
                case InputKind.PointerDown: world.Input.PointerDown(e.Position); break;
                case InputKind.PointerUp: world.Input.PointerUp(e.Position); break;
                default: KeyHandler?.Invoke(e); break;
            }
        }
        _events.Clear();
    }
}
