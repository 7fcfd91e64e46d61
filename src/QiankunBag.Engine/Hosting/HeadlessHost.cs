namespace QiankunBag.Engine;

/// <summary>
/// Runs a world without a window: a fixed step per frame, frames as fast as they go, and a pointer that
/// tests move, press, drag and release through the same event system the window feeds.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>The world being run.</summary>
    public World World { get; }

    /// <summary>Unscaled seconds per frame.</summary>
    public float Step { get; set; }

    /// <summary>Hosts a world with a fixed frame step (1/60 s by default) and a screen size.</summary>
    public HeadlessHost(World world, float step = 1f / 60f, int width = 1920, int height = 1080)
    {
        World = world;
        Step = step;
        world.Screen.Width = width;
        world.Screen.Height = height;
    }

    /// <summary>
    /// Runs one frame. The saves of the frames before are on disk first (or known to have failed), so a test
    /// sees the same thing at every run whatever the disk's speed.
    /// </summary>
    public void Frame()
    {
        World.Save.WaitForWrites();
        World.RunFrame(Step);
    }

    /// <summary>Runs n frames.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until at least the given unscaled seconds have passed.</summary>
    public void RunFor(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / Step - 1e-4f);
        Frames(Math.Max(n, 0));
    }

    /// <summary>Runs frames until a condition holds; false when it did not within the unscaled time limit.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        float waited = 0;
        while (!condition())
        {
            if (waited >= timeoutSeconds) return false;
            Frame();
            waited += Step;
        }
        return true;
    }

    /// <summary>Runs frames until a condition holds, sleeping a little between frames so that other threads (HTTP) can finish.</summary>
    public bool RunUntilRealtime(Func<bool> condition, float timeoutSeconds = 10f)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds >= timeoutSeconds) return false;
            Frame();
            Thread.Sleep(2);
        }
        return true;
    }

    // ---- pointer ----

    /// <summary>Where the test pointer is (screen pixels, origin lower-left).</summary>
    public Float2 Pointer => World.Input.PointerPosition;

    /// <summary>Moves the pointer to a screen point.</summary>
    public void MovePointerTo(Float2 screen) => World.Input.PointerMove(screen);

    /// <summary>Moves the pointer to the centre of a rectangle on screen.</summary>
    public void MovePointerTo(RectTransform rt) => MovePointerTo(rt.ScreenRect().center);

    /// <summary>Moves the pointer to the centre of a component's rectangle.</summary>
    public void MovePointerTo(Component c) => MovePointerTo(c.rectTransform);

    /// <summary>Presses at the pointer.</summary>
    public void Press() => World.Input.PointerDown(Pointer);

    /// <summary>Releases at the pointer.</summary>
    public void Release() => World.Input.PointerUp(Pointer);

    /// <summary>Moves the pressed pointer to a point in a few steps, one frame apart, as a hand would.</summary>
    public void DragTo(Float2 screen, int steps = 6)
    {
        var from = Pointer;
        for (int i = 1; i <= steps; i++)
        {
            MovePointerTo(Float2.LerpUnclamped(from, screen, i / (float)steps));
            Frame();
        }
    }

    /// <summary>Press here, drag to a point, release there.</summary>
    public void DragAndDrop(Float2 from, Float2 to, int steps = 6)
    {
        MovePointerTo(from);
        Press();
        Frame();
        DragTo(to, steps);
        Release();
        Frame();
    }

    /// <summary>Clicks (press and release without moving) at a point.</summary>
    public void Click(Float2 at)
    {
        MovePointerTo(at);
        Press();
        Release();
        Frame();
    }

    /// <summary>Clicks the centre of a component's rectangle.</summary>
    public void Click(Component c) => Click(c.rectTransform.ScreenRect().center);
}
