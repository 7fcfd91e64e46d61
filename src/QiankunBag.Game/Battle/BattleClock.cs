using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// What keeps a battle the same on every machine: a count of whole steps of <see cref="StepSeconds"/> of game
/// time since the battle's first step, a random generator of the battle's own seeded when it opens, and the
/// battle's timed routines (the pauses between an item's buffs), which resume on a step, never on a frame.
/// A frame runs as many steps as its game time holds, so neither the frame rate nor the game speed changes
/// what happens in a battle, only how fast it is shown.
/// </summary>
public sealed class BattleClock
{
    /// <summary>One step of a battle: the engine's fixed step.</summary>
    public const float StepSeconds = 0.02f;
    private const double StepsPerSecond = 50.0;
    // durations are floats (0.3 reads as 0.30000001): a thousandth of a step keeps them on their whole step
    private const double Slack = 1e-3;

    private readonly List<StepRoutine> _routines = new();
    private readonly List<StepRoutine> _starting = new();
    private long _ticks;

    /// <summary>A clock at step 0 whose draws follow <paramref name="seed"/>.</summary>
    public BattleClock(int seed)
    {
        Seed = seed;
        Random = new GameRandom(seed);
    }

    /// <summary>The seed the battle's generator started from: with the two snapshots it replays the battle.</summary>
    public int Seed { get; }
    /// <summary>Every draw that decides the battle (dodge, critical hit, buff chances) comes from here.</summary>
    public GameRandom Random { get; }
    /// <summary>Steps taken since the battle's first step (1 during the first step).</summary>
    public int Steps { get; private set; }
    /// <summary>The battle's time in seconds: exact at every step, never summed from frames.</summary>
    public float Seconds => SecondsOf(Steps);
    /// <summary>Routines still waiting for a step.</summary>
    public int PendingRoutines => _routines.Count + _starting.Count;

    /// <summary>The nearest float to <paramref name="steps"/> x 0.02 s: a whole second is exactly whole.</summary>
    public static float SecondsOf(long steps) => (float)(steps / StepsPerSecond);

    /// <summary>The fewest steps that last at least <paramref name="seconds"/> (0 for none).</summary>
    public static int StepsAtLeast(float seconds)
    {
        double s = seconds * StepsPerSecond;
        if (!(s > 0)) return 0;
        return (int)Math.Min(Math.Ceiling(s - Slack), int.MaxValue / 4);
    }

    /// <summary>The fewest steps that last longer than <paramref name="seconds"/> (at least 1).</summary>
    public static int StepsBeyond(float seconds)
    {
        double s = seconds * StepsPerSecond;
        if (!(s > 0)) return 1;
        return (int)Math.Min(Math.Floor(s + Slack) + 1, int.MaxValue / 4);
    }

    /// <summary>The clock moves on by one step; the battle acts on it next.</summary>
    public void Advance() => Steps++;

    // ---- routines ----

    /// <summary>A routine's pause of a number of steps; yield it from a routine run by <see cref="StartRoutine"/>.</summary>
    public sealed class Wait
    {
        public Wait(int steps) => Steps = steps;
        public int Steps { get; }
        /// <summary>A pause of at least the given seconds, in whole steps.</summary>
        public static Wait ForSeconds(float seconds) => new(StepsAtLeast(seconds));
    }

    /// <summary>
    /// Runs a routine at once up to its first pause; after that it resumes at the end of the step its pause
    /// ends on, after both sides have acted. It stops when its owner is destroyed or inactive.
    /// </summary>
    public void StartRoutine(Component owner, IEnumerator body)
    {
        var r = new StepRoutine(owner, body);
        // started during a step whose routines run at tick _ticks + 1
        if (Resume(r, _ticks + 1)) _starting.Add(r);
    }

    /// <summary>
    /// The routines whose pause ends now resume, in the order they were started. Called once per step, after
    /// both sides; also after the battle closed, so that buffs already under way finish as they would.
    /// </summary>
    public void RunRoutines()
    {
        _ticks++;
        _routines.AddRange(_starting);
        _starting.Clear();
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.ResumeAt > _ticks || Resume(r, _ticks)) _routines[kept++] = r;
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    /// <summary>Steps the routine to its next pause, counted from tick <paramref name="now"/>; false when it ended or its owner is gone.</summary>
    private static bool Resume(StepRoutine r, long now)
    {
        if (!EngineObject.Exists(r.Owner) || !r.Owner.isActiveAndEnabled) return false;
        if (!r.Body.MoveNext()) return false;
        r.ResumeAt = now + (r.Body.Current is Wait w ? Math.Max(w.Steps, 1) : 1);
        return true;
    }

    private sealed class StepRoutine
    {
        public StepRoutine(Component owner, IEnumerator body)
        {
            Owner = owner;
            Body = body;
        }

        public Component Owner { get; }
        public IEnumerator Body { get; }
        /// <summary>The tick (one per step's routines) it resumes on.</summary>
        public long ResumeAt;
    }
}
