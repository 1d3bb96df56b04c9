using System.Globalization;

namespace DeepStrike.Game.Player;

/// <summary>
/// Steers the player's submarine: every physics step the joystick's two axes become thrust and yaw
/// torque and the depth slider a vertical force; the hull is held at the surface height, and the
/// fog closes in under water and lifts at the surface. It also carries the control tutorial's
/// pop-up chain, the throttle help, the binocular toggle and the self-destruction that a zone
/// tagged "New tag" sets off.
/// </summary>
public sealed class SubmarineMovement : Component
{
    /// <summary>World height of the sea surface, the submarine's ceiling.</summary>
    public const float SurfaceHeight = 29f;

    /// <summary>Vertical force per unit of the depth slider; thrust does not scale it.</summary>
    public const float DepthForce = 700f;

    /// <summary>The running submarine controller; set when it starts and kept after it is gone.</summary>
    public static SubmarineMovement? instance;

    /// <summary>The thrust every vessel is given.</summary>
    public const float DefaultThrust = 500f;

    /// <summary>Thrust per unit of the "Vertical" axis.</summary>
    public float Speed = DefaultThrust;

    /// <summary>Yaw torque per unit of the "Horizontal" axis.</summary>
    public float turnSpeed = 1000f;

    public Rigidbody? rb;

    /// <summary>Explosion effect, shown by the self-destruction.</summary>
    public Entity? Explode;

    /// <summary>Damage smoke, shown by the self-destruction and at low collision health.</summary>
    public Entity? Smoke;

    /// <summary>Binocular overlay.</summary>
    public Entity? Bino;

    /// <summary>Binocular camera.</summary>
    public Entity? BinoCamActive;

    /// <summary>Binocular toggle state: 0 off, 1 on.</summary>
    public int count;

    public Entity? SliderText;
    public Entity? JoyText;
    public Entity? AttackText;
    public Entity? BlackFadedImage;
    public Text? ThrottleHelp;
    public Animator? ThrottleAnim;

    protected override void OnStart()
    {
        rb = GetComponent<Rigidbody>();
        instance = this;
    }

    protected override void OnFixedUpdate()
    {
        var input = World.Input;
        var h = input.GetAxis(InputSystem.Horizontal);
        var v = input.GetAxis(InputSystem.Vertical);
        var s = input.GetAxis(InputSystem.VSlider);
        var dt = Time.DeltaTime;
        var t = Transform;

        if (rb is not null)
        {
            // Axes at rest add nothing at all, so a resting hull only drifts by its own momentum.
            if (v != 0f) rb.AddForce(t.Forward * (v * Speed * dt), ForceMode.Force);
            if (h != 0f) rb.AddTorque(new Vector3(0f, h * turnSpeed * dt, 0f), ForceMode.Force);
            if (s != 0f) rb.AddForce(t.Up * (s * DepthForce * dt), ForceMode.Force);
        }

        var p = t.Position;
        var render = World.Render;
        if (p.Y >= SurfaceHeight)
        {
            if (render.FogEnabled) render.FogEnabled = false;
            // Only the height is held; the velocity is left as it is.
            t.Position = new Vector3(p.X, SurfaceHeight, p.Z);
        }
        else if (!render.FogEnabled)
        {
            render.FogEnabled = true;
        }
    }

    // --- control tutorial -----------------------------------------------------------------------

    public void ShowSliderText()
    {
        Time.RequestScale(this, 0.5f);
        SliderText?.SetActive(true);
        BlackFadedImage?.SetActive(true);
        Invoke(nameof(ShowJoy), 3f);
    }

    public void ShowJoy()
    {
        Time.ReleaseScale(this);
        SliderText?.SetActive(false);
        JoyText?.SetActive(true);
        Invoke(nameof(ShowAttack), 4f);
    }

    public void ShowAttack()
    {
        JoyText?.SetActive(false);
        AttackText?.SetActive(true);
        Invoke(nameof(AllOff), 3f);
    }

    public void AllOff() => AttackText?.SetActive(false);

    public void ShowHelpPopUpThrottle()
    {
        if (ThrottleHelp is not null) ThrottleHelp.Content = "Collect Throttle";
        ThrottleAnim?.SetTrigger("UPDownPopUpAnimation");
    }

    // --- self-destruction -------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Entity.CompareTag("New tag")) return;
        Smoke?.SetActive(true);
        Invoke(nameof(PlayerDestroy), 5f);
    }

    public void PlayerDestroy()
    {
        Explode?.SetActive(true);
        Invoke(nameof(Destroy), 5f);
    }

    /// <summary>Removes the submarine and every component on it.</summary>
    public void Destroy() => Destroy(Entity);

    // --- binoculars ---------------------------------------------------------------------------------

    public void BinoCularOnClick()
    {
        if (count % 2 != 0)
        {
            BinoCamActive?.SetActive(false);
            Bino?.SetActive(false);
            count = 0;
        }
        else
        {
            Log.Info(count.ToString(CultureInfo.InvariantCulture));
            Bino?.SetActive(true);
            count = 1;
            BinoCamActive?.SetActive(true);
        }
    }

    internal static void ResetStatics() => instance = null;
}
