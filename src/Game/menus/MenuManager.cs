using System.Collections;
using System.Globalization;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Menus;

/// <summary>
/// The main menu: the coin balance, and the one entry point of its buttons, <see cref="OnClick"/>,
/// which every button calls with its name. When the intro's vessel stops (or the promotion closes)
/// the menu's elements slide into place and one fades in (<see cref="initUI"/>).
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>Where the elements of <see cref="menuUI"/> come to rest (local y), by index.</summary>
    public static readonly (int Index, float Y)[] SlideTargets = { (4, -294.56f), (5, -294.56f), (6, -250f), (7, -292.6f), (10, 350f) };

    public const float SlideDelay = 1.3f, SlideSeconds = 0.5f;

    public static MenuManager? instance;

    /// <summary>The cross-promotion pop-up; it stays closed until a promotion is loaded.</summary>
    public Entity? CrossPromo;

    /// <summary>The settings panel, opened and closed by scaling.</summary>
    public Entity? Settings;

    /// <summary>The menu's elements; entries 4, 5, 6, 7 and 10 slide in, entry 9 carries the fading image.</summary>
    public Entity?[] menuUI = new Entity?[5];

    public Text? totalCoins;

    /// <summary>The "leave the game?" pop-up the quit button and Escape open.</summary>
    public Entity? QuitConfirm;

    /// <summary>The click-through address of the loaded promotion (the promotion reader sets it).</summary>
    public string crossPromoLink = "";

    /// <summary>The line under the buttons (the key hint); for a moment it says what became of a link the player asked for.</summary>
    public Text? hint;

    /// <summary>How long a link notice stays before the key hint comes back, in real seconds.</summary>
    public const float NoticeSeconds = 4f;

    private int _shownCoins = int.MinValue;
    private string? _hintText;
    private float _noticeUntil = -1f;

    protected override void OnStart()
    {
        instance = this;
        ShowCoins();
        SoundManager.instance?.startBackGoundMusic(0);
    }

    protected override void OnUpdate()
    {
        // The balance can change under the menu (a bonus paid by another screen's pop-up); redraw only then.
        var store = GameManager.instance;
        if (EngineObject.Exists(store) && store!.totalCoins != _shownCoins) ShowCoins();
        if (_noticeUntil >= 0f && Time.RealTime >= _noticeUntil)
        {
            _noticeUntil = -1f;
            if (hint is not null && _hintText is not null) hint.Content = _hintText;
        }
    }

    /// <summary>Says on the menu that a link is opening, or that it cannot be (no browser here), with the address to type.</summary>
    private void ShowLinkNotice(bool opened, string address)
    {
        if (hint is null) return;
        _hintText ??= hint.Content;
        hint.Content = opened ? "Opening the store page in your web browser..." : "No web browser could be opened. The store page: " + address;
        _noticeUntil = Time.RealTime + NoticeSeconds;
    }

    /// <summary>Every menu button: its name says what it does; unknown names do nothing. All act at once.</summary>
    public void OnClick(string str)
    {
        var sound = SoundManager.instance;
        switch (str)
        {
            case "Play":
                GameEnums.sSceneToBeLoaded = "TrainSelection";
                World.Scenes.Load("TrainSelection");
                sound?.playButtonClick();
                break;
            case "Settings":
                OpenSettings();
                sound?.playButtonClick();
                if (EngineObject.Exists(sound)) sound!.StartRoutine("playImpactSound", 0.5f);
                break;
            case "CloseSettings":
                CloseSettings();
                sound?.playButtonClick();
                break;
            case "ClosePromo":
                Log.Info("Close promo clicked");
                PromotionClose();
                break;
            case "ClickPromo":
                Log.Info("Cross promo clicked");
                // The promotion reader's link, unless the pop-up was handed one of its own.
                var link = crossPromoLink.Length > 0 ? crossPromoLink : Online.ReadXML.crossPromoLink ?? "";
                if (link.Length > 0) ExternalLinks.Open(World, link);
                PromotionClose();
                break;
            case "LikeUs":
                var page = ExternalLinks.StorePage;
                ShowLinkNotice(ExternalLinks.Open(World, page), page);
                sound?.playButtonClick();
                break;
            case "Quit":
                QuitConfirm?.GetComponent<Popup>()?.Open();
                sound?.playButtonClick();
                break;
            case "QuitYes":
                World.Quit();
                break;
            case "QuitNo":
                QuitConfirm?.GetComponent<Popup>()?.Close();
                sound?.playButtonClick();
                break;
        }
    }

    /// <summary>Shows a loaded promotion: its picture and click-through address, in the pop-up.</summary>
    public void ShowCrossPromo(Texture? picture, string link)
    {
        crossPromoLink = link ?? "";
        if (CrossPromo is null) return;
        var image = CrossPromo.Transform.ChildCount > 0 ? FindImage(CrossPromo, "Promo Picture") : null;
        if (image is not null && picture is not null) image.Sprite = picture;
        if (CrossPromo.GetComponent<Popup>() is { } popup) popup.Open();
        else CrossPromo.SetActive(true);
    }

    public void SettingMoreGames() => Log.Info("Link For More Games In Settings Menu Page");

    /// <summary>The slide-in: next frame, the five elements move to their places and the fade starts.</summary>
    public IEnumerator initUI()
    {
        yield return null;
        for (var i = 0; i < SlideTargets.Length; i++)
        {
            var (index, y) = SlideTargets[i];
            if ((uint)index >= (uint)menuUI.Length || menuUI[index] is not { IsAlive: true } e) continue;
            World.Scheduler.MoveLocal(e, 1, y, SlideSeconds).SetDelay(SlideDelay).SetEase(EaseType.OutExpo);
        }
        if (menuUI.Length > 9 && menuUI[9]?.GetComponent<FadeEffectHandler>() is { } fade) fade.Enabled = true;
    }

    /// <summary>Starts the sound manager's impact sound at 0.7, 1.3 and 1.9 s and once more with 8, one frame after it starts.</summary>
    public IEnumerator onTweenComplete()
    {
        yield return null;
        var sound = SoundManager.instance;
        if (!EngineObject.Exists(sound)) yield break;
        sound!.StartRoutine("playImpactSound", 0.7f);
        sound.StartRoutine("playImpactSound", 1.3f);
        sound.StartRoutine("playImpactSound", 1.9f);
        sound.StartRoutine("playImpactSound", 8f);
    }

    private void PromotionClose()
    {
        if (CrossPromo?.GetComponent<Popup>() is { } popup) popup.CloseNow();
        else CrossPromo?.SetActive(false);
        var sound = SoundManager.instance;
        sound?.startBackGoundMusic(0);
        sound?.playButtonClick();
        if (EngineObject.Exists(instance)) instance!.StartRoutine("initUI");
    }

    private void OpenSettings()
    {
        if (Settings is null) return;
        if (Settings.GetComponent<Popup>() is { } popup)
        {
            popup.Open();
            return;
        }
        World.Scheduler.ScaleTo(Settings, new Vector3(1f, 1f, 1f), 2f).SetDelay(0.2f).SetEase(EaseType.OutExpo);
    }

    private void CloseSettings()
    {
        if (Settings is null) return;
        if (Settings.GetComponent<Popup>() is { } popup)
        {
            popup.Close();
            return;
        }
        World.Scheduler.ScaleTo(Settings, new Vector3(0f, 0f, 1f), 0.3f).SetDelay(0.2f).SetEase(EaseType.OutExpo);
    }

    private void ShowCoins()
    {
        var store = GameManager.instance;
        _shownCoins = EngineObject.Exists(store) ? store!.totalCoins : 0;
        if (totalCoins is not null) totalCoins.Content = _shownCoins.ToString(CultureInfo.InvariantCulture);
    }

    private static Image? FindImage(Entity root, string name)
    {
        if (root.Name == name) return root.GetComponent<Image>();
        for (var i = 0; i < root.Transform.ChildCount; i++)
            if (FindImage(root.Transform.GetChild(i).Entity, name) is { } found) return found;
        return null;
    }

    internal static void ResetStatics() => instance = null;
}
