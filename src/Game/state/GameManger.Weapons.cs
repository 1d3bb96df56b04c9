using System.Collections;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Player;

namespace DeepStrike.Game.State;

/// <summary>
/// The play screen's weapon buttons, which hand on to the weapons controller, the gun turner and
/// the missile launcher, and the air strike's blast sweep, which visits the level's enemies one by
/// one, 0.7 s apart, and hits each with "airForce".
/// </summary>
public sealed partial class GameManger
{
    /// <summary>Game-clock seconds between two steps of the blast sweep.</summary>
    public const float SweepInterval = 0.7f;

    public const string AirForce = "airForce";

    private static readonly WaitSeconds s_musicWait = new(0.4f);
    private static readonly WaitSeconds s_sweepWait = new(0.6f);

    /// <summary>Blast effect spawned at each enemy during an air strike.</summary>
    public Template? airForceBlastEffect;

    // An air-strike sweep is running, and its next position in enemiesObj.
    private bool showAirForceBlastEffect;
    private int enemyIndex;

    /// <summary>Game-clock time of the last sweep step.</summary>
    public float tempTime;

    /// <summary>Hint shown next to the air-strike button.</summary>
    public Entity? airSupportTxt;

    // Tutorial hints round the missile button; any of them may be absent.
    public Entity? JoystickButtonDummy;
    public Entity? jOYsTICKiMAGE;
    public Entity? JoyTExt;
    public Entity? DummyAttackoff;
    public Entity? DummyAttacktextoff;

    internal bool SweepRunning => showAirForceBlastEffect;

    internal int SweepIndex => enemyIndex;

    // --- buttons ------------------------------------------------------------------------------

    public void requestToTurnGunLeft() => GunTurner()?.turnLeft();

    public void requestToTurnGunRight() => GunTurner()?.turnRight();

    public void requestToTurnGunStop() => GunTurner()?.defaultState();

    public void gunFire() => Weapons()?.Shooting();

    public void smallGunFireDown() => Weapons()?.smallGunBtnDown();

    public void smallGunFireUp()
    {
        Weapons()?.smallGunBtnUp();
        var sound = SoundManager.instance;
        if (EngineObject.Exists(sound)) sound!.stopMachineGun();
    }

    public void callAirForce()
    {
        Weapons()?.callAirForce();
        airSupportTxt?.SetActive(false);
    }

    /// <summary>The missile button: a missile from the next tube, the blast sound, and the tutorial hints moved on.</summary>
    public void HeadAttack()
    {
        var launcher = Launcher.instance;
        if (EngineObject.Exists(launcher)) launcher!.FireMissile();
        var sound = SoundManager.instance;
        if (EngineObject.Exists(sound)) sound!.playBlastSound();

        if (JoystickButtonDummy is not null)
        {
            var image = JoystickButtonDummy.GetComponent<Image>();
            if (image is not null && !image.Enabled)
            {
                image.Enabled = true;
                jOYsTICKiMAGE?.SetActive(true);
                JoyTExt?.SetActive(true);
            }
        }
        DummyAttackoff?.SetActive(false);
        DummyAttacktextoff?.SetActive(false);
    }

    // --- the air strike -----------------------------------------------------------------------

    /// <summary>
    /// Started by name when an air strike is called: the strike music after 0.4 s, and 0.6 s later
    /// the sweep arms. Starting it during a sweep only restarts the spacing; the sweep goes on from
    /// where it is.
    /// </summary>
    public IEnumerator showBlastEffect()
    {
        yield return s_musicWait;
        var sound = SoundManager.instance;
        if (EngineObject.Exists(sound)) sound!.playAirForceMusic();
        yield return s_sweepWait;
        showAirForceBlastEffect = true;
        tempTime = Time.Now;
    }

    partial void AirStrikeSweepStep()
    {
        if (!showAirForceBlastEffect) return;
        if (Time.Now - tempTime < SweepInterval) return;
        // The list is fixed at start; ">=" only guards against it having been shortened meanwhile.
        if (enemyIndex >= enemiesObj.Count)
        {
            enemyIndex = 0;
            showAirForceBlastEffect = false;
            return;
        }
        var enemy = enemiesObj[enemyIndex];
        // A ship already gone still takes its slot, without a blast.
        if (EngineObject.Exists(enemy))
        {
            // Through the pool when the scene has one: a strike's blasts are big and come every few seconds.
            if (airForceBlastEffect is not null)
                WeaponPool.SpawnTimed(World, WeaponPool.For(World), airForceBlastEffect, enemy.Transform.Position, Transform.Rotation, jetPlane.BlastLifetime);
            var sound = SoundManager.instance;
            if (EngineObject.Exists(sound)) sound!.playBlastSound(enemy.Transform.Position);
            if (enemy.CompareTag("Enemy")) enemy.GetComponent<EnemyScript>()?.enemyHelathBar(AirForce);
            else enemy.GetComponent<standingEnemyScript>()?.enemyHelathBar(AirForce);
        }
        tempTime = Time.Now;
        enemyIndex++;
    }

    private static TvkTankGunController? Weapons()
    {
        var w = TvkTankGunController.instance;
        return EngineObject.Exists(w) ? w : null;
    }

    private static MainGunMovementScript? GunTurner()
    {
        var g = MainGunMovementScript.instance;
        return EngineObject.Exists(g) ? g : null;
    }
}
