using DeepStrike.Game.State;

namespace DeepStrike.Game.Player;

/// <summary>
/// The guided tutorial of the first level. The on-screen controls pop in one group at a time; the
/// instruction texts follow what the player aims at and how many ships are left; the level's
/// countdown holds until the player has been shown how to move. It also holds the name of the enemy
/// under the aim, which the aiming camera writes and the crosshair reads.
/// </summary>
/// <remarks>
/// Text slots: 0 the mission, 1 moving, 2 the missile, 3 the machine gun, 4 the main gun, 5 the
/// running clock. Control slots: 0 air strike, 1 binoculars, 2 joystick, 3 depth lever, 4 main gun
/// and its turn buttons, 5 missile, 6 machine gun, 8 the clock and the target hint.
/// </remarks>
public sealed class TutorialScript : Component
{
    /// <summary>Name of the enemy under the aim; empty when none.</summary>
    public static string enemyName = "";

    public Entity?[] tutorialObjs = new Entity?[10];

    public Entity?[] buttonObjs = new Entity?[10];

    /// <summary>The level's stop trigger, shown when the moving step ends.</summary>
    public Entity? isStopTrigger;

    /// <summary>The current aim has been handled.</summary>
    public bool onlyOnce;

    /// <summary>The player has put the machine-gun text away.</summary>
    public bool bulletFirePress;

    private readonly List<Entity> _enemies = new();

    protected override void OnStart()
    {
        PopIn(buttonObjs[2], complete: false);
        PopIn(buttonObjs[3], complete: true);
        // Without the progress store (a level opened on its own) the countdown is not held.
        if (EngineObject.Exists(GameManager.instance) && EngineObject.Exists(GameManger.instance)) GameManger.instance!.isTutorialFinish = false;
    }

    private void PopIn(Entity? e, bool complete)
    {
        if (e is null) return;
        var z = e.Transform.LocalScale.Z;
        var tween = World.Scheduler.ScaleTo(e, new Vector3(1f, 1f, z), 0.8f).SetDelay(1.5f).SetEase(EaseType.OutExpo);
        if (complete) tween.OnComplete(this, nameof(showMoveTo));
    }

    protected override void OnUpdate()
    {
        // The keys and the pad put the texts away just as the on-screen buttons do.
        var input = World.Input;
        if (input.GetButtonDown(WeaponInput.MissileButton)) hideMissileText();
        if (input.GetButtonDown(WeaponInput.SmallGunButton)) hideBulletText();

        if (bulletFirePress && CountEnemies() == 0)
        {
            Show(tutorialObjs[0]);
            Hide(tutorialObjs[3]);
            Reveal(buttonObjs[0]);
            Reveal(buttonObjs[1]);
            bulletFirePress = false;
        }

        if (enemyName.Length > 0 && !onlyOnce)
        {
            var n = CountEnemies();
            if (n == 1)
            {
                Hide(tutorialObjs[4]);
                Reveal(buttonObjs[4]);
                Reveal(buttonObjs[5]);
            }
            else if (n == 2)
            {
                Reveal(buttonObjs[4]);
                Reveal(buttonObjs[5]);
                Reveal(buttonObjs[6]);
                showBulletFire();
            }
            else if (n >= 3)
            {
                Reveal(buttonObjs[4]);
                Reveal(buttonObjs[5]);
                showMissileBtn();
                Hide(tutorialObjs[1]);
            }
            onlyOnce = true;
        }

        if (enemyName.Length == 0 && onlyOnce) onlyOnce = false;
    }

    /// <summary>The player has driven through the gate: the moving step is over for good.</summary>
    public bool moveStepDone;

    /// <summary>Shows the moving card, unless the player has already driven through the gate.</summary>
    public void showMoveTo()
    {
        if (!moveStepDone) Show(tutorialObjs[1]);
    }

    public void showMissileBtn() => Show(tutorialObjs[2]);

    public void showBulletFire()
    {
        if (!bulletFirePress) Show(tutorialObjs[3]);
    }

    public void hideMissileText() => Hide(tutorialObjs[2]);

    public void hideBulletText()
    {
        Hide(tutorialObjs[3]);
        bulletFirePress = true;
    }

    /// <summary>The moving step is over: the stop sign's trigger, the clock, and the countdown starts.</summary>
    public void joyStickBtn()
    {
        // The moving card has done its work; it leaves the middle of the view to the next steps.
        moveStepDone = true;
        Hide(tutorialObjs[1]);
        Show(isStopTrigger);
        Reveal(buttonObjs[8]);
        showTimmerText();
    }

    public void showTimmerText()
    {
        Hide(tutorialObjs[0]);
        Show(tutorialObjs[5]);
        var gm = GameManger.instance;
        if (!EngineObject.Exists(gm)) return;
        gm!.start_time = (int)Time.Now;
        gm.isTutorialFinish = true;
    }

    public void showZoomBtn() { }

    public void moveTo() { }

    private int CountEnemies()
    {
        World.FindAllWithTag("Enemy", _enemies);
        var n = _enemies.Count;
        _enemies.Clear();
        return n;
    }

    private static void Show(Entity? e) => e?.SetActive(true);

    private static void Hide(Entity? e) => e?.SetActive(false);

    private static void Reveal(Entity? e)
    {
        if (e is not null) e.Transform.LocalScale = Vector3.One;
    }
}
