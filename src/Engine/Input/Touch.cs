using System.Numerics;

namespace DeepStrike.Engine.Input;

/// <summary>
/// One finger on the screen this frame. Positions are screen pixels with the origin at the
/// bottom-left, y up. <see cref="OverUi"/> is set when the touch began on an on-screen control
/// that took it; such touches are left out of the game's touch list.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, bool OverUi);
