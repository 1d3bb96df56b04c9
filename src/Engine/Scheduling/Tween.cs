using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Scheduling;

public enum TweenKind { Value, Scale, LocalMoveX, LocalMoveY, LocalMoveZ }

/// <summary>
/// One running tween, pooled by the scheduler. Game code holds a <see cref="TweenHandle"/>, which
/// goes stale when the tween ends, so a late call on it never touches a reused tween.
/// The last update always delivers exactly the target.
/// </summary>
public sealed class Tween
{
    internal Tween() { }

    internal int Generation;

    public TweenKind Kind { get; internal set; }
    /// <summary>The entity whose transform moves, or that owns a value tween.</summary>
    public Entity Target { get; internal set; } = null!;
    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public EaseType Ease { get; private set; } = EaseType.OutQuad;
    public bool IsDone { get; internal set; }

    /// <summary>Runs on real time, so it moves while the clock is stopped (a pop-up over a paused game).</summary>
    public bool Unscaled { get; internal set; }

    internal Vector3 From3, To3;
    internal float From, To;
    internal bool FromCaptured;
    internal float Elapsed;
    internal Action<float>? UpdateAction;
    internal Action? CompleteAction;
    internal Component? CallbackTarget;
    internal string? UpdateMethod;
    internal string? CompleteMethod;
    // The named methods as the callback target's type has them, looked up when they are set rather
    // than when first called: a tween set up while a level loads calls back in play building nothing.
    internal MethodCache.Entry? UpdateCall;
    internal MethodCache.Entry? CompleteCall;

    /// <summary>Sets who is called back by name and looks both names up on its type.</summary>
    internal void SetCallbacks(Component target, string? updateMethod, string? completeMethod)
    {
        CallbackTarget = target;
        UpdateMethod = updateMethod;
        CompleteMethod = completeMethod;
        var type = target.GetType();
        UpdateCall = updateMethod is null ? null : MethodCache.Get(type, updateMethod);
        CompleteCall = completeMethod is null ? null : MethodCache.Get(type, completeMethod);
    }

    internal void SetDelay(float seconds) => Delay = MathF.Max(0f, seconds);
    internal void SetEase(EaseType ease) => Ease = ease;

    internal void Reset()
    {
        Generation++;
        Target = null!;
        Duration = 0f;
        Delay = 0f;
        Ease = EaseType.OutQuad;
        IsDone = false;
        Unscaled = false;
        FromCaptured = false;
        Elapsed = 0f;
        UpdateAction = null;
        CompleteAction = null;
        CallbackTarget = null;
        UpdateMethod = null;
        CompleteMethod = null;
        UpdateCall = null;
        CompleteCall = null;
    }

}
