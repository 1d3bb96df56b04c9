namespace DeepStrike.Engine.Services;

/// <summary>
/// The in-game stand-in for the advertising SDK: the same calls, shown by <see cref="AdOverlay"/>
/// as a labelled strip at the top (the banner) and a full-screen card with a countdown and a skip
/// button (interstitials and rewarded videos), on real time. Loading takes
/// <see cref="LoadSeconds"/>, as a network would; a shown advertisement closes by itself after
/// <see cref="ShowSeconds"/> (a rewarded video then reports Finished) or when the player skips it
/// (Skipped). The rewarded placement is served by a service the platform starts by itself at
/// launch; banners and interstitials wait for <see cref="Initialize"/>. With <see cref="Enabled"/>
/// off nothing is ever ready and rewarded videos report Failed.
/// </summary>
public sealed class Ads
{
    public const string RewardedPlacement = "rewardedVideo";

    private enum Stage { None, Loading, Ready }

    private readonly Log _log;
    private Stage _interstitial;
    private float _interstitialWait;
    private Stage _rewarded;
    private float _rewardedWait;
    private Stage _banner;
    private float _bannerWait;
    private bool _bannerWanted;
    private AdKind _showKind;
    private float _showRemaining;
    private Action<AdResult>? _rewardedDone;
    private bool _enabled = true;

    internal Ads(Log log)
    {
        _log = log;
        // The rewarded placement's service starts with the platform, not with the SDK's start-up.
        BeginLoad(ref _rewarded, ref _rewardedWait);
    }

    /// <summary>Off: interstitials are never ready, banners never show, rewarded videos fail.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _log.Info(value ? "Ads: enabled" : "Ads: disabled");
            if (!value && _showKind != AdKind.None) Close(AdResult.Failed);
        }
    }

    /// <summary>Seconds of real time from a load request to ready.</summary>
    public float LoadSeconds { get; set; } = 1f;

    /// <summary>Seconds of real time an advertisement stays on screen.</summary>
    public float ShowSeconds { get; set; } = 3f;

    public bool IsInitialized { get; private set; }

    /// <summary>While the application is paused the stand-in's clocks stand still.</summary>
    public bool IsPaused { get; private set; }

    public AdShowing Showing => new(_showKind, _showRemaining, ShowSeconds);

    /// <summary>True while an advertisement covers the screen; the game's own screens ignore presses meanwhile.</summary>
    public bool IsShowing => _showKind != AdKind.None;

    /// <summary>The overlay has something to draw: the banner or a shown advertisement.</summary>
    internal bool WantsOverlay => _showKind != AdKind.None || BannerVisible;

    public bool BannerVisible => _enabled && _banner == Stage.Ready && _bannerWanted;

    /// <summary>The stand-in's version text, as a real SDK reports the version of its engine plugin.</summary>
    public const string PluginVersion = "DeepStrike ads stand-in 1.0";

    private string? _advertiserId;

    /// <summary>Callbacks are delivered on the main thread (the stand-in only ever calls back there).</summary>
    public bool ClientSideCallbacks { get; private set; }

    public void UseClientSideCallbacks(bool on)
    {
        ClientSideCallbacks = on;
        _log.Info(on ? "Ads: client-side callbacks on" : "Ads: client-side callbacks off");
    }

    /// <summary>
    /// The advertiser identifier of this device: a random value made once per run. It identifies the
    /// player to advertisers, so the game keeps it out of its log.
    /// </summary>
    public string GetAdvertiserId() => _advertiserId ??= Guid.NewGuid().ToString("D");

    /// <summary>Checks the integration; the stand-in has nothing to check and says so.</summary>
    public bool ValidateIntegration()
    {
        _log.Info("Ads: integration valid");
        return true;
    }

    /// <summary>Starts the SDK. The key is a setting; it is not written to the log.</summary>
    public void Initialize(string appKey)
    {
        if (IsInitialized)
        {
            _log.Info("Ads: initialize called again; ignored");
            return;
        }
        if (string.IsNullOrWhiteSpace(appKey))
        {
            _log.Error("Ads: initialize without an application key; advertisements stay off");
            return;
        }
        IsInitialized = true;
        _log.Info("Ads: initialized");
    }

    public void OnPause(bool paused)
    {
        IsPaused = paused;
        _log.Info(paused ? "Ads: application paused" : "Ads: application resumed");
    }

    // --- interstitials -------------------------------------------------------------------------

    public void LoadInterstitial()
    {
        _log.Info("Ads: interstitial load requested");
        if (!CanServe("interstitial load")) return;
        if (_interstitial == Stage.None) BeginLoad(ref _interstitial, ref _interstitialWait);
    }

    public bool IsInterstitialReady() => _enabled && IsInitialized && _interstitial == Stage.Ready;

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady())
        {
            _log.Info("Ads: interstitial not ready; nothing shown");
            return;
        }
        if (_showKind != AdKind.None)
        {
            _log.Info("Ads: an advertisement is already showing; interstitial not shown");
            return;
        }
        _interstitial = Stage.None;
        Open(AdKind.Interstitial);
        _log.Info("Ads: interstitial shown");
    }

    // --- banner --------------------------------------------------------------------------------

    public void LoadBanner()
    {
        _log.Info("Ads: top banner load requested");
        if (!CanServe("banner load")) return;
        if (_banner == Stage.None) BeginLoad(ref _banner, ref _bannerWait);
    }

    /// <summary>Shows the top banner, at once if loaded or as soon as its load completes.</summary>
    public void DisplayBanner()
    {
        _bannerWanted = true;
        _log.Info(_banner == Stage.Ready ? "Ads: top banner displayed" : "Ads: top banner will display when loaded");
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        _log.Info("Ads: top banner hidden");
    }

    // --- rewarded videos -----------------------------------------------------------------------

    public bool IsRewardedVideoReady(string placement = RewardedPlacement) =>
        _enabled && placement == RewardedPlacement && _rewarded == Stage.Ready;

    /// <summary>Shows a rewarded video; <paramref name="done"/> is told how it ended (Failed at once if it cannot show).</summary>
    public void ShowRewardedVideo(Action<AdResult> done) => ShowRewardedVideo(RewardedPlacement, done);

    public void ShowRewardedVideo(string placement, Action<AdResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (placement != RewardedPlacement)
        {
            _log.Error($"Ads: unknown placement '{placement}'");
            Report(done, AdResult.Failed);
            return;
        }
        if (!IsRewardedVideoReady(placement) || _showKind != AdKind.None)
        {
            _log.Info("Ads: rewarded video not ready");
            Report(done, AdResult.Failed);
            return;
        }
        _rewarded = Stage.None;
        _rewardedDone = done;
        Open(AdKind.Rewarded);
        _log.Info("Ads: rewarded video shown");
    }

    /// <summary>Closes what is showing, as the player's skip or close button; a rewarded video closed early is Skipped.</summary>
    public void Dismiss()
    {
        if (_showKind == AdKind.None) return;
        Close(_showRemaining > 0f ? AdResult.Skipped : AdResult.Finished);
    }

    /// <summary>Advances loads and the shown advertisement by real time; the world calls it once per frame.</summary>
    internal void Tick(float unscaledDelta)
    {
        if (IsPaused || unscaledDelta <= 0f) return;
        Advance(ref _interstitial, ref _interstitialWait, unscaledDelta, "interstitial");
        Advance(ref _rewarded, ref _rewardedWait, unscaledDelta, "rewarded video");
        Advance(ref _banner, ref _bannerWait, unscaledDelta, "top banner");
        if (_showKind == AdKind.None) return;
        _showRemaining -= unscaledDelta;
        if (_showRemaining <= 0f)
        {
            _showRemaining = 0f;
            Close(AdResult.Finished);
        }
    }

    private bool CanServe(string what)
    {
        if (!_enabled)
        {
            _log.Info($"Ads: {what} ignored, advertisements are disabled");
            return false;
        }
        if (!IsInitialized)
        {
            _log.Info($"Ads: {what} ignored, not initialized");
            return false;
        }
        return true;
    }

    private void BeginLoad(ref Stage stage, ref float wait)
    {
        stage = Stage.Loading;
        wait = MathF.Max(0f, LoadSeconds);
    }

    private void Advance(ref Stage stage, ref float wait, float dt, string what)
    {
        if (stage != Stage.Loading) return;
        wait -= dt;
        if (wait > 0f) return;
        stage = Stage.Ready;
        if (_enabled) _log.Info($"Ads: {what} ready");
    }

    private void Open(AdKind kind)
    {
        _showKind = kind;
        _showRemaining = MathF.Max(0f, ShowSeconds);
    }

    private void Close(AdResult result)
    {
        var kind = _showKind;
        _showKind = AdKind.None;
        _showRemaining = 0f;
        if (kind == AdKind.Rewarded)
        {
            _log.Info($"Ads: rewarded video {result}");
            var done = _rewardedDone;
            _rewardedDone = null;
            // The next video starts loading as this one closes.
            BeginLoad(ref _rewarded, ref _rewardedWait);
            if (done is not null) Report(done, result);
        }
        else
        {
            _log.Info("Ads: interstitial closed");
        }
    }

    private void Report(Action<AdResult> done, AdResult result)
    {
        try { done(result); }
        catch (Exception ex) { _log.Error($"Ads: rewarded video callback threw: {ex}"); }
    }
}
