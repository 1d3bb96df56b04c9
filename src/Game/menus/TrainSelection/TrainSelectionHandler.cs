using System.Collections;
using System.Globalization;
using DeepStrike.Game.Data;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Menus;

/// <summary>
/// The vessel selection screen "TrainSelection": one vessel shown at a time, browsed with the
/// arrows, bought with coins or unlocked by rewarded videos, and taken on to level selection with
/// the play button. Every button passes its own name to <see cref="OnClick"/>, which acts 0.25 s
/// later. Ownership lives in the progress store; the shown vessel is the run value
/// <see cref="GameEnums.i_CurrentTrainSelected"/>. The screen's offers and rewards (rating,
/// sharing, the download-now offer, the channel, other games) join through the partial hooks at
/// the bottom.
/// </summary>
public sealed partial class TrainSelectionHandler : Component
{
    /// <summary>Seconds between a button press and its action.</summary>
    public const float ClickDelay = 0.25f;

    /// <summary>"TotalCoins" above which the unlock-all button unlocks every vessel.</summary>
    public const int UnlockAllThreshold = 300000;

    /// <summary>Seconds a spawned refresh effect stays before it is cleared away.</summary>
    public const float EffectLifetime = 2f;

    public const string RewardPlacement = Ads.RewardedPlacement;

    private static TrainSelectionHandler? instance;

    /// <summary>How many times the screen has started since the game was launched.</summary>
    public static int clickIndex;

    // --- set by the scene ---------------------------------------------------------------------

    /// <summary>One marker per selectable vessel; its length is the vessel count.</summary>
    public SelectionTrainScript[] trainSelectRef = [];

    /// <summary>Price in coins of each vessel, by vessel index.</summary>
    public int[] trainPrice = [];

    public Entity? leftArrow;
    public Entity? rightArrow;
    public Entity? buyBtn;
    public Entity? playBtn;

    /// <summary>The lock sign over a vessel that is not owned.</summary>
    public Entity? lockTexture;

    /// <summary>The coin balance.</summary>
    public Text? totalCoins;

    /// <summary>The vessel models by index; a refresh shows the selected one and hides the one before.</summary>
    public Entity?[] tanks = new Entity?[6];

    /// <summary>One details panel per vessel.</summary>
    public Entity?[] tankDetails = new Entity?[10];

    /// <summary>One price label per vessel.</summary>
    public Entity?[] tankPrice = new Entity?[10];

    /// <summary>The effect a copy of which is spawned at every refresh, at <see cref="particleEffectPoint"/>.</summary>
    public Template? particleEffect;

    public Transform? particleEffectPoint;

    /// <summary>The rewarded-video pop-up.</summary>
    public Entity? RewardPopUp;

    /// <summary>The panel holding the remaining-videos text.</summary>
    public Entity? videoCountOBJ;

    public Text? videoad_count_text;

    public Entity? unlockAllSubmarinesBtn;

    /// <summary>The button that opens the rewarded-video pop-up; shown for a vessel that is not owned.</summary>
    public Entity? freeUnlockBtn;

    /// <summary>The selection camera, aimed at the shown vessel at each refresh.</summary>
    public TrainSelectionCamera? selectionCamera;

    // --- run-time state -------------------------------------------------------------------------

    /// <summary>Whether the selection camera follows drags; false after every enable and browse step.</summary>
    public bool isCamRotation;

    private bool isPlayBtnEnable;
    private int tempTotalCoins;
    private int previousLevel;

    private static readonly WaitSeconds s_clickWait = new(ClickDelay);
    private static readonly WaitSeconds s_lockWait = new(0.1f);
    private Action<AdResult>? _videoDone;
    private bool _refreshAtStart;
    private bool _leaving;
    private int _pending;
    private Color? _coinColour;

    /// <summary>How many refreshes the screen has made.</summary>
    public int ResetDataCalls { get; private set; }

    /// <summary>The number of vessels: one marker each.</summary>
    public int VesselCount => trainSelectRef.Length;

    /// <summary>The shown vessel is owned (the play button is offered).</summary>
    public bool IsPlayBtnEnable => isPlayBtnEnable;

    /// <summary>The screen has acted on play or back and is leaving; later presses are ignored.</summary>
    public bool IsLeaving => _leaving;

    /// <summary>A press is waiting out its delay.</summary>
    public bool IsBusy => _pending > 0;

    /// <summary>The vessel shown before the last browse step.</summary>
    public int PreviousIndex => previousLevel;

    /// <summary>The screen of the loaded scene, or null when the scene has none.</summary>
    public static TrainSelectionHandler? Instance
    {
        get
        {
            if (EngineObject.Exists(instance)) return instance;
            instance = null;
            return null;
        }
    }

    protected override void OnCreate() => instance = this;

    protected override void OnEnable()
    {
        OffersOnEnable();
        var store = GameManager.instance;
        // Launched straight onto this screen, the store loads in its own start step after this:
        // refresh again once it has.
        _refreshAtStart = !EngineObject.Exists(store) || store!.TRAINS.Count == 0;
        ResetData();
        isCamRotation = false;
    }

    protected override void OnStart()
    {
        var ads = World.Services.Ads;
        ads.LoadBanner();
        OffersStartImage();
        var sound = Sound;
        sound?.playBlastSound();
        sound?.startBackGoundMusic(4);
        OffersStartFlag();

        var prefs = World.Prefs;
        if (!prefs.HasKey("RateDone"))
        {
            prefs.SetInt("RateDone", 0);
            prefs.SetInt("ShareDone", 0);
            prefs.SetInt("DownloadOtherGames", 0);
            WriteFirstRunVideoCounts(prefs);
        }
        OffersStartButtons();
        clickIndex += 1;
        Invoke(nameof(CallBanner), 2f);

        if (_refreshAtStart)
        {
            _refreshAtStart = false;
            ResetData();
        }
        RefreshUnlockAll();
    }

    protected override void OnUpdate()
    {
        TotalCoinInfo();
        OffersUpdate();
    }

    protected override void OnDisable()
    {
        // The banner belongs to this screen.
        World.Services.Ads.HideBanner();
    }

    // --- buttons --------------------------------------------------------------------------------

    /// <summary>The single entry point of the screen's buttons: acts on <paramref name="_click"/> 0.25 s later.</summary>
    public void OnClick(string _click)
    {
        // An advertisement covers the screen: nothing under it can be pressed.
        if (World.Services.Ads.IsShowing) return;
        // The open reward pop-up keeps the presses to its own two buttons (a hotkey shared with
        // a button under it, Enter or Escape, must not reach that one as well).
        if (IsRewardPopUpOpen && _click != "RewardWatch" && _click != "RewardClose") return;
        StartRoutine(ieOnClick(_click));
    }

    private IEnumerator ieOnClick(string _click)
    {
        _pending++;
        yield return s_clickWait;
        _pending--;
        OnClickComplete(_click);
    }

    /// <summary>Performs the action of a button name.</summary>
    public void OnClickComplete(string _click)
    {
        if (_leaving)
        {
            // Play or back has been taken: the scene is on its way out.
            Log.Info("TrainSelection: '" + _click + "' ignored, the screen is leaving");
            return;
        }
        var click = true;
        switch (_click)
        {
            case "leftArrow":
                Browse(-1);
                break;
            case "rightArrow":
                Browse(+1);
                break;
            case "buyBtn":
                Buy();
                break;
            case "playBtn":
                if (!IsOwned(CurrentIndex))
                {
                    // Only an owned vessel can go to sea; the button is hidden for the others.
                    Log.Info("TrainSelection: vessel " + CurrentIndex.ToString(CultureInfo.InvariantCulture) + " is not owned; play refused");
                    break;
                }
                _leaving = true;
                StartRoutine(RequestToLoadNextScene(0f, "", "LevelSelection"));
                break;
            case "BTN_BACK":
                _leaving = true;
                GameEnums.iMenuEnableIndex = 0;
                StartRoutine(RequestToLoadNextScene(0f, "", "Menu"));
                break;
            case "BTN_FreeCoins":
                ShowRewardPopUp(true);
                break;
            case "RewardWatch":
                WatchRewardedVideo();
                ShowRewardPopUp(false);
                break;
            case "RewardClose":
                ShowRewardPopUp(false);
                break;
            case "BTN_FREE_CASH":
                Log.Info("BTN_FREE_CASH");
                break;
            case "rateUsPopUp":
            case "BTN_Offer":
            case "RateUs":
            case "CloseRate":
            case "ShareFB":
            case "CloseShare":
            {
                var handled = false;
                OnOfferClick(_click, ref handled);
                break;
            }
            case "DownloadOtherGames":
            case "CloseDownloadPopUp":
            {
                var handled = false;
                OnOfferClick(_click, ref handled);
                click = false;
                break;
            }
            default:
                click = false;
                break;
        }
        if (click) Sound?.playButtonClick();
    }

    private void Browse(int step)
    {
        var index = CurrentIndex;
        var target = index + step;
        if (target >= 0 && target <= VesselCount - 1)
        {
            previousLevel = index;
            GameEnums.i_CurrentTrainSelected = target;
            Sound?.playBlastSound();
        }
        ResetData();
        isCamRotation = false;
    }

    private void Buy()
    {
        var index = CurrentIndex;
        var store = GameManager.Instance;
        if (!EngineObject.Exists(store)) return;
        if (index == 0 || IsOwned(index))
        {
            // Two presses within the delay both reach here: the second finds it owned and pays nothing.
            Log.Info("TrainSelection: vessel " + index.ToString(CultureInfo.InvariantCulture) + " is already owned; nothing bought");
            return;
        }
        if ((uint)index >= (uint)trainPrice.Length)
        {
            Log.Error("TrainSelection: no price for vessel " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        store!.RequestToBuyTrain(trainPrice[index], index, GAME_STATE.TRAIN_SELECTION);
        // Too few coins: besides the store's impact sound, the balance blinks red for a moment.
        if (!IsOwned(index) && totalCoins is not null) StartRoutine(ieBlinkCoins());
    }

    private static readonly WaitSeconds s_blinkWait = new(0.12f);
    private static readonly Color s_short = new(1f, 0.3f, 0.25f);

    private IEnumerator ieBlinkCoins()
    {
        var text = totalCoins!;
        var normal = _coinColour ??= text.Color;
        for (var i = 0; i < 3; i++)
        {
            text.Color = s_short;
            yield return s_blinkWait;
            text.Color = normal;
            yield return s_blinkWait;
        }
    }

    /// <summary>The reward pop-up is open (its close tween no longer counts).</summary>
    public bool IsRewardPopUpOpen =>
        RewardPopUp is not null && RewardPopUp.ActiveInHierarchy && (RewardPopUp.GetComponent<Popup>() is not { } p || p.IsOpen);

    // Opens and closes with its scale tween when it is a pop-up, else simply shows and hides.
    private void ShowRewardPopUp(bool show)
    {
        if (RewardPopUp is null) return;
        var popup = RewardPopUp.GetComponent<Popup>();
        if (popup is null) RewardPopUp.SetActive(show);
        else if (show) popup.Open();
        else popup.Close();
    }

    // --- refresh --------------------------------------------------------------------------------

    /// <summary>Refreshes the shown vessel, its lock sign, its price and the buttons.</summary>
    public void ResetData()
    {
        ResetDataCalls++;
        var index = CurrentIndex;
        var owned = IsOwned(index);
        var store = GameManager.instance;
        if (EngineObject.Exists(store) && totalCoins is not null)
            totalCoins.Content = store!.totalCoins.ToString(CultureInfo.InvariantCulture);
        isPlayBtnEnable = owned;
        StartRoutine(ieRequestToLockTexture());
        playBtn?.SetActive(owned);
        var forSale = index != 0 && !owned;
        buyBtn?.SetActive(forSale);
        SetShown(tankPrice, index, forSale);
        SetShown(tanks, previousLevel, false);
        SetShown(tankDetails, previousLevel, false);
        // The price label of the vessel shown before goes too, or two prices would sit on the buy button.
        if (previousLevel != index) SetShown(tankPrice, previousLevel, false);
        if (particleEffect is not null)
        {
            var at = particleEffectPoint ?? Transform;
            var copy = World.Spawn(particleEffect, at.Position, at.Rotation);
            World.Destroy(copy, EffectLifetime);
        }
        SetShown(tanks, index, true);
        SetShown(tankDetails, index, true);
        leftArrow?.SetActive(index > 0);
        rightArrow?.SetActive(index <= VesselCount - 2);

        // The free unlock and its counter belong to a vessel that is still to be had.
        freeUnlockBtn?.SetActive(forSale);
        videoCountOBJ?.SetActive(forSale);
        CheckVideoAdCount();
        AimCamera(index);
        RefreshUnlockAll();
        KeepFocus(owned);
    }

    // The keyboard and pad focus stays on something shown: when the button it was on has just
    // been hidden (play after browsing to a vessel for sale, an arrow at the end), it moves to the
    // shown vessel's main action.
    private void KeepFocus(bool owned)
    {
        var ui = World.Ui;
        var focus = ui.Focused;
        if (focus is not null && focus.Entity.ActiveInHierarchy) return;
        var main = owned ? playBtn : buyBtn;
        var button = main?.GetComponent<Button>();
        if (button is not null && main!.ActiveInHierarchy) button.Focus();
    }

    /// <summary>For the scene's controls: refresh and stop following drags.</summary>
    public void OnButtonClickForTrainChange()
    {
        ResetData();
        isCamRotation = false;
    }

    /// <summary>A touch on the vessel area: the camera follows drags until the next browse or enable.</summary>
    public void enableCameraTouched() => isCamRotation = true;

    /// <summary>Hides the lock sign, and shows it again 0.1 s later if the shown vessel is not owned then.</summary>
    public IEnumerator ieRequestToLockTexture()
    {
        lockTexture?.SetActive(false);
        yield return s_lockWait;
        if (!isPlayBtnEnable) lockTexture?.SetActive(true);
    }

    /// <summary>Keeps the coin text current and copies the balance into "TotalCoins" when it changes.</summary>
    public void TotalCoinInfo()
    {
        var store = GameManager.instance;
        if (!EngineObject.Exists(store) || store!.totalCoins == tempTotalCoins) return;
        tempTotalCoins = store.totalCoins;
        if (totalCoins is not null) totalCoins.Content = tempTotalCoins.ToString(CultureInfo.InvariantCulture);
        World.Prefs.SetInt(GameEnums.TotalCoins, tempTotalCoins);
        RefreshUnlockAll();
    }

    // --- rewarded videos ------------------------------------------------------------------------

    private void WatchRewardedVideo()
    {
        var ads = World.Services.Ads;
        if (!ads.IsRewardedVideoReady(RewardPlacement))
        {
            Log.Info("TrainSelection: no rewarded video is ready");
            return;
        }
        ads.ShowRewardedVideo(RewardPlacement, _videoDone ??= HandleShowResult);
    }

    /// <summary>How a rewarded video ended: only a finished one counts.</summary>
    public void HandleShowResult(AdResult result)
    {
        if (result != AdResult.Finished) return;
        Log.Info("The ad was successfully shown.");
        GetRewardAd();
    }

    /// <summary>Counts one finished rewarded video for the shown vessel; the last one needed unlocks it.</summary>
    public void GetRewardAd()
    {
        var index = CurrentIndex;
        var key = VideoCountKey(index);
        if (key is null) return;
        var prefs = World.Prefs;
        prefs.SetInt(key, prefs.GetInt(key) - 1);
        if (prefs.GetInt(key) > 0)
        {
            CheckVideoAdCount();
            return;
        }
        GameManager.Instance?.SetCurrentValueToDB(index, GAME_STATE.TRAIN_SELECTION);
        CheckVideoAdCount();
    }

    /// <summary>Writes the remaining-videos text of the shown vessel; hides its panel once the vessel is owned.</summary>
    public void CheckVideoAdCount()
    {
        var index = CurrentIndex;
        if (index == 0)
        {
            videoCountOBJ?.SetActive(false);
            return;
        }
        var key = VideoCountKey(index);
        if (key is null) return;
        if (videoad_count_text is not null)
            videoad_count_text.Content = "Watch " + World.Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) + " Videos to Unlock!";
        if (IsOwned(index)) videoCountOBJ?.SetActive(false);
    }

    /// <summary>The counter key of vessels 0 to 5 ("Train1_video_count" ...); none for the others.</summary>
    public static string? VideoCountKey(int index) => index switch
    {
        0 => GameEnums.Train1_video_count,
        1 => GameEnums.Train2_video_count,
        2 => GameEnums.Train3_video_count,
        3 => GameEnums.Train4_video_count,
        4 => GameEnums.Train5_video_count,
        5 => GameEnums.Train6_video_count,
        _ => null,
    };

    private static void WriteFirstRunVideoCounts(Prefs prefs)
    {
        // 0, 3, 5, 7, 9 and 11 videos, as the vessel catalog gives them.
        var vessels = VesselCatalog.Default;
        for (var i = 0; i < 6; i++)
        {
            var key = VideoCountKey(i)!;
            var vessel = vessels.Find(i);
            prefs.SetInt(key, vessel?.VideosToUnlock ?? 0);
        }
    }

    // --- leaving, banner, unlock-all --------------------------------------------------------------

    /// <summary>Stores the next scene in <see cref="GameEnums.sSceneToBeLoaded"/>, waits, then loads it.</summary>
    public IEnumerator RequestToLoadNextScene(float levelTime, string levelName, string nextLevelLoad)
    {
        GameEnums.sSceneToBeLoaded = nextLevelLoad;
        yield return new WaitSeconds(levelTime);
        World.Scenes.Load(GameEnums.sSceneToBeLoaded);
    }

    /// <summary>Shows the banner loaded at start-up.</summary>
    public void CallBanner() => World.Services.Ads.DisplayBanner();

    /// <summary>The unlock-all button: with more than 300000 "TotalCoins" every vessel becomes owned, free.</summary>
    public void UnlockAllSubmarines()
    {
        if (World.Prefs.GetInt(GameEnums.TotalCoins) <= UnlockAllThreshold)
        {
            Log.Info("TrainSelection: unlock-all needs more than 300000 coins");
            return;
        }
        var store = GameManager.Instance;
        if (!EngineObject.Exists(store)) return;
        // Every vessel the game has, and no more.
        for (var i = 1; i < VesselCount; i++) store!.SetCurrentValueToDB(i, GAME_STATE.TRAIN_SELECTION);
        unlockAllSubmarinesBtn?.SetActive(false);
    }

    // Offered while a vessel is still to be had; its caption says what it needs.
    private void RefreshUnlockAll()
    {
        if (unlockAllSubmarinesBtn is null) return;
        var any = false;
        for (var i = 1; i < VesselCount; i++)
            if (!IsOwned(i)) { any = true; break; }
        if (unlockAllSubmarinesBtn.ActiveSelf != any) unlockAllSubmarinesBtn.SetActive(any);
    }

    // --- helpers --------------------------------------------------------------------------------

    private static SoundManager? Sound => EngineObject.Exists(SoundManager.instance) ? SoundManager.instance : null;

    /// <summary>The shown vessel, kept within the vessels of the screen.</summary>
    public int CurrentIndex
    {
        get
        {
            var count = VesselCount;
            var index = GameEnums.i_CurrentTrainSelected;
            if (count > 0 && (index < 0 || index >= count))
            {
                index = Math.Clamp(index, 0, count - 1);
                GameEnums.i_CurrentTrainSelected = index;
            }
            return index;
        }
    }

    /// <summary>Whether the progress store lists vessel <paramref name="index"/> as owned.</summary>
    public static bool IsOwned(int index)
    {
        var store = GameManager.instance;
        if (!EngineObject.Exists(store)) return false;
        var list = store!.TRAINS;
        return (uint)index < (uint)list.Count && list[index] == "1";
    }

    private static void SetShown(Entity?[] items, int index, bool shown)
    {
        if ((uint)index < (uint)items.Length) items[index]?.SetActive(shown);
    }

    private void AimCamera(int index)
    {
        if (selectionCamera is null || (uint)index >= (uint)trainSelectRef.Length) return;
        var marker = trainSelectRef[index];
        if (marker is null) return;
        // Back to where the scene placed the view, so the drag limits set around it never creep
        // outward over repeated visits to the same vessel.
        if (marker.TrainFrontViewCameraPos is { } view) view.LocalPosition = marker._startPos;
        selectionCamera.ChangeTrainCamera(marker.TrainFrontViewCameraPos, marker.TrainEngineTarget);
    }

    internal static void ResetStatics()
    {
        instance = null;
        clickIndex = 0;
    }

    // --- the offers and rewards join here -----------------------------------------------------------

    /// <summary>Enable step, before the refresh: the channel button's check.</summary>
    partial void OffersOnEnable();

    /// <summary>Start-up, after the banner load: the download-now offer's image.</summary>
    partial void OffersStartImage();

    /// <summary>The offers' frame step.</summary>
    partial void OffersUpdate();

    /// <summary>Start-up, after the start sounds: the download-now offer's flag.</summary>
    partial void OffersStartFlag();

    /// <summary>Start-up, after the first-run values: the offer button, the rating text and the automatic pop-up.</summary>
    partial void OffersStartButtons();

    /// <summary>The rating, sharing and other-games buttons of the dispatcher.</summary>
    partial void OnOfferClick(string name, ref bool handled);
}
