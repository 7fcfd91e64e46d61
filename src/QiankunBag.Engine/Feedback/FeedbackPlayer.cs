using System.Collections;

namespace QiankunBag.Engine;

/// <summary>The order in which a sequence walks its steps.</summary>
public enum FeedbackDirection
{
    /// <summary>From the first step to the last; timed steps run forwards.</summary>
    TopToBottom,
    /// <summary>From the last step to the first; timed steps run backwards.</summary>
    BottomToTop,
}

/// <summary>
/// An effect sequence: an ordered list of steps. Playing walks the steps in <see cref="Direction"/> order and
/// plays each in turn; a <see cref="PauseStep"/> holds the steps after it for its duration, while steps that
/// take time of their own (tweens, punches) run alongside as routines of this player. Everything stops when
/// the player's object becomes inactive or is destroyed.
/// </summary>
public sealed class FeedbackPlayer : Component
{
    private readonly List<Routine> _stepRoutines = new();
    private Routine? _walk;
    private Float3 _lastPosition;
    private float _lastIntensity = 1f;

    /// <summary>The steps, in authored order.</summary>
    public List<FeedbackStep> Steps { get; } = new();

    /// <summary>Which way the sequence is walked.</summary>
    public FeedbackDirection Direction { get; set; } = FeedbackDirection.TopToBottom;

    /// <summary>While the steps are being walked or any step's routine still runs.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_walk is { Finished: false }) return true;
            foreach (var r in _stepRoutines)
                if (!r.Finished) return true;
            return false;
        }
    }

    /// <summary>Appends a step and returns it.</summary>
    public T AddStep<T>(T step) where T : FeedbackStep
    {
        step.Player = this;
        Steps.Add(step);
        return step;
    }

    /// <summary>Plays at this object's screen position with intensity 1.</summary>
    public void PlayFeedbacks() => PlayFeedbacks((Float3)transform.position);

    /// <summary>
    /// Plays the sequence at a position with an intensity. A sequence already playing starts over; on an
    /// inactive or destroyed object nothing happens.
    /// </summary>
    public void PlayFeedbacks(Float3 position, float intensity = 1f)
    {
        if (!Exists(this) || !Exists(gameObject) || !gameObject.activeInHierarchy || !isActiveAndEnabled) return;
        if (IsPlaying) StopFeedbacks();
        BindSteps();
        _lastPosition = position;
        _lastIntensity = intensity;
        _walk = StartCoroutine(Walk(position, intensity));
    }

    /// <summary>Stops the walk and every step's routine, and lets each step tidy up.</summary>
    public void StopFeedbacks()
    {
        if (_walk != null) StopCoroutine(_walk);
        _walk = null;
        foreach (var r in _stepRoutines) StopCoroutine(r);
        _stepRoutines.Clear();
        foreach (var step in Steps)
            if (step.Active || step.IsPlaying) step.Stop(_lastPosition, _lastIntensity);
    }

    /// <summary>The first step of type T, or null.</summary>
    public T? GetFeedbackOfType<T>() where T : FeedbackStep
    {
        BindSteps();
        foreach (var s in Steps)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Every step of type T, in authored order.</summary>
    public List<T> GetFeedbacksOfType<T>() where T : FeedbackStep
    {
        BindSteps();
        var list = new List<T>();
        foreach (var s in Steps)
            if (s is T t) list.Add(t);
        return list;
    }

    /// <summary>The durations of every pause step, in authored order (active or not).</summary>
    public List<float> GetPauseDurations()
    {
        var list = new List<float>();
        foreach (var s in Steps)
            if (s is PauseStep p) list.Add(p.Duration);
        return list;
    }

    /// <summary>
    /// How long a play lasts: the active pauses in walking order, and beyond them whichever step's own
    /// duration reaches furthest.
    /// </summary>
    public float TotalDuration
    {
        get
        {
            float at = 0f, end = 0f;
            foreach (var s in InPlayOrder())
            {
                if (!s.Active) continue;
                if (s is PauseStep p) at += p.Duration;
                else end = MathF.Max(end, at + s.Duration);
            }
            return MathF.Max(at, end);
        }
    }

    /// <summary>Stopping with the object keeps step flags and restored states true to what is on screen.</summary>
    protected internal override void OnDisable()
    {
        if (IsPlaying || _walk != null || _stepRoutines.Count > 0) StopFeedbacks();
    }

    internal Routine? StartStepRoutine(IEnumerator body)
    {
        if (!Exists(this) || !gameObject.activeInHierarchy || !isActiveAndEnabled) return null;
        _stepRoutines.RemoveAll(r => r.Finished);
        var r = StartCoroutine(body);
        if (r is { Finished: false }) _stepRoutines.Add(r);
        return r;
    }

    internal void StopStepRoutine(Routine? routine)
    {
        if (routine == null) return;
        StopCoroutine(routine);
        _stepRoutines.Remove(routine);
    }

    private void BindSteps()
    {
        foreach (var s in Steps) s.Player = this;
    }

    private IEnumerable<FeedbackStep> InPlayOrder()
    {
        if (Direction == FeedbackDirection.TopToBottom)
        {
            for (int i = 0; i < Steps.Count; i++) yield return Steps[i];
        }
        else
        {
            for (int i = Steps.Count - 1; i >= 0; i--) yield return Steps[i];
        }
    }

    private IEnumerator Walk(Float3 position, float intensity)
    {
        // a snapshot, so that a step which edits the list does not upset the walk in progress
        foreach (var step in InPlayOrder().ToArray())
        {
            if (!step.Active) continue;
            if (step is PauseStep pause)
            {
                pause.Play(position, intensity);
                float seconds = pause.Duration;
                if (seconds <= 0f) continue;
                yield return pause.Timing == FeedbackTiming.Unscaled
                    ? new WaitForSecondsRealtime(seconds)
                    : new WaitForSeconds(seconds);
                continue;
            }
            step.Play(position, intensity);
        }
    }
}
