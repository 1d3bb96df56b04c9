using DeepStrike.Game.Online;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Menus.Offers;

/// <summary>
/// The selection screen's offers and rewards: rating, sharing, the download-now offer for another
/// game, the channel subscription and the other-games pop-up, with their saved keys, coins and log
/// lines, and the rating pop-up that opens by itself on later visits. The screen owns one, calls its
/// start-up steps from its own start-up, its <see cref="OnEnable"/> from its enable step, and hands
/// it the button names it does not handle itself.
/// </summary>
public sealed class SelectionOffers
{
    public const string DefaultRateText = "If you like our game, Please Rate Us! Thank You!";
    public const string RateDoneKey = "RateDone";
    public const string ShareDoneKey = "ShareDone";
    public const string OtherGameLinkHitKey = "otherGameLinkHit";
    public const string ChannelKey = "isYoutubeChannelSubscribed";

    public const int ShareCoins = 2000;
    public const int OtherGamesCoins = 2500;
    public const int DownloadNowCoins = 5000;
    public const int ChannelCoins = 3000;

    /// <summary>Vessels 1 to 6 become owned when rating with the promotion's unlock switch at "0".</summary>
    public const int FirstRatingVessel = 1, LastRatingVessel = 6;

    private readonly Component _screen;

    public SelectionOffers(Component screen) => _screen = screen;

    // --- scene objects -------------------------------------------------------------------------
    public Text? rateme_text;
    public Entity? RateUsPopUp;
    public Entity? SharePopUp;
    public Entity? OfferButton;
    public Entity? otherGameAdvt;
    public Entity? downloadOtherGamesPopUp;
    public Image? crossImageSprite;
    public Entity? youTubeBtn;

    /// <summary>The screen's whole start-up, run again after sharing.</summary>
    public Action? RunStartUpAgain;

    /// <summary>
    /// The screen's dispatcher without its delay, for the pop-up that opens by itself (with the
    /// dispatcher's click). The clicks of the buttons are the dispatcher's too: <see cref="Handle"/> plays none.
    /// </summary>
    public Action<string>? PerformAtOnce;

    private World World => _screen.World;
    private Prefs Prefs => World.Prefs;

    // --- start-up steps ------------------------------------------------------------------------

    // No promotion picture yet: the offer stays hidden (an empty framed card says nothing) and
    // appears when the picture arrives while the screen is open.
    private bool _waitingForPicture;

    /// <summary>The download-now offer shows the promotion's picture when one was downloaded; without one the offer is hidden.</summary>
    public void ShowDownloadNowImage()
    {
        var picture = ReadXML.instance?.imgdownloadnow;
        _waitingForPicture = picture is null;
        if (picture is null)
        {
            Hide(otherGameAdvt);
            return;
        }
        SetPicture(picture);
    }

    /// <summary>Every frame: a promotion picture that arrives after the screen opened brings the offer in, unless it was paid.</summary>
    public void Update()
    {
        if (!_waitingForPicture) return;
        var picture = ReadXML.instance?.imgdownloadnow;
        if (picture is null) return;
        _waitingForPicture = false;
        SetPicture(picture);
        if (Prefs.GetInt(OtherGameLinkHitKey) != 1) Show(otherGameAdvt);
    }

    private void SetPicture(Texture picture)
    {
        if (crossImageSprite is null) return;
        // The whole downloaded picture, by its own size, whatever the scene's picture measured.
        crossImageSprite.Sprite = picture;
        crossImageSprite.PreserveAspect = true;
        crossImageSprite.Color = Color.White;
    }

    /// <summary>A first visit writes the download-now flag; once its reward is paid the offer stays hidden.</summary>
    public void CheckDownloadNowFlag()
    {
        if (!Prefs.HasKey(OtherGameLinkHitKey)) Prefs.SetInt(OtherGameLinkHitKey, 0);
        if (Prefs.GetInt(OtherGameLinkHitKey) == 1) Hide(otherGameAdvt);
    }

    /// <summary>The offer button, the rating text and, on every visit after the first since launch, the rating or sharing pop-up.</summary>
    public void StartUpOffers(int clickIndex)
    {
        if (Prefs.GetInt(RateDoneKey) == 1 && Prefs.GetInt(ShareDoneKey) == 1) Hide(OfferButton);
        if (rateme_text is not null) rateme_text.Content = string.IsNullOrEmpty(ReadXML.rateme_text) ? DefaultRateText : ReadXML.rateme_text;
        if (clickIndex >= 1 && Prefs.GetInt(ShareDoneKey) != 1)
        {
            if (PerformAtOnce is { } perform) perform("rateUsPopUp");
            else Handle("rateUsPopUp");
        }
    }

    /// <summary>Every enable: a channel already subscribed hides its button.</summary>
    public void OnEnable()
    {
        if (Prefs.GetInt(ChannelKey) == 1) Hide(youTubeBtn);
    }

    // --- buttons -------------------------------------------------------------------------------

    /// <summary>Acts on one of this screen's offer button names (the dispatcher adds the click); false for a name that is not an offer's.</summary>
    public bool Handle(string name)
    {
        switch (name)
        {
            case "rateUsPopUp":
                OpenRatingOrSharing();
                return true;
            case "BTN_Offer":
                Log("Offer");
                OpenRatingOrSharing();
                return true;
            case "RateUs":
                RateUs();
                return true;
            case "CloseRate":
                Log("Rate Close");
                Hide(RateUsPopUp);
                Hide(SharePopUp);
                return true;
            case "ShareFB":
                ShareFB();
                return true;
            case "CloseShare":
                Log("Share close");
                Hide(SharePopUp);
                Hide(RateUsPopUp);
                return true;
            case "DownloadOtherGames":
                Reward(OtherGamesCoins, "the maker's other games");
                ExternalLinks.Open(World, ExternalLinks.DeveloperPage);
                Hide(downloadOtherGamesPopUp);
                return true;
            case "CloseDownloadPopUp":
                Hide(downloadOtherGamesPopUp);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The download-now offer: 5000 coins the first time, the promoted game's page every time.</summary>
    public void requestOtherGameLink()
    {
        if (Prefs.GetInt(OtherGameLinkHitKey) == 0) Reward(DownloadNowCoins, "the download-now offer");
        var link = ReadXML.downloadNow_gotolink;
        if (string.IsNullOrEmpty(link))
        {
            // No promotion loaded: the maker's page of its games is the nearest thing to the offer.
            Log("Download-now offer without a link from the promotion; opening the developer page");
            link = ExternalLinks.DeveloperPage;
        }
        ExternalLinks.Open(World, link);
        Prefs.SetInt(OtherGameLinkHitKey, 1);
        Hide(otherGameAdvt);
    }

    /// <summary>The channel subscription: 3000 coins at each press, and the button goes away.</summary>
    public void goToYouTubeChannel()
    {
        Prefs.SetInt(ChannelKey, 1);
        Reward(ChannelCoins, "the channel subscription");
        ExternalLinks.Open(World, ExternalLinks.VideoChannel);
        Hide(youTubeBtn);
    }

    private void OpenRatingOrSharing()
    {
        if (Prefs.GetInt(RateDoneKey) != 1) Show(RateUsPopUp);
        else Show(SharePopUp);
    }

    private void RateUs()
    {
        Log("Rate Us");
        ExternalLinks.Open(World, ExternalLinks.RatingLink);
        Prefs.SetInt(RateDoneKey, 1);
        Hide(RateUsPopUp);
        if (ReadXML.rateme_id == "0")
        {
            var store = GameManager.instance;
            if (EngineObject.Exists(store))
                for (var i = FirstRatingVessel; i <= LastRatingVessel; i++) store!.SetCurrentValueToDB(i, GAME_STATE.TRAIN_SELECTION);
        }
    }

    private void ShareFB()
    {
        Log("ShareFB");
        Prefs.SetInt(ShareDoneKey, 1);
        Hide(SharePopUp);
        RunStartUpAgain?.Invoke();
        Reward(ShareCoins, "sharing");
    }

    /// <summary>Adds to the store's balance and saves it under both coin keys at once, so a later load keeps it.</summary>
    private void Reward(int coins, string what)
    {
        var store = GameManager.instance;
        if (!EngineObject.Exists(store))
        {
            World.Log.Error($"Offers: no progress store to pay {coins} coins for {what}");
            return;
        }
        store!.totalCoins = Coins.Add(store.totalCoins, coins);
        Prefs.SetInt(GameManager.AvailableCoinsKey, store.totalCoins);
        Prefs.SetInt(GameEnums.TotalCoins, store.totalCoins);
        Log($"Reward: {coins} coins for {what}");
    }

    private void Log(string line) => World.Log.Info(line);

    private static void Hide(Entity? e)
    {
        if (e is not null && e.IsAlive) e.SetActive(false);
    }

    private static void Show(Entity? e)
    {
        if (e is not null && e.IsAlive) e.SetActive(true);
    }
}
