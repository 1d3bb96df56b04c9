using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Scheduling;

public enum TweenKind { Value, Scale, LocalMoveX, LocalMoveY, LocalMoveZ }

/// <summary>
/// One running tween. Configure it with the fluent setters right after creating it; it starts on
/// the next tick. The last update always delivers exactly the target.
/// </summary>
public sealed class Tween
{
    internal Tween() { }

    public TweenKind Kind { get; internal set; }
    /// <summary>The entity whose transform moves, or that owns a value tween.</summary>
    public Entity Target { get; internal set; } = null!;
    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public EaseType Ease { get; private set; } = EaseType.OutQuad;
    public bool IsDone { get; internal set; }

    internal Vector3 From3, To3;
    internal float From, To;
    internal bool FromCaptured;
    internal float Elapsed;
    internal Action<float>? UpdateAction;
    internal Action? CompleteAction;
    internal Component? CallbackTarget;
    internal string? UpdateMethod;
    internal string? CompleteMethod;

    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    public Tween SetEase(EaseType ease) { Ease = ease; return this; }
    public Tween OnUpdate(Action<float> onUpdate) { UpdateAction = onUpdate; return this; }
    public Tween OnComplete(Action onComplete) { CompleteAction = onComplete; return this; }

    /// <summary>Calls the named method of <paramref name="target"/> with each value.</summary>
    public Tween OnUpdate(Component target, string method) { CallbackTarget = target; UpdateMethod = method; return this; }

    /// <summary>Calls the named method of <paramref name="target"/> when the tween completes.</summary>
    public Tween OnComplete(Component target, string method) { CallbackTarget = target; CompleteMethod = method; return this; }

    public void Cancel() => IsDone = true;

}
