using DeepStrike.Game.Menus.Offers;

namespace DeepStrike.Game.Menus;

// The selection screen's offers and rewards, joined to the screen through its partial hooks.
public sealed partial class TrainSelectionHandler
{
    // --- set by the scene ---------------------------------------------------------------------------
    /// <summary>The message of the rating pop-up.</summary>
    public Text? rateme_text;
    public Entity? RateUsPopUp;
    public Entity? SharePopUp;

    /// <summary>The button that opens the rating or the sharing pop-up.</summary>
    public Entity? OfferButton;

    /// <summary>The download-now offer's button, which advertises another game.</summary>
    public Entity? otherGameAdvt;

    /// <summary>The pop-up that invites the player to the maker's other games.</summary>
    public Entity? downloadOtherGamesPopUp;

    /// <summary>The download-now offer's picture.</summary>
    public Image? crossImageSprite;

    /// <summary>The channel subscription button.</summary>
    public Entity? youTubeBtn;

    private SelectionOffers? _offers;

    /// <summary>The offers' rules, over the objects above.</summary>
    public SelectionOffers Offers => _offers ??= new SelectionOffers(this)
    {
        rateme_text = rateme_text,
        RateUsPopUp = RateUsPopUp,
        SharePopUp = SharePopUp,
        OfferButton = OfferButton,
        otherGameAdvt = otherGameAdvt,
        downloadOtherGamesPopUp = downloadOtherGamesPopUp,
        crossImageSprite = crossImageSprite,
        youTubeBtn = youTubeBtn,
        // Sharing runs the whole start-up of the screen again.
        RunStartUpAgain = OnStart,
        // The pop-up that opens by itself goes through the dispatcher at once, click and all.
        PerformAtOnce = OnClickComplete,
    };

    /// <summary>The rating or the sharing pop-up is open.</summary>
    public bool IsOfferPopUpOpen => (RateUsPopUp?.ActiveSelf ?? false) || (SharePopUp?.ActiveSelf ?? false) || (downloadOtherGamesPopUp?.ActiveSelf ?? false);

    /// <summary>The download-now offer's button.</summary>
    public void requestOtherGameLink() => Offers.requestOtherGameLink();

    /// <summary>The channel subscription button.</summary>
    public void goToYouTubeChannel() => Offers.goToYouTubeChannel();

    partial void OffersOnEnable() => Offers.OnEnable();

    partial void OffersStartImage() => Offers.ShowDownloadNowImage();

    partial void OffersUpdate() => Offers.Update();

    partial void OffersStartFlag() => Offers.CheckDownloadNowFlag();

    partial void OffersStartButtons() => Offers.StartUpOffers(clickIndex);

    partial void OnOfferClick(string name, ref bool handled) => handled = Offers.Handle(name);
}
