/*
 * Drives SelectionOffers with a small stand-alone screen, so rewards, pop-ups and stored flags can
 * be checked without loading the scene. Launch starts the store, builds the objects, hands them to
 * SelectionOffers and connects its two callbacks to OffersScreen, then runs the requested number
 * of visits. Tests act through OnClickComplete, which counts clicks, or call the offers directly,
 * which does not. The visit number is the static OffersScreen.clickIndex, which Launch must set
 * back to zero before each run.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Net;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.Storage;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Menus.Offers;
using DeepStrike.Game.Online;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.State;

namespace DeepStrike.Game.Tests.Menus;

/// <summary>A selection screen reduced to what the offers need: their objects, a click counter and the start-up steps.</summary>
internal sealed class OffersScreen : Component
{
    /// <summary>
    /// Counts start-ups since launch. Being static, it would carry over from one test to the next
    /// if Launch did not reset it.
    /// </summary>
    public static int clickIndex;
    public SelectionOffers Offers = null!;
    public int Clicks;
    public int StartUps;

    /// <summary>The dispatcher's part for the offers' names: the action, then the click for all but the other-games pair.</summary>
    public void OnClickComplete(string name)
    {
        // Handle both performs the action and reports whether it knows the name; an unknown name
        // ends here and adds no click.
        if (!Offers.Handle(name)) return;
        if (name is not ("DownloadOtherGames" or "CloseDownloadPopUp")) Clicks++;
    }

    public void StartUp()
    {
        StartUps++;
        Offers.ShowDownloadNowImage();
        Offers.CheckDownloadNowFlag();
        // The index is passed on before it is raised, so the first start-up sees 0 and the second
        // sees 1. Raising it first would make the first visit look like a later one.
        Offers.StartUpOffers(clickIndex);
        clickIndex++;
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class SelectionOffersTests
{
    private sealed class Fixture
    {
        public World World = null!;
        public GameManager Store = null!;
        public OffersScreen Screen = null!;
        public LinkRecorder Links = new();
        public Entity Rate = null!, Share = null!, OfferButton = null!, OtherGame = null!, OtherGamesPopUp = null!, Channel = null!;
        public Image OfferImage = null!;
        public Text RateText = null!;
        /// <summary>
        /// Distinct from the promotion's picture, so a test can tell by reference whether the
        /// default was kept.
        /// </summary>
        public readonly Texture ScenePicture = TextureFactory.Solid(Color.Gray, 4, 4, "scene");

        public int Coins => Store.totalCoins;
    }

    /// <summary>A launch with the store, then <paramref name="visits"/> start-ups of the screen (0: built, not started).</summary>
    private static Fixture Launch(int visits = 1, Action<Prefs>? saved = null)
    {
        var f = new Fixture();
        // Must come before the start-ups below, since the first of them has to see index 0.
        OffersScreen.clickIndex = 0;
        (f.World, _, f.Store, _) = StateFixture.StartedStore(w => saved?.Invoke(w.Prefs));
        f.World.Net.Links.Launcher = f.Links;
        f.World.Build(() =>
        {
            var w = f.World;
            f.Screen = w.CreateEntity("TrainSelection").AddComponent<OffersScreen>();
            f.Rate = w.CreateEntity("RateUsPopUp");
            f.Share = w.CreateEntity("SharePopUp");
            f.OfferButton = w.CreateEntity("OfferButton");
            f.OtherGame = w.CreateEntity("otherGameAdvt");
            f.OtherGamesPopUp = w.CreateEntity("downloadOtherGamesPopUp");
            f.Channel = w.CreateEntity("youTubeBtn");
            f.OfferImage = w.CreateEntity("crossImageSprite").AddComponent<Image>();
            f.OfferImage.Sprite = f.ScenePicture;
            f.RateText = w.CreateEntity("rateme_text").AddComponent<Text>();
            // The rating and sharing pop-ups start closed, so a test that finds one active knows
            // that the offers opened it.
            f.Rate.SetActive(false);
            f.Share.SetActive(false);
            f.Screen.Offers = new SelectionOffers(f.Screen)
            {
                RateUsPopUp = f.Rate, SharePopUp = f.Share, OfferButton = f.OfferButton, otherGameAdvt = f.OtherGame,
                downloadOtherGamesPopUp = f.OtherGamesPopUp, youTubeBtn = f.Channel, crossImageSprite = f.OfferImage,
                rateme_text = f.RateText,
            };
            // Runs an action in the same call, with no click delay, and through the counting path;
            // that is how a pop-up opening by itself comes to add a click.
            f.Screen.Offers.PerformAtOnce = f.Screen.OnClickComplete;
            // Lets the offers repeat the whole start-up, which also raises StartUps and
            // clickIndex.
            f.Screen.Offers.RunStartUpAgain = f.Screen.StartUp;
        });
        // A visit is OnEnable followed by StartUp. With zero visits neither has run, and the test
        // can still set up a promotion first.
        for (var i = 0; i < visits; i++)
        {
            f.Screen.Offers.OnEnable();
            f.Screen.StartUp();
        }
        return f;
    }

    /// <summary>
    /// Shared wins over rated: with ShareDone set nothing opens, even when the game was not rated.
    /// Otherwise RateDone decides between the two pop-ups, and visit 0 opens neither.
    /// </summary>
    public static TheoryData<int, int, int, string> AutomaticPopUps => new()
    {
        // visit since launch (0 = first), RateDone, ShareDone -> the pop-up that opens by itself
        { 0, 0, 0, "none" },
        { 0, 1, 0, "none" },
        { 1, 0, 0, "rate" },
        { 1, 1, 0, "share" },
        { 1, 0, 1, "none" },
        { 2, 1, 1, "none" },
        { 3, 1, 0, "share" },
    };

    [Theory]
    [MemberData(nameof(AutomaticPopUps))]
    public void Only_later_visits_open_a_pop_up_by_themselves_while_the_game_is_not_shared(int visit, int rated, int shared, string opens)
    {
        // Launch runs the earlier visits, so the StartUp measured below is the one with index
        // visit. For visit 3, start-ups 0, 1 and 2 have already happened.
        var f = Launch(visits: visit, saved: p => { p.SetInt("RateDone", rated); p.SetInt("ShareDone", shared); });
        using var _ = f.World;
        // Closes whatever the earlier visits opened, so that only the measured start-up can leave
        // a pop-up active.
        f.Rate.SetActive(false);
        f.Share.SetActive(false);
        var clicks = f.Screen.Clicks;
        f.Screen.StartUp();
        Assert.Equal(opens == "rate", f.Rate.ActiveSelf);
        Assert.Equal(opens == "share", f.Share.ActiveSelf);
        // Compared as a difference, because earlier visits may have added clicks of their own.
        Assert.Equal(opens == "none" ? 0 : 1, f.Screen.Clicks - clicks);
    }

    /// <summary>
    /// Only download-now pays nothing the second time. It and channel bypass OnClickComplete and so
    /// count no click, as does DownloadOtherGames, which the dispatcher leaves out.
    /// </summary>
    public static TheoryData<string, int, int, int> Rewards => new()
    {
        // action, coins for the first press, coins for a second press, clicks for one press
        { "ShareFB", 2000, 2000, 1 },
        { "DownloadOtherGames", 2500, 2500, 0 },
        { "download-now", 5000, 0, 0 },
        { "channel", 3000, 3000, 0 },
        { "RateUs", 0, 0, 1 },
        { "CloseRate", 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Rewards_pay_their_coins_as_often_as_they_should_and_both_coin_keys_hold_the_total(string action, int first, int second, int clicks)
    {
        var f = Launch();
        using var _ = f.World;
        ReadXML.downloadNow_gotolink = "https://download.example/reef";
        // Amounts are measured from the balance after launch, so the rows do not depend on what
        // the store starts with.
        var start = f.Coins;
        var clicksBefore = f.Screen.Clicks;
        Press(f, action);
        Assert.Equal(start + first, f.Coins);
        Assert.Equal(clicks, f.Screen.Clicks - clicksBefore);
        Press(f, action);
        Assert.Equal(start + first + second, f.Coins);
        // Two keys hold the balance, and a reward that wrote only one of them would leave them
        // apart; the reload below then checks which total comes back.
        Assert.Equal(f.Coins, f.World.Prefs.GetInt(GameManager.AvailableCoinsKey));
        Assert.Equal(f.Coins, f.World.Prefs.GetInt(GameEnums.TotalCoins));

        // A later load of the store (nothing collected in a level meanwhile) keeps the rewarded balance.
        f.Store.CollectedCoins = 0;
        f.Store.GetFromSavedPrefs();
        Assert.Equal(start + first + second, f.Store.totalCoins);
    }

    private static void Press(Fixture f, string action)
    {
        // These two actions have methods of their own and are called directly; the remaining ones
        // are dispatcher names.
        switch (action)
        {
            case "download-now": f.Screen.Offers.requestOtherGameLink(); break;
            case "channel": f.Screen.Offers.goToYouTubeChannel(); break;
            default: f.Screen.OnClickComplete(action); break;
        }
    }

    [Fact]
    public void The_download_now_offer_pays_once_opens_its_link_every_time_and_stays_hidden_on_later_visits()
    {
        var f = Launch();
        using var _ = f.World;
        ReadXML.downloadNow_gotolink = "https://download.example/reef";
        Assert.Equal(0, f.World.Prefs.GetInt(SelectionOffers.OtherGameLinkHitKey));
        // A value of 0 alone could also mean that the key is missing, so this shows that the
        // start-up really wrote it.
        Assert.True(f.World.Prefs.HasKey(SelectionOffers.OtherGameLinkHitKey));
        f.Screen.Offers.requestOtherGameLink();
        Assert.False(f.OtherGame.ActiveSelf);
        // Brought back by hand to stand for a second press: the link opens again, but the log
        // still holds a single reward line.
        f.OtherGame.SetActive(true);
        f.Screen.Offers.requestOtherGameLink();
        Assert.Equal(new[] { "https://download.example/reef", "https://download.example/reef" }, f.Links.Opened);
        Assert.Equal(1, f.World.Log.Count("Reward: 5000 coins for the download-now offer"));

        f.OtherGame.SetActive(true);
        // The card is active again just before this, so it is the start-up reading the stored flag
        // that hides it.
        f.Screen.StartUp();
        Assert.False(f.OtherGame.ActiveSelf);
    }

    [Fact]
    public void Without_a_promotion_the_offer_opens_the_developer_page_and_a_hostile_link_opens_nothing()
    {
        var f = Launch();
        using var _ = f.World;
        ReadXML.downloadNow_gotolink = null;
        f.Screen.Offers.requestOtherGameLink();
        // Passing the constant through Uri gives it the same normalised form as the recorded
        // address, for example with a trailing slash after a bare host.
        Assert.Equal(new[] { new Uri(ExternalLinks.DeveloperPage).AbsoluteUri }, f.Links.Opened);

        ReadXML.downloadNow_gotolink = "javascript:alert(1)";
        f.Screen.Offers.requestOtherGameLink();
        // Still one entry, the developer page from the first request, so the second link never
        // reached the launcher.
        Assert.Single(f.Links.Opened);
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData(null, false)]
    public void Rating_with_the_unlock_switch_at_zero_owns_vessels_one_to_six(string? unlockMode, bool unlocks)
    {
        var f = Launch();
        using var _ = f.World;
        // Set after the launch, as the switch is read when the rating is handled. Only the text
        // "0" unlocks; "1" and a missing value leave the vessels as they were.
        ReadXML.rateme_id = unlockMode;
        f.Rate.SetActive(true);
        f.Screen.Offers.Handle("RateUs");
        Assert.False(f.Rate.ActiveSelf);
        Assert.Equal(1, f.World.Prefs.GetInt(SelectionOffers.RateDoneKey));
        Assert.True(f.World.Log.Contains("Rate Us"));
        Assert.Equal(new[] { new Uri(ExternalLinks.RatingLink).AbsoluteUri }, f.Links.Opened);
        // Position i stands for vessel i, so seven leading ones mean vessel 0, owned from the
        // start, plus 1 to 6.
        var expected = unlocks ? "1#1#1#1#1#1#1#0#0#0" : "1#0#0#0#0#0#0#0#0#0";
        Assert.Equal(expected, f.World.Prefs.GetString("TRAINS"));
    }

    [Fact]
    public void The_offer_button_stays_after_rating_until_the_next_visit_and_goes_at_once_when_sharing_completes_both()
    {
        var f = Launch();
        using var _ = f.World;
        f.Screen.Offers.Handle("RateUs");
        Assert.True(f.OfferButton.ActiveSelf);
        // Rating does not repeat the start-up, which is why the button is still there; sharing
        // does, raising the count to 2 and hiding the button at once.
        Assert.Equal(1, f.Screen.StartUps);

        f.Screen.Offers.Handle("ShareFB");
        Assert.Equal(2, f.Screen.StartUps);
        Assert.False(f.OfferButton.ActiveSelf);
        Assert.False(f.Share.ActiveSelf);
        Assert.True(f.World.Log.Contains("ShareFB"));
        Assert.Equal(1, f.World.Prefs.GetInt(SelectionOffers.ShareDoneKey));
    }

    [Fact]
    public void The_offer_button_and_the_close_buttons_log_their_lines()
    {
        var f = Launch();
        using var _ = f.World;
        f.Screen.Offers.Handle("BTN_Offer");
        Assert.True(f.Rate.ActiveSelf);
        f.Screen.Offers.Handle("CloseRate");
        Assert.False(f.Rate.ActiveSelf);
        // Writing the flag directly moves the next BTN_Offer press from the rating pop-up to the
        // sharing one, without paying or opening a link.
        f.World.Prefs.SetInt("RateDone", 1);
        f.Screen.Offers.Handle("BTN_Offer");
        Assert.True(f.Share.ActiveSelf);
        f.Screen.Offers.Handle("CloseShare");
        Assert.False(f.Share.ActiveSelf);
        f.Screen.Offers.Handle("CloseDownloadPopUp");
        Assert.False(f.OtherGamesPopUp.ActiveSelf);
        foreach (var line in new[] { "Offer", "Rate Close", "Share close" }) Assert.True(f.World.Log.Contains(line), line);
        // The false result for an unknown name is what OnClickComplete relies on to skip its
        // click.
        Assert.False(f.Screen.Offers.Handle("SomethingElse"));
    }

    [Fact]
    public void The_rating_text_and_the_offer_picture_come_from_the_promotion_or_keep_their_defaults()
    {
        var f = Launch();
        // The block disposes the first world before the second launch, so the two are not alive
        // together.
        using (f.World)
        {
            Assert.Equal(SelectionOffers.DefaultRateText, f.RateText.Content);
            Assert.Same(f.ScenePicture, f.OfferImage.Sprite);
        }

        ReadXML.ResetStatics();
        // Zero visits, so that the reader, picture and text are in place before the single StartUp
        // that applies them.
        var g = Launch(visits: 0);
        using var _ = g.World;
        var picture = TextureFactory.Solid(Color.Red, 120, 40, "offer");
        g.World.Build(() => g.World.CreateEntity("reader").AddComponent<ReadXML>());
        ReadXML.instance!.imgdownloadnow = picture;
        ReadXML.rateme_text = "Rate the fleet!";
        g.Screen.StartUp();
        Assert.Equal("Rate the fleet!", g.RateText.Content);
        Assert.Same(picture, g.OfferImage.Sprite);
        // The picture is 120 by 40, a ratio of 3 to 1, and would be stretched in a box of another
        // shape without this flag.
        Assert.True(g.OfferImage.PreserveAspect);
    }

    [Fact]
    public void A_subscribed_channel_hides_its_button_on_every_enable()
    {
        var f = Launch();
        using var _ = f.World;
        f.Screen.Offers.goToYouTubeChannel();
        Assert.False(f.Channel.ActiveSelf);
        Assert.Equal(new[] { new Uri(ExternalLinks.VideoChannel).AbsoluteUri }, f.Links.Opened);
        // Shown again by hand, so the last check can pass only if OnEnable itself hides the
        // button.
        f.Channel.SetActive(true);
        f.Screen.Offers.OnEnable();
        Assert.False(f.Channel.ActiveSelf);
    }
}
