using System.Globalization;
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Services;

/// <summary>
/// What the advertising stand-in puts on screen, above every screen of the game: a labelled strip
/// at the top while the banner is displayed, and while an interstitial or a rewarded video plays a
/// full-screen card, a modal pop-up that takes every pointer, key and the focus, with a countdown,
/// a progress bar and a skip button (back, Escape or pad B, skips too). It mirrors <see cref="Ads"/> once per frame and lives across scene
/// loads; texts change only when the shown second changes, so a playing card allocates nothing.
/// </summary>
public sealed class AdOverlay : Component
{
    public const int SortOrder = 1000;

    /// <summary>
    /// The banner's own layer: above every screen (drawn at orders below 10) and below the game's
    /// pop-ups and panels (10 and up), so a modal pop-up covers the strip rather than the strip the pop-up.
    /// </summary>
    public const int BannerSortOrder = 9;

    private static readonly Color s_backdrop = new(0.01f, 0.02f, 0.04f, 0.94f);
    private static readonly Color s_card = new(0.08f, 0.1f, 0.16f, 1f);
    private static readonly Color s_bannerFill = new(0.96f, 0.92f, 0.78f, 0.97f);
    private static readonly Color s_tag = new(0.95f, 0.72f, 0.12f, 1f);
    private static readonly Color s_ink = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Color s_light = new(0.94f, 0.96f, 1f, 1f);
    private static readonly Color s_dim = new(0.66f, 0.72f, 0.8f, 1f);

    private Ads _ads = null!;
    private Entity _banner = null!;
    private Entity _card = null!;
    private Text _cardTitle = null!;
    private Text _countdown = null!;
    private Image _progress = null!;
    private Text _skipCaption = null!;
    private Button _skip = null!;
    private readonly string[] _rewardIn = new string[61];
    private readonly string[] _closesIn = new string[61];
    private AdKind _shownKind = AdKind.None;
    private int _shownSecond = -1;

    /// <summary>The skip (or close) button of the card.</summary>
    public Button SkipButton => _skip;

    public bool BannerShown => _banner.ActiveSelf;

    public bool CardShown => _card.ActiveSelf;

    /// <summary>The countdown line of the card as it reads now.</summary>
    public string CountdownText => _countdown.Content;

    public string CardTitle => _cardTitle.Content;

    internal static AdOverlay Create(World world, Ads ads)
    {
        var root = world.CreateEntity("Ad Overlay");
        root.KeepAcrossLoads = true;
        AddCanvas(root, SortOrder);
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Build(world, ads);
        overlay.Sync();
        return overlay;
    }

    // The overlay's canvases, the card's and the banner's, scale alike.
    private static void AddCanvas(Entity e, int sortOrder)
    {
        var canvas = e.AddComponent<Canvas>();
        canvas.ReferenceWidth = 1280f;
        canvas.ReferenceHeight = 720f;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
    }

    private void Build(World world, Ads ads)
    {
        _ads = ads;
        for (var i = 0; i < _rewardIn.Length; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            _rewardIn[i] = i == 0 ? "Reward granted" : "Reward in " + n + " s";
            _closesIn[i] = i == 0 ? "Closing" : "Closes in " + n + " s";
        }

        // The banner: a strip across the top centre, as a standard leaderboard banner sits.
        var layer = world.CreateEntity("Banner Layer", Entity);
        AddCanvas(layer, BannerSortOrder);
        _banner = Child(world, layer, "Banner", new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(640f, 52f));
        Paint(_banner, s_bannerFill, catchPointers: false);
        var tag = Child(world, _banner, "Tag", new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(44f, 30f));
        Paint(tag, s_tag, catchPointers: false);
        Label(world, tag, "Caption", "AD", 18f, s_ink, bold: true, Vector2.Zero, new Vector2(44f, 30f));
        Label(world, _banner, "Text", "Advertisement  -  Fleet Week at the harbour: free entry!", 19f, s_ink, bold: false,
            new Vector2(28f, 0f), new Vector2(560f, 44f));

        // The card: a dark cover over the whole window that takes every pointer, and the advert on it.
        _card = world.CreateEntity("Card", Entity);
        _card.AddComponent<UiRect>().Stretch();
        Paint(_card, s_backdrop, catchPointers: true);
        var panel = Child(world, _card, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 400f));
        Paint(panel, s_card, catchPointers: true);
        var popup = _card.AddComponent<Popup>();
        popup.ScaleTarget = panel;
        popup.OpenDuration = 0.2f;
        var header = Child(world, panel, "Header", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(720f, 44f));
        Paint(header, s_tag, catchPointers: false);
        Label(world, header, "Caption", "ADVERTISEMENT", 20f, s_ink, bold: true, Vector2.Zero, new Vector2(700f, 40f));
        _cardTitle = Label(world, panel, "Title", "", 40f, s_light, bold: true, new Vector2(0f, 90f), new Vector2(680f, 60f));
        Label(world, panel, "Advert", "Fleet Week at the harbour\nSee the newest boats of the navy up close", 24f, s_dim, bold: false,
            new Vector2(0f, 20f), new Vector2(680f, 80f));

        var track = Child(world, panel, "Progress Track", new Vector2(0.5f, 0.5f), new Vector2(0f, -52f), new Vector2(600f, 14f));
        Paint(track, new Color(1f, 1f, 1f, 0.16f), catchPointers: false);
        var fill = Child(world, track, "Progress", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 14f));
        _progress = Paint(fill, s_tag, catchPointers: false);
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.FillOrigin = FillOrigin.Left;
        _countdown = Label(world, panel, "Countdown", "", 24f, s_light, bold: false, new Vector2(-120f, -130f), new Vector2(400f, 50f));

        var skip = Child(world, panel, "Skip", new Vector2(0.5f, 0.5f), new Vector2(210f, -130f), new Vector2(220f, 64f));
        var skipImage = Paint(skip, new Color(0.85f, 0.3f, 0.24f, 1f), catchPointers: true);
        _skip = skip.AddComponent<Button>();
        _skip.TargetGraphic = skipImage;
        _skip.IsBack = true;
        _skip.Click += ads.Dismiss;
        _skipCaption = Label(world, skip, "Caption", "SKIP", 26f, s_light, bold: true, Vector2.Zero, new Vector2(220f, 64f));
    }

    protected override void OnLateUpdate() => Sync();

    /// <summary>Shows what the service shows now.</summary>
    internal void Sync()
    {
        var banner = _ads.BannerVisible;
        if (_banner.ActiveSelf != banner) _banner.SetActive(banner);

        var showing = _ads.Showing;
        var kind = showing.Kind;
        if (kind != _shownKind)
        {
            _shownKind = kind;
            _shownSecond = -1;
            if (kind == AdKind.Rewarded)
            {
                _cardTitle.Content = "Rewarded video";
                _skipCaption.Content = "SKIP";
            }
            else if (kind == AdKind.Interstitial)
            {
                _cardTitle.Content = "Sponsored";
                _skipCaption.Content = "CLOSE";
            }
        }
        var cardWanted = kind != AdKind.None;
        if (_card.ActiveSelf != cardWanted)
        {
            _card.SetActive(cardWanted);
            // Enter and pad A skip as well once the card is up.
            if (cardWanted) _skip.Focus();
        }
        if (!cardWanted) return;

        _progress.FillAmount = showing.Progress;
        var second = Math.Clamp((int)MathF.Ceiling(showing.Remaining), 0, _rewardIn.Length - 1);
        if (second == _shownSecond) return;
        _shownSecond = second;
        _countdown.Content = kind == AdKind.Rewarded ? _rewardIn[second] : _closesIn[second];
    }

    private static Entity Child(World world, Entity parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var e = world.CreateEntity(name, parent);
        e.AddComponent<UiRect>().Place(anchor, position, size);
        return e;
    }

    private static Image Paint(Entity e, Color color, bool catchPointers)
    {
        var image = e.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = catchPointers;
        return image;
    }

    private static Text Label(World world, Entity parent, string name, string content, float size, Color color, bool bold, Vector2 position, Vector2 box)
    {
        var e = Child(world, parent, name, new Vector2(0.5f, 0.5f), position, box);
        var text = e.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = TextAlign.MiddleCenter;
        return text;
    }
}
