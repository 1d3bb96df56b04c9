using DeepStrike.Game.Hud;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Menus.Offers;

/// <summary>
/// The offers on the selection screen: a row of buttons under back (rate and share, subscribe,
/// more games), the download-now offer's picture under the coin balance, and the three modal
/// pop-ups of rating, sharing and the maker's other games. Buttons pass their names to the
/// screen's dispatcher, as every other button of the screen does.
/// </summary>
public static class SelectionOffersView
{
    private static readonly Color s_popUpFill = new(0.05f, 0.12f, 0.2f, 0.97f);
    private static readonly Color s_gold = new(0.98f, 0.78f, 0.2f);
    private static readonly Color s_channel = new(0.78f, 0.16f, 0.16f);
    private static readonly Color s_coverColour = new(0f, 0.02f, 0.05f, 0.7f);

    /// <summary>Builds the offers into <paramref name="ui"/>: the row at <paramref name="row"/>'s place, the picture at <paramref name="downloadNow"/>'s.</summary>
    public static void Build(World world, Entity ui, TrainSelectionHandler screen, UiRect row, UiRect downloadNow)
    {
        var r = row.Entity;
        var offer = Dispatch(world, r, screen, "BTN_Offer", "RATE & SHARE", PlayHudArt.ButtonGold, TopLeft, Vector2.Zero, new Vector2(112f, 56f), 14f);
        screen.OfferButton = offer.Entity;
        var channel = Button(world, r, "youTubeBtn", "SUBSCRIBE", s_channel, TopLeft, new Vector2(118f, 0f), new Vector2(108f, 56f), screen.goToYouTubeChannel, 16f);
        screen.youTubeBtn = channel.Entity;

        // The other-games pop-up is opened by the scene: this button shows it.
        screen.downloadOtherGamesPopUp = PopUp(world, screen, "downloadOtherGamesPopUp", "MORE GAMES",
            "See the other games by the makers of Deep Strike, and take 2500 coins for a look.",
            "DownloadOtherGames", "SHOW ME  +2500", "CloseDownloadPopUp", "CLOSE", out _);
        var popUp = screen.downloadOtherGamesPopUp;
        Button(world, r, "MoreGames", "MORE GAMES", PlayHudArt.ButtonBlue, TopLeft, new Vector2(232f, 0f), new Vector2(108f, 56f),
            () => popUp.SetActive(true), 16f);

        // The download-now offer: the promoted game's picture, bought with a click.
        var d = downloadNow.Entity;
        // Clear of the right arrow below it on the widest screens: beside the arrow's column, not over it.
        downloadNow.AnchoredPosition = new Vector2(-128f, -144f);
        downloadNow.SizeDelta = new Vector2(216f, 108f);
        var advert = Button(world, d, "otherGameAdvt", "", new Color(0.1f, 0.2f, 0.3f), TopRight, Vector2.Zero, new Vector2(216f, 108f),
            screen.requestOtherGameLink, 0f);
        var picture = Picture(world, advert.Entity, "crossImageSprite", Center, Vector2.Zero, new Vector2(208f, 100f), DownloadNowPlaceholder, Color.White);
        picture.PreserveAspect = true;
        screen.otherGameAdvt = advert.Entity;
        screen.crossImageSprite = picture;

        screen.RateUsPopUp = PopUp(world, screen, "RateUsPopUp", "RATE DEEP STRIKE", SelectionOffers.DefaultRateText,
            "RateUs", "RATE US", "CloseRate", "LATER", out var rateText);
        screen.rateme_text = rateText;
        screen.SharePopUp = PopUp(world, screen, "SharePopUp", "TELL A FRIEND",
            "Thanks for rating! Share Deep Strike with a friend and take 2000 coins.",
            "ShareFB", "SHARE  +2000", "CloseShare", "CLOSE", out _);
    }

    private static Button Dispatch(World world, Entity parent, TrainSelectionHandler screen, string name, string caption, Color colour,
        Vector2 anchor, Vector2 position, Vector2 size, float fontSize) =>
        Button(world, parent, name, caption, colour, anchor, position, size, () => screen.OnClick(name), fontSize);

    /// <summary>A modal pop-up on its own canvas over the screen: a title, a message and two buttons, the second one its way back.</summary>
    private static Entity PopUp(World world, TrainSelectionHandler screen, string name, string title, string message,
        string yes, string yesCaption, string no, string noCaption, out Text body)
    {
        var root = Canvas(world, name, sortOrder: 11);
        Fill(world, root, "Cover").Entity.AddComponent<Image>().Color = s_coverColour;
        var panel = Panel(world, root, "Panel", Center, Vector2.Zero, new Vector2(560f, 300f), s_popUpFill).Entity;
        Label(world, panel, "Title", title, 34f, Top, new Vector2(0f, -22f), new Vector2(520f, 46f), bold: true, color: s_gold);
        body = Label(world, panel, "Body", message, 21f, Top, new Vector2(0f, -84f), new Vector2(500f, 90f), color: PlayHudArt.TextLight);
        body.Wrap = true;
        Dispatch(world, panel, screen, yes, yesCaption, PlayHudArt.ButtonGreen, Bottom, new Vector2(-120f, 28f), new Vector2(220f, 70f), 24f);
        var back = Dispatch(world, panel, screen, no, noCaption, PlayHudArt.ButtonRed, Bottom, new Vector2(120f, 28f), new Vector2(220f, 70f), 24f);
        back.IsBack = true;
        root.AddComponent<Popup>().ScaleTarget = panel;
        root.SetActive(false);
        return root;
    }

    private static readonly Lazy<Texture> s_placeholder = new(() => MakePlaceholder(240, 110));

    /// <summary>The offer's own picture until the promotion's arrives: a dark card with a gold rim.</summary>
    public static Texture DownloadNowPlaceholder => s_placeholder.Value;

    private static Texture MakePlaceholder(int w, int h)
    {
        var t = new Texture("Download Now", w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var edge = x < 3 || y < 3 || x >= w - 3 || y >= h - 3;
            var shade = 0.18f + 0.12f * (1f - y / (float)h);
            t.Pixels[y * w + x] = edge ? new Color(0.98f, 0.78f, 0.2f) : new Color(0.05f, shade, shade + 0.12f);
        }
        return t;
    }
}
