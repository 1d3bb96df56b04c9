using System.Collections;
using System.Globalization;
using System.Xml;
using DeepStrike.Engine.Net;

namespace DeepStrike.Game.Online;

/// <summary>
/// Fetches the promotion document when the main menu opens, offers its values to the menus,
/// downloads its two images, shows the cross-promotion pop-up once its image has arrived, and makes
/// sure the menu starts even when the network is missing or slow.
///
/// Everything from the network is outside input: the document is parsed without DTDs or a resolver
/// and with a size cap; its values are read into locals and committed as one set, or not at all;
/// addresses in it are used only when they are absolute http(s) addresses.
/// </summary>
public sealed class ReadXML : Component
{
    public const string LocalResourceName = "DeepStrike.Game.online.morvek";

    // --- class-level values, read by the menus -------------------------------------------------
    public static XmlDocument? xmlDoc;
    public static string? crossPromoLink;
    public static string? rateme_text;
    public static string? rateme_id;
    public static string? downloadNow_gotolink;
    public static ReadXML? instance;

    // --- scene settings ------------------------------------------------------------------------
    /// <summary>The desktop's screens are landscape.</summary>
    public bool isPortrait;
    public int game_id = 21;
    public Image? crossImageSprite;
    public Entity? CrossPopUp;
    public Entity? LoadingPopUp;

    /// <summary>The menu whose slide-in routine "initUI" this reader starts by name.</summary>
    public Component? menu;

    /// <summary>Seconds of game time after which the menu starts, whatever the network does.</summary>
    public float fallbackSeconds = 10f;

    /// <summary>The server's promotion document; by default from the online settings.</summary>
    public string? promotionAddress;

    // --- run-time state ------------------------------------------------------------------------
    public string? crossPromoImage;
    public Texture? img;
    public Texture? imgdownloadnow;
    public RectF myRect;
    public bool onlyonce;
    public string? promogameID;
    public string? downloadnow_link;

    /// <summary>How often this reader started the menu's slide-in.</summary>
    public int MenuStarts { get; private set; }

    /// <summary>The loading routine has ended (whatever its outcome).</summary>
    public bool LoadingDone { get; private set; }

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        StartRoutine(LoadXMLData());
        StartRoutine(Fallback());
    }

    public bool IsInternetAvailable() => World.Net.IsReachable(Address());

    /// <summary>The loading routine.</summary>
    public IEnumerator LoadXMLData()
    {
        yield return null;
        if (!IsInternetAvailable())
        {
            Log.Info("Promotion: no network; the menu starts without it");
            Hide(LoadingPopUp);
            StartMenu();
            readDataToVariables();
            LoadingDone = true;
            yield break;
        }
        var www = World.Net.GetText(Address());
        yield return www;
        if (!www.Succeeded)
        {
            StartMenu();
            Hide(LoadingPopUp);
        }
        else if (!SafeXml.TryParse(www.Text, out var doc, out var error))
        {
            // A document that does not parse counts as a failed fetch: the earlier set stays.
            Log.Info("Promotion: the server's document could not be read: " + WebAddress.Excerpt(error));
            StartMenu();
            Hide(LoadingPopUp);
        }
        else if (!TryRead(doc, out _, out var missing))
        {
            // Nor does a document with a value missing replace the last complete one.
            Log.Info("Promotion: the server's document lacks " + missing + "; the earlier values stay");
            StartMenu();
            Hide(LoadingPopUp);
        }
        else
        {
            xmlDoc = doc;
            Log.Info("Loading Successful from server");
        }
        StartRoutine(LoadImage());
        StartRoutine(LoadOfferImage());
        readDataToVariables();
        LoadingDone = true;
    }

    /// <summary>
    /// Reads the values of the last loaded document. They are gathered first and committed only when
    /// the whole set is there, so a document with a missing element or attribute leaves every value
    /// as it was.
    /// </summary>
    public bool readDataToVariables()
    {
        var doc = xmlDoc;
        if (doc is null) return false;
        if (!TryRead(doc, out var set, out var missing))
        {
            Log.Info("Promotion: the document lacks " + missing + "; the earlier values stay");
            return false;
        }
        promogameID = set.GameId;
        crossPromoImage = WebOnly(set.CrossImage, "cross-promotion image");
        crossPromoLink = WebOnly(set.CrossLink, "cross-promotion link");
        Log.Info("Crosspromo link: " + WebAddress.Excerpt(crossPromoImage));
        rateme_text = set.RateText;
        rateme_id = set.UnlockMode;
        downloadnow_link = WebOnly(set.DownloadImage, "download-now image");
        downloadNow_gotolink = WebOnly(set.DownloadLink, "download-now link");
        return true;
    }

    private readonly record struct PromotionSet(string GameId, string CrossImage, string CrossLink, string RateText,
        string UnlockMode, string DownloadImage, string DownloadLink);

    private bool TryRead(XmlDocument doc, out PromotionSet set, out string missing)
    {
        set = default;
        var own = "g" + game_id.ToString(CultureInfo.InvariantCulture);
        var root = doc.SelectSingleNode("morvek");
        if (root is null) { missing = "the element morvek"; return false; }
        if (!Attr(root, "gameid", out var gameId)) { missing = "morvek/@gameid"; return false; }
        var g = doc.SelectSingleNode("morvek/" + own);
        if (g is null) { missing = "the element morvek/" + own; return false; }
        string image, link;
        var side = isPortrait ? "p" : "l";
        if (gameId == game_id.ToString(CultureInfo.InvariantCulture))
        {
            var promo = doc.SelectSingleNode("morvek/promo");
            if (promo is null) { missing = "the element morvek/promo"; return false; }
            if (!Attr(promo, "crossimage" + side, out image)) { missing = "morvek/promo/@crossimage" + side; return false; }
            if (!Attr(promo, "crosslinkto", out link)) { missing = "morvek/promo/@crosslinkto"; return false; }
        }
        else
        {
            if (!Attr(g, "image" + side, out image)) { missing = $"morvek/{own}/@image{side}"; return false; }
            if (!Attr(g, "linkto", out link)) { missing = $"morvek/{own}/@linkto"; return false; }
        }
        if (!Attr(g, "ratetext", out var rateText)) { missing = $"morvek/{own}/@ratetext"; return false; }
        if (!Attr(g, "unlockmode", out var unlockMode)) { missing = $"morvek/{own}/@unlockmode"; return false; }
        if (!Attr(g, "downloadnow", out var downloadImage)) { missing = $"morvek/{own}/@downloadnow"; return false; }
        if (!Attr(g, "downloadnow_goto", out var downloadLink)) { missing = $"morvek/{own}/@downloadnow_goto"; return false; }
        missing = "";
        set = new PromotionSet(gameId, image, link, rateText, unlockMode, downloadImage, downloadLink);
        return true;
    }

    private static bool Attr(XmlNode node, string name, out string value)
    {
        var a = node.Attributes?[name];
        value = a?.Value ?? "";
        return a is not null;
    }

    /// <summary>An address from the document, kept only when it is an absolute http(s) one.</summary>
    private string? WebOnly(string value, string what)
    {
        if (value.Length == 0) return null;
        if (WebAddress.IsWebAddress(value)) return value;
        Log.Info($"Promotion: {what} skipped, not an http or https address: {WebAddress.Excerpt(value, 120)}");
        return null;
    }

    /// <summary>The cross-promotion image; the pop-up opens only when a picture arrived.</summary>
    public IEnumerator LoadImage()
    {
        yield return null;
        if (string.IsNullOrEmpty(crossPromoImage)) yield break;
        var www = World.Net.GetImage(crossPromoImage);
        yield return www;
        Hide(LoadingPopUp);
        if (www.Texture is null)
        {
            StartMenu();
            yield break;
        }
        img = www.Texture;
        Show(CrossPopUp);
    }

    /// <summary>The download-now offer's image, read later by the selection screen.</summary>
    public IEnumerator LoadOfferImage()
    {
        yield return null;
        if (string.IsNullOrEmpty(downloadnow_link)) yield break;
        var www = World.Net.GetImage(downloadnow_link);
        yield return www;
        if (www.Texture is not null) imgdownloadnow = www.Texture;
    }

    private IEnumerator Fallback()
    {
        yield return Wait.Seconds(fallbackSeconds);
        Hide(LoadingPopUp);
        if (img is null) StartMenu();
    }

    protected override void OnUpdate()
    {
        if (img is null || onlyonce) return;
        // The sprite covers the whole downloaded picture, whatever the scene's placeholder measured.
        myRect = new RectF(0f, 0f, img.Width, img.Height);
        if (crossImageSprite is not null)
        {
            crossImageSprite.Sprite = img;
            crossImageSprite.PreserveAspect = true;
            // The picture as served, not tinted by the placeholder's colour.
            crossImageSprite.Color = Color.White;
        }
        onlyonce = true;
    }

    /// <summary>Parses the copy of the document that ships with the game.</summary>
    public void LoadLocalXML()
    {
        try
        {
            using var stream = typeof(ReadXML).Assembly.GetManifestResourceStream(LocalResourceName)
                ?? throw new FileNotFoundException("The stored promotion document is missing.", LocalResourceName);
            using var reader = new StreamReader(stream);
            var text = reader.ReadToEnd();
            if (!SafeXml.TryParse(text, out var doc, out var error))
            {
                Log.Error("MORVEK XML reading error please check resources xml file name with the name you have given " + error);
                return;
            }
            xmlDoc = doc;
            Log.Info("Loading Successful from local");
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            Log.Error("Exception " + ex.Message);
        }
    }

    private string Address() => string.IsNullOrEmpty(promotionAddress) ? OnlineSettings.Current.PromotionAddress : promotionAddress;

    private void StartMenu()
    {
        if (MenuStarts > 0) return;
        MenuStarts++;
        if (menu is null || !EngineObject.Exists(menu))
        {
            Log.Info("Promotion: no menu to start");
            return;
        }
        menu.StartRoutine("initUI");
    }

    private static void Hide(Entity? e)
    {
        if (e is not null && e.IsAlive) e.SetActive(false);
    }

    private static void Show(Entity? e)
    {
        if (e is not null && e.IsAlive) e.SetActive(true);
    }

    /// <summary>Forgets the class-level values, as a new launch would.</summary>
    internal static void ResetStatics()
    {
        xmlDoc = null;
        crossPromoLink = null;
        rateme_text = null;
        rateme_id = null;
        downloadNow_gotolink = null;
        instance = null;
    }
}
