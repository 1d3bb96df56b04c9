namespace DeepStrike.Engine.Net;

/// <summary>
/// How the game talks to the network. Off by default, so a world made by a test never reaches a
/// socket unless the test asks for it; the App turns it on unless the player chose offline.
/// </summary>
public sealed class NetSettings
{
    /// <summary>Off: nothing is reachable, every fetch fails at once with "offline".</summary>
    public bool Enabled { get; init; }

    /// <summary>Time allowed to open the connection.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Time allowed for the whole request, from sending it to the last byte of the body.</summary>
    public TimeSpan TotalTimeout { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>Largest text body accepted; a longer one fails as too large without being read to the end.</summary>
    public int MaxTextBytes { get; init; } = 256 * 1024;

    /// <summary>Largest image file accepted.</summary>
    public int MaxImageBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Largest width or height of a downloaded image, checked before its pixels are decoded.</summary>
    public int MaxImageSide { get; init; } = 2048;

    /// <summary>Redirects followed per request; each must keep the scheme of the first address.</summary>
    public int MaxRedirects { get; init; } = 3;

    public static NetSettings Offline { get; } = new();
}
