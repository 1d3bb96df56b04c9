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

    // Who slows or stops the clock, and by how much. The clock runs at the lowest scale asked for,
    // so a resume (one owner letting go) never cancels another owner's slow motion.
    private readonly List<ScaleRequest> _scaleRequests = new(4);

    private struct ScaleRequest
    {
        public object Owner;
        public float Scale;
    }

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

    /// <summary>
    /// 0 stops game time: countdowns, waits, delayed calls, tweens and physics stand still.
    /// Nobody writes it: it is the lowest scale any owner asks for through <see cref="RequestScale"/>
    /// (1 when nobody asks).
    /// </summary>
    public float TimeScale => _timeScale;

    /// <summary>How many owners currently slow or stop the clock.</summary>
    public int ScaleRequestCount => _scaleRequests.Count;

    /// <summary>
    /// <paramref name="owner"/> asks the clock to run at <paramref name="scale"/> (0 stops it) until it
    /// calls <see cref="ReleaseScale"/>; asking again replaces its own earlier request. A component
    /// owner that is destroyed lets go by itself at the next frame; a scene load clears every request.
    /// </summary>
    public void RequestScale(object owner, float scale)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (scale < 0f || float.IsNaN(scale)) scale = 0f;
        for (var i = 0; i < _scaleRequests.Count; i++)
        {
            if (!ReferenceEquals(_scaleRequests[i].Owner, owner)) continue;
            _scaleRequests[i] = new ScaleRequest { Owner = owner, Scale = scale };
            Recompute();
            return;
        }
        _scaleRequests.Add(new ScaleRequest { Owner = owner, Scale = scale });
        Recompute();
    }

    /// <summary>Takes back <paramref name="owner"/>'s request; nothing happens if it has none.</summary>
    public void ReleaseScale(object owner)
    {
        for (var i = _scaleRequests.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_scaleRequests[i].Owner, owner)) _scaleRequests.RemoveAt(i);
        Recompute();
    }

    /// <summary>The scale <paramref name="owner"/> asked for, or null when it asks for none.</summary>
    public float? RequestedScale(object owner)
    {
        for (var i = 0; i < _scaleRequests.Count; i++)
            if (ReferenceEquals(_scaleRequests[i].Owner, owner)) return _scaleRequests[i].Scale;
        return null;
    }

    /// <summary>Forgets every request: the clock runs at 1 again. A scene load does this.</summary>
    public void ClearScaleRequests()
    {
        _scaleRequests.Clear();
        _timeScale = 1f;
    }

    private void Recompute()
    {
        var scale = 1f;
        for (var i = 0; i < _scaleRequests.Count; i++) scale = MathF.Min(scale, _scaleRequests[i].Scale);
        _timeScale = scale;
    }

    // A destroyed component cannot release what it asked for (its delayed calls died with it).
    private void DropDeadOwners()
    {
        var dropped = false;
        for (var i = _scaleRequests.Count - 1; i >= 0; i--)
        {
            if (_scaleRequests[i].Owner is not EngineObject { IsAlive: false }) continue;
            _scaleRequests.RemoveAt(i);
            dropped = true;
        }
        if (dropped) Recompute();
    }

    internal float FrameDelta { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        if (_scaleRequests.Count > 0) DropDeadOwners();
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
