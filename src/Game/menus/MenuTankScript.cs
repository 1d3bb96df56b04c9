namespace DeepStrike.Game.Menus;

/// <summary>
/// The menu's vessel in the intro: while it drives, its wake strips scroll; the scene's animation
/// calls <see cref="moveGun"/> when the gun should turn and <see cref="stopTankMovement"/> when it
/// stops, which brings the menu in. Once stopped it stays still for the rest of the run.
/// </summary>
public sealed class MenuTankScript : Component
{
    /// <summary>The intro has stopped; never set back, so later visits keep the vessel still.</summary>
    public static bool stopTank;

    public static MenuTankScript? instance;

    public Entity? leftTrackMesh;
    public Entity? rightTrackMesh;

    /// <summary>The gun, with its own animation.</summary>
    public Entity? maniGun;

    protected override void OnStart() => instance = this;

    protected override void OnUpdate()
    {
        if (stopTank) return;
        var offset = new Vector2(Time.Now / 6f, 0f);
        Scroll(leftTrackMesh, offset);
        Scroll(rightTrackMesh, offset);
    }

    public void moveGun()
    {
        if (maniGun?.GetComponent<Animator>() is { } anim) anim.Enabled = true;
        State.SoundManager.instance?.startBackGoundMusic(2);
    }

    public void stopTankMovement()
    {
        stopTank = true;
        var menu = MenuManager.instance;
        if (EngineObject.Exists(menu)) menu!.StartRoutine("initUI");
        if (GetComponent<Animator>() is { } anim) anim.Enabled = false;
        State.SoundManager.instance?.startBackGoundMusic(3);
    }

    // The wake's texture is its main texture; the same offset serves its relief.
    private static void Scroll(Entity? track, Vector2 offset)
    {
        if (track?.GetComponent<MeshRenderer>()?.Material is { } m) m.TextureOffset = offset;
    }

    internal static void ResetStatics()
    {
        stopTank = false;
        instance = null;
    }
}

/// <summary>A wheel or rotor of the menu's vessel: turns about its own x axis, 150 degrees a second, until the intro stops.</summary>
public sealed class MenutankWheelRotate : Component
{
    public const float DegreesPerSecond = 150f;

    protected override void OnUpdate()
    {
        if (MenuTankScript.stopTank) return;
        Transform.Rotate(new Vector3(DegreesPerSecond * Time.DeltaTime, 0f, 0f));
    }
}

/// <summary>The menu vessel's gun: when its turn ends it fires, with the muzzle effect and the blast.</summary>
public sealed class MenuTankGunScript : Component
{
    public Entity? fireParticle;

    public void showMenu()
    {
        if (GetComponent<Animator>() is { } anim) anim.Enabled = false;
        if (fireParticle is not null)
        {
            fireParticle.SetActive(true);
            var emitters = fireParticle.Transform;
            for (var i = -1; i < emitters.ChildCount; i++)
            {
                var e = i < 0 ? fireParticle : emitters.GetChild(i).Entity;
                e.GetComponent<ParticleEmitter>()?.Play();
            }
        }
        State.SoundManager.instance?.playBlastSound();
        Invoke(nameof(delayBgSound), 0.4f);
    }

    public void delayBgSound() => State.SoundManager.instance?.startBackGoundMusic(0);
}
