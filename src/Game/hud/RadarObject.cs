namespace DeepStrike.Game.Hud;

/// <summary>One marker of the radar: the icon shown on the panel and the object it stands for.</summary>
public sealed class RadarObject
{
    /// <summary>The marker's image, a copy made when the owner registered.</summary>
    public Image? icon;

    /// <summary>The tracked object.</summary>
    public Entity? owner;

    /// <summary>The icon turns to show which way its owner heads (ships); false keeps it upright.</summary>
    public bool turnsWithOwner;
}
