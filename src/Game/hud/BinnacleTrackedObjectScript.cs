namespace DeepStrike.Game.Hud;

/// <summary>Puts its object on the radar while it exists: registered when created, removed when destroyed.</summary>
public sealed class BinnacleTrackedObjectScript : Component
{
    /// <summary>This object's marker look; empty takes the radar's default marker.</summary>
    public Image? radarMarkerImage;

    private bool _showHeading;
    private bool _registered;

    /// <summary>The marker turns with this object's heading (a ship's arrow points where it sails).</summary>
    public bool showHeading
    {
        get => _showHeading;
        set
        {
            _showHeading = value;
            if (_registered) MarkHeading();
        }
    }

    protected override void OnCreate()
    {
        BinnacleScript.RegisterRadarObject(Entity, radarMarkerImage);
        _registered = true;
        MarkHeading();
    }

    private void MarkHeading()
    {
        var markers = BinnacleScript.radarMarkers;
        for (var i = 0; i < markers.Count; i++)
            if (ReferenceEquals(markers[i].owner, Entity)) markers[i].turnsWithOwner = _showHeading;
    }

    protected override void OnDestroy() => BinnacleScript.RemoveRadarObject(Entity);
}
