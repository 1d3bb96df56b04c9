using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Scheduling;

/// <summary>Something a routine can wait on; asked once per frame until done.</summary>
public interface IWait
{
    bool IsDone(Time time);
}

/// <summary>Waits n seconds of game time, counted from the moment the routine yields it.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool IsDone(Time time) => _condition();
}

public static class Wait
{
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}
