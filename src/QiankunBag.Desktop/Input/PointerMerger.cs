namespace QiankunBag.Desktop;

/// <summary>One left-button event read from the window system, in window pixels (origin top-left, y down).</summary>
internal readonly record struct WindowPointerEvent(WindowPointerKind Kind, float X, float Y);

internal enum WindowPointerKind
{
    /// <summary>The pointer moved over the window while no button was held.</summary>
    Motion,
    /// <summary>The left button went down over the window (presses elsewhere are not reported).</summary>
    Press,
    /// <summary>The left button went up, wherever the pointer is; it carries no position of its own.</summary>
    Release,
}

/// <summary>
/// Turns the button events read from the window system, together with the position the window library
/// polls each frame, into the frame's pointer events in order. The window system reports every press and
/// release however short; the polled position is the only one that follows a drag while the button is held.
/// </summary>
internal sealed class PointerMerger
{
    /// <summary>Frames the polled button may stay up while a release is missing before it counts as released.</summary>
    public const int MissingReleaseFrames = 3;

    private bool _down;
    private int _upFrames;
    private (float x, float y)? _last;
    // The polled position is read once a frame and may lag behind what the window system reported (a move
    // and a press made together): while the poll still shows this older position, it is not followed, or a
    // press would be dragged back to where the pointer was before.
    private (float x, float y)? _stale;

    public bool IsDown => _down;

    /// <param name="events">What the window system reported since the last frame, in order.</param>
    /// <param name="mouseX">The polled pointer position now.</param>
    /// <param name="mouseY">The polled pointer position now.</param>
    /// <param name="polledDown">Whether the polled left button is down now.</param>
    /// <param name="emit">Receives the frame's events: kind and window position.</param>
    public void Feed(IReadOnlyList<WindowPointerEvent> events, float mouseX, float mouseY, bool polledDown,
        Action<InputKind, float, float> emit)
    {
        var polled = (mouseX, mouseY);
        // the poll has moved on since: it is the newest position again
        if (_stale is { } old && old != polled) _stale = null;
        (float x, float y)? pressedAt = null;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case WindowPointerKind.Motion:
                    if (_down) break;
                    Move(e.X, e.Y, emit);
                    MarkStale(e, polled);
                    break;
                case WindowPointerKind.Press:
                    if (_down) break;
                    Move(e.X, e.Y, emit);
                    emit(InputKind.PointerDown, e.X, e.Y);
                    MarkStale(e, polled);
                    _down = true;
                    _upFrames = 0;
                    pressedAt = (e.X, e.Y);
                    break;
                case WindowPointerKind.Release:
                    if (!_down) break;
                    // a press of this same frame was a quick click where it was pressed; a held one ends where
                    // the drag has brought the pointer
                    var at = pressedAt ?? Current(polled);
                    Move(at.x, at.y, emit);
                    emit(InputKind.PointerUp, at.x, at.y);
                    _down = false;
                    pressedAt = null;
                    break;
            }
        }

        // a release the window system never delivered (a device that went away) must not leave the pointer held
        if (_down && pressedAt == null && !polledDown && ++_upFrames >= MissingReleaseFrames)
        {
            var at = Current(polled);
            Move(at.x, at.y, emit);
            emit(InputKind.PointerUp, at.x, at.y);
            _down = false;
        }
        if (polledDown) _upFrames = 0;
        if (_stale != polled) Move(mouseX, mouseY, emit);
    }

    private void MarkStale(WindowPointerEvent e, (float x, float y) polled)
    {
        if ((e.X, e.Y) != polled) _stale = polled;
    }

    private (float x, float y) Current((float x, float y) polled) => _stale == polled && _last is { } l ? l : polled;

    private void Move(float x, float y, Action<InputKind, float, float> emit)
    {
        if (_last == (x, y)) return;
        _last = (x, y);
        emit(InputKind.PointerMove, x, y);
    }
}
