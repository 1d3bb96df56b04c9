using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Scheduling;

/// <summary>
/// Configures a tween right after it is made (fluent setters) and can stop it later. Once the
/// tween has ended the handle is stale and every call on it does nothing.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _generation;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    private Tween? Live => _tween is not null && _tween.Generation == _generation && !_tween.IsDone ? _tween : null;

    public bool IsRunning => Live is not null;

    public EaseType Ease => Live?.Ease ?? EaseType.OutQuad;

    public TweenHandle SetDelay(float seconds) { Live?.SetDelay(seconds); return this; }

    public TweenHandle SetEase(EaseType ease) { Live?.SetEase(ease); return this; }

    /// <summary>Moves on real time instead of game time: it runs on while the clock is stopped.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true)
    {
        if (Live is { } t) t.Unscaled = unscaled;
        return this;
    }

    public TweenHandle OnUpdate(Action<float> onUpdate)
    {
        if (Live is { } t) t.UpdateAction = onUpdate;
        return this;
    }

    public TweenHandle OnComplete(Action onComplete)
    {
        if (Live is { } t) t.CompleteAction = onComplete;
        return this;
    }

    /// <summary>Calls the named method of <paramref name="target"/> with each value.</summary>
    public TweenHandle OnUpdate(Component target, string method)
    {
        if (Live is { } t) t.SetCallbacks(target, method, t.CompleteMethod);
        return this;
    }

    /// <summary>Calls the named method of <paramref name="target"/> when the tween completes.</summary>
    public TweenHandle OnComplete(Component target, string method)
    {
        if (Live is { } t) t.SetCallbacks(target, t.UpdateMethod, method);
        return this;
    }

    /// <summary>Stops the tween where it stands, without completing it.</summary>
    public void Cancel()
    {
        if (Live is { } t) t.IsDone = true;
    }
}
