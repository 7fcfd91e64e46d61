using System.Collections;

namespace QiankunBag.Engine;

/// <summary>Something a routine can wait for; polled once per frame after the updates.</summary>
public abstract class YieldInstruction
{
    internal abstract void Begin(World world);
    internal abstract bool Done(World world);
}

/// <summary>Waits a number of seconds of game time (stretches with the time scale, stands still at 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private float _until;
    /// <summary>The length of the wait.</summary>
    public float Seconds { get; }
    /// <summary>Creates a wait of the given game seconds; one instance may be reused.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;
    internal override void Begin(World world) => _until = world.Time.time + Seconds;
    internal override bool Done(World world) => world.Time.time >= _until;
}

/// <summary>Waits a number of seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private float _until;
    /// <summary>The length of the wait.</summary>
    public float Seconds { get; }
    /// <summary>Creates a wait of the given unscaled seconds.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    internal override void Begin(World world) => _until = world.Time.unscaledTime + Seconds;
    internal override bool Done(World world) => world.Time.unscaledTime >= _until;
}

/// <summary>Waits a number of frames (null waits one).</summary>
public sealed class WaitForFrames : YieldInstruction
{
    private long _until;
    /// <summary>How many frames.</summary>
    public int Frames { get; }
    /// <summary>Creates a wait of n frames.</summary>
    public WaitForFrames(int frames) => Frames = frames;
    internal override void Begin(World world) => _until = world.Time.frameCount + Frames;
    internal override bool Done(World world) => world.Time.frameCount >= _until;
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    /// <summary>Creates a wait on a condition, polled once a frame.</summary>
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override void Begin(World world) { }
    internal override bool Done(World world) => _condition();
}

/// <summary>
/// A running timed routine (a C# iterator). It may yield null (one frame), a <see cref="YieldInstruction"/>,
/// another iterator (run to its end first) or another <see cref="Routine"/> (wait for it).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private YieldInstruction? _wait;
    private Routine? _waitRoutine;
    private long _resumeFrame;

    /// <summary>The component that runs it.</summary>
    public Component Owner { get; }

    /// <summary>Whether it has ended (finished or stopped).</summary>
    public bool Finished { get; private set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    internal void Stop() => Finished = true;

    internal bool Ready(World world)
    {
        if (Finished) return false;
        if (world.Time.frameCount < _resumeFrame) return false;
        if (_waitRoutine != null) return _waitRoutine.Finished;
        return _wait == null || _wait.Done(world);
    }

    internal void Step(World world)
    {
        _wait = null;
        _waitRoutine = null;
        while (!Finished && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                world.Log.Error($"routine of {Owner.GetType().Name} on '{Owner.gameObject?.name}' failed: {e}");
                Finished = true;
                return;
            }
            if (Finished) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine r:
                    _waitRoutine = r;
                    _resumeFrame = world.Time.frameCount + 1;
                    return;
                case YieldInstruction w:
                    _wait = w;
                    w.Begin(world);
                    _resumeFrame = world.Time.frameCount + 1;
                    return;
                default:
                    _resumeFrame = world.Time.frameCount + 1;
                    return;
            }
        }
        Finished = true;
    }
}
