using DeepStrike.Game.Online;

namespace DeepStrike.Game.State;

/// <summary>The game's external links: their values are settings, and they open through the engine's one link opener.</summary>
public static class ExternalLinks
{
    /// <summary>The maker's page of its other games.</summary>
    public static string DeveloperPage => OnlineSettings.Current.DeveloperPage;

    /// <summary>This game's own page, where players rate it.</summary>
    public static string RatingLink => OnlineSettings.Current.RatingLink;

    /// <summary>The maker's video channel.</summary>
    public static string VideoChannel => OnlineSettings.Current.VideoChannel;

    /// <summary>This game's store page.</summary>
    public static string StorePage => OnlineSettings.Current.StorePage;

    /// <summary>Opens an absolute http(s) address in the system's browser; anything else is logged and skipped.</summary>
    public static bool Open(World world, string? address) => world.Net.Links.Open(address);
}
