namespace DeepStrike.Game.Menus;

/// <summary>
/// A marker on each selectable vessel of the selection screen: where the camera looks at it from
/// and what it looks at. The screen counts these to know how many vessels it offers.
/// </summary>
public sealed class SelectionTrainScript : Component
{
    /// <summary>The camera point's local position as the scene placed it; a refresh puts it back there.</summary>
    public Vector3 _startPos;

    /// <summary>Where the camera stands to show this vessel; a drag moves it within limits.</summary>
    public Transform? TrainFrontViewCameraPos;

    /// <summary>The point on the vessel the camera turns to.</summary>
    public Transform? TrainEngineTarget;

    protected override void OnCreate()
    {
        if (TrainFrontViewCameraPos is not null) _startPos = TrainFrontViewCameraPos.LocalPosition;
    }
}
