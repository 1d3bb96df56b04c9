using System.Text.Json;
using System.Text.Json.Serialization;
using DeepStrike.Engine.Net;

namespace DeepStrike.Game.Online;

/// <summary>
/// The online side's settings: the maker's server (promotion document and install counter), the
/// advertising application key, the game's id in the promotion document, the external links and
/// the offline switch. Their values ship with the build in "online.json"; the command line may
/// override the server and the offline switch for one run.
/// </summary>
public sealed class OnlineSettings
{
    public const string PromotionPath = "/morvek/morvek.xml";
    public const string CounterPath = "/counterapp/api/api/clickcount/morvek21";
    private const string ResourceName = "DeepStrike.Game.online.online.json";

    public string ServerAddress { get; set; } = "";
    public bool Offline { get; set; }
    public string AppKey { get; set; } = "";
    public int GameId { get; set; }
    public string RatingLink { get; set; } = "";
    public string DeveloperPage { get; set; } = "";
    public string VideoChannel { get; set; } = "";
    public string StorePage { get; set; } = "";

    /// <summary>The settings of this run; the App replaces them after reading the command line.</summary>
    public static OnlineSettings Current { get; set; } = FromBuild();

    /// <summary>The promotion document's address on the server, or "" when the server address is not usable.</summary>
    public string PromotionAddress => Combine(PromotionPath);

    /// <summary>The install counter's address on the server, or "".</summary>
    public string CounterAddress => Combine(CounterPath);

    /// <summary>The values that ship with the build.</summary>
    public static OnlineSettings FromBuild()
    {
        using var stream = typeof(OnlineSettings).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The build lacks its online settings ({ResourceName}).");
        return JsonSerializer.Deserialize(stream, OnlineSettingsJson.Default.OnlineSettings)
            ?? throw new InvalidOperationException("The online settings are empty.");
    }

    /// <summary>The player's saved choice to keep the game off the network (1), under a key of its own.</summary>
    public const string OfflineKey = "Online.Offline";

    /// <summary>A saved server address that replaces the build's (for a maker's test server, say).</summary>
    public const string ServerKey = "Online.Server";

    public OnlineSettings Clone() => (OnlineSettings)MemberwiseClone();

    /// <summary>
    /// Takes the saved choices over the build's values: the offline switch and, when it is an
    /// absolute http(s) address, the server. A saved address of any other kind is logged and ignored.
    /// </summary>
    public void ApplySaved(Prefs prefs, Log log)
    {
        if (prefs.GetInt(OfflineKey) == 1) Offline = true;
        var server = prefs.GetString(ServerKey);
        if (server.Length == 0) return;
        if (WebAddress.IsWebAddress(server)) ServerAddress = server;
        else log.Error($"The saved {ServerKey} is not an http or https address; the build's server stays: {WebAddress.Excerpt(server, 120)}");
    }

    private string Combine(string path)
    {
        if (!WebAddress.TryParse(ServerAddress, out var server)) return "";
        return new Uri(server, path).AbsoluteUri;
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(OnlineSettings))]
internal sealed partial class OnlineSettingsJson : JsonSerializerContext;
