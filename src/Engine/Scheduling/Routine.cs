using System.Collections;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Scheduling;

/// <summary>
/// A waiting routine: an iterator run a step at a time. It may yield null (one frame), a
/// <see cref="WaitSeconds"/>, an <see cref="IWait"/>, another iterator or another routine. It ends
/// when its component's entity is destroyed or deactivated.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public string? Name { get; }

    public bool IsDone { get; private set; }

    internal float ResumeAt;
    internal IWait? WaitingOn;
    internal Routine? WaitingFor;
    internal long ResumeFrame;

    internal void Stop() => IsDone = true;

    /// <summary>Runs until the next yield; false when finished.</summary>
    internal bool Advance(Time time)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    ResumeFrame = time.FrameCount + 1;
                    return true;
                case WaitSeconds ws:
                    ResumeAt = time.Now + ws.Seconds;
                    ResumeFrame = time.FrameCount + 1;
                    return true;
                case IWait w:
                    WaitingOn = w;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    WaitingFor = other;
                    return true;
                default:
                    ResumeFrame = time.FrameCount + 1;
                    return true;
            }
        }
        IsDone = true;
        return false;
    }

    internal bool Ready(Time time)
    {
        if (WaitingFor is not null)
        {
            if (!WaitingFor.IsDone) return false;
            WaitingFor = null;
            return true;
        }
        if (WaitingOn is not null)
        {
            if (!WaitingOn.IsDone(time)) return false;
            WaitingOn = null;
            return true;
        }
        return time.FrameCount >= ResumeFrame && time.Now + 1e-6f >= ResumeAt;
    }
}
