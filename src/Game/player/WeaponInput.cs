using System.Globalization;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Player;

/// <summary>
/// The keyboard and game-pad side of the weapon controls: reads the named input buttons and
/// presses the same level-controller actions as the on-screen buttons. It also keeps the shell
/// count on the fire button, switches the gun sight between its corner and the full screen, and
/// shows or hides the controls overlay.
/// </summary>
public sealed class WeaponInput : Component
{
    // Named input buttons of the weapon controls.
    public const string FireButton = "Weapon Fire";
    public const string SmallGunButton = "Weapon Small Gun";
    public const string AirStrikeButton = "Weapon Air Strike";
    public const string MissileButton = "Weapon Missile";
    public const string GunLeftButton = "Weapon Gun Left";
    public const string GunRightButton = "Weapon Gun Right";
    public const string SightButton = "Weapon Sight View";
    public const string HelpButton = "Weapon Help";

    private static readonly string[] s_counts = MakeCounts(100);

    public Text? ammoText;
    public Entity? helpPanel;
    public Entity? sightFrame;

    /// <summary>Where the sight sits when not filling the screen.</summary>
    public ViewportRect sightViewport = ViewportRect.Full;

    /// <summary>Smallest and largest gaps of the crosshair's bars in the corner sight and on the full screen.</summary>
    public float cornerMinSpread = 22f;
    public float cornerMaxSpread = 110f;
    public float fullMinSpread = 45f;
    public float fullMaxSpread = 250f;

    private int _shownAmmo = -1;
    private Camera? _sight;

    /// <summary>The gun sight fills the screen.</summary>
    public bool SightFullScreen { get; private set; }

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.GetButtonDown(HelpButton) && helpPanel is not null)
        {
            if (helpPanel.GetComponent<Popup>() is { } popup) popup.Toggle();
            else helpPanel.SetActive(!helpPanel.ActiveSelf);
        }
        // While the help is open the game stands still and the weapon keys do nothing.
        var helpOpen = helpPanel is { ActiveSelf: true } && helpPanel.GetComponent<Popup>() is not { IsClosing: true };
        if (input.GetButtonDown(SightButton)) ToggleSight();

        var gm = GameManger.instance;
        if (!EngineObject.Exists(gm)) return;
        // Presses count only in play; releases always, so nothing stays held across a pause.
        if (gm!.buttonClick == GameManger.GameState.ingameState && !helpOpen)
        {
            if (input.GetButtonDown(FireButton)) gm.gunFire();
            if (input.GetButtonDown(SmallGunButton)) gm.smallGunFireDown();
            if (input.GetButtonDown(AirStrikeButton)) gm.callAirForce();
            if (input.GetButtonDown(MissileButton)) gm.HeadAttack();
            if (input.GetButtonDown(GunLeftButton)) gm.requestToTurnGunLeft();
            if (input.GetButtonDown(GunRightButton)) gm.requestToTurnGunRight();
        }
        if (input.GetButtonUp(SmallGunButton)) gm.smallGunFireUp();
        if (input.GetButtonUp(GunLeftButton))
        {
            if (input.GetButton(GunRightButton)) gm.requestToTurnGunRight();
            else gm.requestToTurnGunStop();
        }
        if (input.GetButtonUp(GunRightButton))
        {
            if (input.GetButton(GunLeftButton)) gm.requestToTurnGunLeft();
            else gm.requestToTurnGunStop();
        }

        ShowAmmo();
    }

    private void ShowAmmo()
    {
        if (ammoText is null) return;
        var weapons = TvkTankGunController.instance;
        if (!EngineObject.Exists(weapons)) return;
        var ammo = Math.Max(weapons!.ammo, 0);
        if (ammo == _shownAmmo) return;
        _shownAmmo = ammo;
        ammoText.Content = ammo < s_counts.Length ? s_counts[ammo] : ammo.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Moves the gun sight between its corner and the whole screen.</summary>
    public void ToggleSight()
    {
        if (!EngineObject.Exists(_sight) || !_sight!.IsActiveAndEnabled)
            _sight = World.FindComponent<CameraScript>()?.GetComponent<Camera>();
        if (_sight is null) return;
        SightFullScreen = !SightFullScreen;
        _sight.Viewport = SightFullScreen ? ViewportRect.Full : sightViewport;
        sightFrame?.SetActive(!SightFullScreen);
        var bars = _sight.GetComponent<CrossHair>();
        if (bars is null) return;
        bars.minSpread = SightFullScreen ? fullMinSpread : cornerMinSpread;
        bars.maxSpread = SightFullScreen ? fullMaxSpread : cornerMaxSpread;
    }

    private static string[] MakeCounts(int n)
    {
        var a = new string[n];
        for (var i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }
}
