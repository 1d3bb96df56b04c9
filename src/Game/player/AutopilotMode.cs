namespace DeepStrike.Game.Player;

/// <summary>
/// Whether the play scenes should fly themselves: the host sets it from "--autoplay" before the
/// first scene is built; the play scene's content then adds an <see cref="Autopilot"/>.
/// </summary>
public static class AutopilotMode
{
    public static bool Requested { get; set; }
}
