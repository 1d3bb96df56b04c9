namespace DeepStrike.Engine.Core;

/// <summary>
/// The game clock. It only moves when the world is stepped, so tests drive it by hand and a
/// headless run advances it by a fixed amount per frame.
/// </summary>
public sealed class Time
{
    /// <summary>Longest frame delta that reaches game code; a stall never turns into a huge step.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    /// <summary>Scaled game time since launch, in seconds.</summary>
    public float Now { get; private set; }

    /// <summary>Unscaled time since launch, in seconds.</summary>
    public float RealTime { get; private set; }

    /// <summary>Scaled delta of this frame; inside the physics step it reads as the fixed step.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; private set; }

    public float SmoothDeltaTime { get; private set; }

    /// <summary>Length of one physics step in game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time at which the current physics step started.</summary>
    public float FixedTime { get; internal set; }

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>0 stops game time: countdowns, waits, delayed calls, tweens and physics stand still.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal float FrameDelta { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        var unscaled = MathF.Min(realDelta, MaxDeltaTime);
        UnscaledDeltaTime = unscaled;
        RealTime += unscaled;
        FrameDelta = unscaled * _timeScale;
        DeltaTime = FrameDelta;
        Now += FrameDelta;
        SmoothDeltaTime = FrameCount == 0 ? FrameDelta : SmoothDeltaTime + (FrameDelta - SmoothDeltaTime) * 0.2f;
        FrameCount++;
    }

    internal void RestoreFrameDelta() => DeltaTime = FrameDelta;
}
