using System.Numerics;

namespace DeepStrike.Engine.Input;

/// <summary>
/// One finger's raw state (written between frames) and its state for the current frame.
/// Latches keep a press or a release that began and ended between two frames.
/// </summary>
internal struct FingerSlot
{
    // raw, written by the backend or a test
    public bool Down;
    public Vector2 Position;
    public bool PressLatch;
    public bool ReleaseLatch;
    public bool CancelLatch;

    // this frame
    public bool Tracking;
    public TouchPhase Phase;
    public Vector2 FramePosition;
    public Vector2 Delta;
    public bool Claimed;
}
