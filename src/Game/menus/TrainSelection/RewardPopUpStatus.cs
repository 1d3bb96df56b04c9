namespace DeepStrike.Game.Menus;

/// <summary>
/// The line of the rewarded-video pop-up that tells whether a video is ready to play, and the
/// watch button's look to match; it changes the text only when the readiness changes.
/// </summary>
public sealed class RewardPopUpStatus : Component
{
    public const string ReadyText = "A video is ready to play.";
    public const string LoadingText = "Loading a video, one moment...";

    public Text? status;
    public Button? watchButton;
    private int _shown = -1;

    protected override void OnEnable() => _shown = -1;

    protected override void OnUpdate()
    {
        var ready = World.Services.Ads.IsRewardedVideoReady(Ads.RewardedPlacement) ? 1 : 0;
        if (ready == _shown) return;
        _shown = ready;
        if (status is not null) status.Content = ready == 1 ? ReadyText : LoadingText;
        // Pressing watch with no video ready only closes the pop-up; it looks dimmed meanwhile.
        if (watchButton?.TargetGraphic is { } g) g.Alpha = ready == 1 ? 1f : 0.55f;
    }
}
