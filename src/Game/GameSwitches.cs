namespace DeepStrike.Game;

/// <summary>The game's switches of a run, carried by the engine's <see cref="WorldOptions.Switches"/>.</summary>
public static class GameSwitches
{
    /// <summary>A demonstration run: the autopilot plays the levels and the screens press their own buttons.</summary>
    public const string Autoplay = "autoplay";

    extension(WorldOptions options)
    {
        /// <summary>The run was started with <see cref="GameSwitches.Autoplay"/>.</summary>
        public bool Autoplay => options.HasSwitch(GameSwitches.Autoplay);
    }
}
