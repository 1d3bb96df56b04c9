using System.Globalization;
using DeepStrike.Game.Player;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Hud;

/// <summary>
/// The play screen's own frame work: the hull bar turns from green to
/// red as it empties, the target hint points from the submarine's heading to the target zone and
/// shows the distance, and the control tutorial starts a moment after the level does.
/// </summary>
public sealed class PlayHud : Component
{
    /// <summary>Seconds of game time the control tutorial's pop-ups take (3 + 4 + 3).</summary>
    public const float TutorialLength = 10f;

    private const int MaxShownDistance = 999;

    public GameManger? Controller;

    /// <summary>The hull bar's fill image, tinted by its fill.</summary>
    public Image? HullBar;

    /// <summary>Where the target zone is.</summary>
    public Vector3 Target;

    /// <summary>The arrow that turns toward the target.</summary>
    public UiRect? TargetArrow;

    public Text? TargetDistance;

    /// <summary>Seconds after start when the control tutorial begins; negative for none.</summary>
    public float TutorialDelay = -1f;

    /// <summary>The dimmed backdrop of the tutorial, taken away when its pop-ups are done.</summary>
    public Entity? TutorialBackdrop;

    // "312 m" for every whole distance shown, made once so the frame path builds no strings.
    private static readonly string[] s_distanceTexts = MakeDistanceTexts();
    private int _shownDistance = -1;

    protected override void OnStart()
    {
        if (TutorialDelay >= 0f) Invoke(nameof(StartTutorial), TutorialDelay);
    }

    public void StartTutorial()
    {
        var sub = SubmarineMovement.instance;
        if (!EngineObject.Exists(sub)) return;
        sub!.ShowSliderText();
        Invoke(nameof(EndTutorial), TutorialLength + 0.2f);
    }

    public void EndTutorial() => TutorialBackdrop?.SetActive(false);

    protected override void OnUpdate()
    {
        var gm = Controller;
        if (!EngineObject.Exists(gm)) return;
        if (HullBar is not null)
            HullBar.Color = Color.Lerp(PlayHudArt.HullLow, PlayHudArt.HullGood, MathUtil.Clamp01((HullBar.FillAmount - 0.1f) / 0.6f));

        var sub = SubmarineMovement.instance;
        if (EngineObject.Exists(sub) && sub!.Entity.ActiveInHierarchy) UpdateTargetHint(sub.Transform);
    }

    private void UpdateTargetHint(Transform sub)
    {
        var to = Target - sub.Position;
        var flat = new Vector2(to.X, to.Z);
        var distance = (int)flat.Length();
        if (TargetArrow is not null)
        {
            var heading = FollowCamera.YawOf(sub.Forward);
            var bearing = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
            // Positive bearing is to the right; the arrow turns clockwise for it (screen z turns counter-clockwise).
            var relative = MathUtil.WrapSigned(bearing - heading);
            TargetArrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -relative * MathUtil.Deg2Rad);
        }
        if (TargetDistance is not null && distance != _shownDistance)
        {
            _shownDistance = distance;
            TargetDistance.Content = s_distanceTexts[Math.Min(distance, MaxShownDistance + 1)];
        }
    }

    private static string[] MakeDistanceTexts()
    {
        var texts = new string[MaxShownDistance + 2];
        for (var i = 0; i <= MaxShownDistance; i++) texts[i] = "TARGET  " + i.ToString(CultureInfo.InvariantCulture) + " m";
        texts[MaxShownDistance + 1] = "TARGET  " + MaxShownDistance.ToString(CultureInfo.InvariantCulture) + "+ m";
        return texts;
    }
}
