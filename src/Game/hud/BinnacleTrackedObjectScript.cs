namespace DeepStrike.Game.Hud;

/// <summary>Puts its object on the radar while it exists: registered when created, removed when destroyed.</summary>
public sealed class BinnacleTrackedObjectScript : Component
{
    /// <summary>This object's marker look; empty takes the radar's default marker.</summary>
    public Image? radarMarkerImage;

    protected override void OnCreate() => BinnacleScript.RegisterRadarObject(Entity, radarMarkerImage);

    protected override void OnDestroy() => BinnacleScript.RemoveRadarObject(Entity);
}
