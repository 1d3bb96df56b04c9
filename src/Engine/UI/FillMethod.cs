namespace DeepStrike.Engine.UI;

/// <summary>How an <see cref="Image"/> shows only part of itself by its fill amount.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    /// <summary>A sweep about the centre, like a clock hand; suits reload rings.</summary>
    Radial360,
}
