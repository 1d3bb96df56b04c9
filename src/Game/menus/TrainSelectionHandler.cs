namespace DeepStrike.Game.Menus;

/// <summary>
/// The vessel selection screen. For now only what the progress store needs of it: the accessor
/// and the refresh it asks for after a change of ownership.
/// </summary>
public sealed class TrainSelectionHandler : Component
{
    private static TrainSelectionHandler? s_instance;

    /// <summary>The screen of the loaded scene, or null when no selection screen exists.</summary>
    public static TrainSelectionHandler? Instance => EngineObject.Exists(s_instance) ? s_instance : null;

    /// <summary>How often the screen was asked to refresh.</summary>
    public int ResetDataCalls { get; private set; }

    protected override void OnCreate() => s_instance = this;

    /// <summary>Redraws the screen from the progress store.</summary>
    public void ResetData() => ResetDataCalls++;

    internal static void ResetStatics() => s_instance = null;
}
