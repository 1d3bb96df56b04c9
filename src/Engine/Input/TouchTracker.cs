using System.Numerics;

namespace DeepStrike.Engine.Input;

/// <summary>
/// The fingers on the screen: raw down/up and positions written between frames, turned once per
/// frame into touches with phases. Finger 0 is fed from the mouse's left button. A finger an
/// on-screen control took stays out of the game's list until it lifts.
/// </summary>
internal sealed class TouchTracker
{
    private readonly FingerSlot[] _fingers = new FingerSlot[InputSystem.MaxFingers];
    private readonly Touch[] _all = new Touch[InputSystem.MaxFingers];
    private readonly Touch[] _game = new Touch[InputSystem.MaxFingers];
    private int _allCount;
    private int _gameCount;

    public int AllCount => _allCount;

    public int GameCount => _gameCount;

    public Touch GetAll(int index)
    {
        if ((uint)index >= (uint)_allCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _all[index];
    }

    public Touch GetGame(int index)
    {
        if ((uint)index >= (uint)_gameCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _game[index];
    }

    public void Set(int id, Vector2 position, bool down)
    {
        ref var f = ref _fingers[id];
        f.Position = position;
        if (f.Down == down) return;
        f.Down = down;
        if (down) f.PressLatch = true;
        else f.ReleaseLatch = true;
    }

    /// <summary>The mouse's left button as finger 0, with the presses and releases since the last frame.</summary>
    public void FeedMouse(bool down, Vector2 position, bool pressed, bool released)
    {
        ref var f = ref _fingers[InputSystem.MouseFingerId];
        f.Down = down;
        f.Position = position;
        f.PressLatch |= pressed;
        f.ReleaseLatch |= released;
    }

    /// <summary>Every finger lifts; the touches in progress end as cancelled next frame.</summary>
    public void CancelAll()
    {
        for (var i = 0; i < _fingers.Length; i++)
        {
            ref var f = ref _fingers[i];
            if (f.Tracking || f.Down) f.CancelLatch = true;
            f.Down = false;
        }
    }

    public void Claim(int id)
    {
        if ((uint)id >= (uint)_fingers.Length) return;
        _fingers[id].Claimed = true;
        for (var i = 0; i < _allCount; i++)
        {
            var t = _all[i];
            if (t.FingerId == id) _all[i] = t with { OverUi = true };
        }
    }

    public bool IsClaimed(int id) => (uint)id < (uint)_fingers.Length && _fingers[id].Claimed;

    /// <summary>This frame's phases: began, moved or stationary, ended, cancelled.</summary>
    public void Update()
    {
        _allCount = 0;
        for (var id = 0; id < _fingers.Length; id++)
        {
            ref var f = ref _fingers[id];
            if (f.Tracking)
            {
                f.Delta = f.Position - f.FramePosition;
                f.FramePosition = f.Position;
                if (f.CancelLatch)
                {
                    f.Phase = TouchPhase.Canceled;
                    f.Tracking = false;
                    f.PressLatch = false;
                    f.ReleaseLatch = false;
                }
                else if (f.ReleaseLatch || !f.Down)
                {
                    f.Phase = TouchPhase.Ended;
                    f.Tracking = false;
                    f.ReleaseLatch = false;
                    // Lifted and pressed again between two frames: the new touch begins next frame.
                    f.PressLatch = f.PressLatch && f.Down;
                }
                else
                {
                    f.Phase = f.Delta.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
                    f.PressLatch = false;
                }
                f.CancelLatch = false;
            }
            else if (f.PressLatch)
            {
                f.Tracking = true;
                f.Claimed = false;
                f.Phase = TouchPhase.Began;
                f.Delta = Vector2.Zero;
                f.FramePosition = f.Position;
                f.PressLatch = false;
                f.CancelLatch = false;
                // A tap that ended before this frame keeps its release and ends next frame.
                if (f.Down) f.ReleaseLatch = false;
            }
            else
            {
                f.CancelLatch = false;
                f.ReleaseLatch = false;
                continue;
            }
            _all[_allCount++] = new Touch(id, f.FramePosition, f.Delta, f.Phase, f.Claimed);
        }
    }

    /// <summary>The game's list: every touch that no on-screen control took.</summary>
    public void BuildGameList()
    {
        _gameCount = 0;
        for (var i = 0; i < _allCount; i++)
        {
            var t = _all[i];
            if (!t.OverUi) _game[_gameCount++] = t;
        }
    }
}
