namespace QiankunBag.Engine;

/// <summary>The game clock: scaled game time, unscaled time and the frame counter.</summary>
public sealed class GameClock
{
    /// <summary>Game time since the world started (scaled).</summary>
    public float time { get; internal set; }
    /// <summary>Scaled length of the current frame.</summary>
    public float deltaTime { get; internal set; }
    /// <summary>Unscaled time since the world started.</summary>
    public float unscaledTime { get; internal set; }
    /// <summary>Unscaled length of the current frame.</summary>
    public float unscaledDeltaTime { get; internal set; }
    /// <summary>Game time at the current fixed step.</summary>
    public float fixedTime { get; internal set; }
    /// <summary>Length of one fixed step in game seconds.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame the clock accepts (unscaled seconds); longer frames are cut to it.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Frames run so far.</summary>
    public long frameCount { get; internal set; }

    private float _timeScale = 1f;

    /// <summary>Multiplier of game time; 0 freezes everything that runs on game time.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal void Advance(float unscaledDt)
    {
        if (unscaledDt < 0) unscaledDt = 0;
        if (unscaledDt > maximumDeltaTime) unscaledDt = maximumDeltaTime;
        frameCount++;
        unscaledDeltaTime = unscaledDt;
        unscaledTime += unscaledDt;
        deltaTime = unscaledDt * _timeScale;
        time += deltaTime;
    }
}
