namespace DeepStrike.Game.State;

/// <summary>The loading scene: opens the scene named by <see cref="GameEnums.sSceneToBeLoaded"/> when its display has run.</summary>
public sealed class LoadingPage : Component
{
    /// <summary>Called by the loading scene's own content; an empty name leaves the scene where it is.</summary>
    public void ieRequestToLoadNextScene()
    {
        var next = GameEnums.sSceneToBeLoaded;
        if (string.IsNullOrEmpty(next)) return;
        World.Scenes.Load(next);
    }
}

/// <summary>The loading scene's turning indicator: 100 degrees a second, clockwise on screen, in game time.</summary>
public sealed class LoadingRotate : Component
{
    public const float DegreesPerSecond = 100f;

    protected override void OnUpdate() =>
        Transform.Rotate(new Vector3(0f, 0f, -DegreesPerSecond * Time.DeltaTime));
}
