using DeepStrike.Game.State;

namespace DeepStrike.Game.Menus;

/// <summary>
/// A camera with an intro animation: when the animation ends it calls <see cref="showMenu"/>, and
/// half a second later the camera leaves its animation, settles on a fixed view and shows the menu.
/// </summary>
public sealed class TankSelectionCameraScript : Component
{
    /// <summary>Where the camera settles after its intro, and how it is turned there.</summary>
    public static readonly Vector3 SettledPosition = new(0.6f, 1.5f, -18.8f);
    public static readonly Vector3 SettledEulerDegrees = new(10f, -6.7f, 0f);

    /// <summary>The menu shown once the intro is over.</summary>
    public Entity? Menu;

    protected override void OnStart()
    {
        var sound = SoundManager.instance;
        if (EngineObject.Exists(sound)) sound!.startBackGoundMusic(0);
    }

    /// <summary>The end of the intro animation: settle half a second later.</summary>
    public void showMenu() => Invoke(nameof(delay), 0.5f);

    public void delay()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null) animator.Enabled = false;
        Transform.Position = SettledPosition;
        Transform.Rotation = MathUtil.FromEulerDegrees(SettledEulerDegrees);
        Menu?.SetActive(true);
    }
}
