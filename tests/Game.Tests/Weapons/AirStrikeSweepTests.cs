/*
 * Runs the air strike and the weapon buttons through the game manager and checks timing, targets,
 * sounds and hints. callAirForce starts a sweep that walks the enemy list one slot at a time, and
 * the tests follow it through SweepIndex, SweepRunning and the blasts the fixture records. The
 * first step comes 1.7 s after the call, a 1 s delay plus one 0.7 s spacing, and later steps
 * follow 0.7 s apart. One frame is run before any strike so that the manager has its enemy list.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Player;

namespace DeepStrike.Game.Tests.Weapons;

[Collection("Game statics")]
public sealed class AirStrikeSweepTests
{
    /// <summary>
    /// The order here is the slot order of the sweep. The tags are mixed because the tag decides
    /// which component takes the hit, and the x positions differ so that each blast can be matched
    /// to its enemy.
    /// </summary>
    private static readonly (string, Vector3)[] s_five =
    {
        ("Enemy", new Vector3(0, 0, 100)),
        ("Enemy", new Vector3(20, 0, 100)),
        ("StandingEnemy", new Vector3(40, 0, 100)),
        ("Enemy", new Vector3(60, 0, 100)),
        ("StandingEnemy", new Vector3(80, 0, 100)),
    };

    /// <summary>Steps frame by frame, noting the game time (since <paramref name="start"/>) of every sweep step.</summary>
    private static List<float> StepTimes(WeaponsFixture f, float start, float seconds)
    {
        // The time is read after the frame that made the step, so a recorded time can lie up to a
        // frame after the moment the step fell due.
        var times = new List<float>();
        var last = f.Gm.SweepIndex;
        var wasRunning = f.Gm.SweepRunning;
        var frames = (int)(seconds / WeaponsFixture.Dt);
        for (var i = 0; i < frames; i++)
        {
            f.Frames(1);
            var index = f.Gm.SweepIndex;
            // The second condition catches a sweep that stops without its index changing. A
            // closing step that does both in one frame is still noted once.
            if (index != last || (wasRunning && !f.Gm.SweepRunning)) times.Add(f.World.Time.Now - start);
            last = index;
            wasRunning = f.Gm.SweepRunning;
        }
        return times;
    }

    [Fact]
    public void Five_enemies_two_gone_three_blasts_in_slots_0_7_s_apart_from_1_7_s_and_the_sweep_ends_after_them()
    {
        using var f = new WeaponsFixture(s_five);
        f.Frames(1);
        Assert.Equal(5, f.Gm.enemiesObj.Count);
        // Slots 1 and 3 are emptied after the list has been filled with five, so the sweep meets
        // gaps in it instead of a shorter list.
        f.World.Destroy(f.Enemies[1]);
        f.World.Destroy(f.Enemies[3]);
        f.Frames(1);

        var start = f.World.Time.Now;
        f.Gm.callAirForce();
        // Seven seconds leave room after the closing step, due at 1.7 + 5 x 0.7 = 5.2 s, so a
        // stray seventh step would be caught.
        var steps = StepTimes(f, start, 7f);

        // Five slots and the closing step; each at the first frame 0.7 s or more after the one before.
        Assert.Equal(6, steps.Count);
        float[] expected = { 1.7f, 2.4f, 3.1f, 3.8f, 4.5f, 5.2f };
        // A frame late at most per step: 0.7 s on a float clock may fall a hair short of 42 frames.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(steps[i], expected[i] - 0.001f, expected[i] + (i + 1) * WeaponsFixture.Dt + 0.001f);
        // Lateness may add up over the steps, but no gap may be shorter than 0.7 s beyond float
        // error.
        for (var i = 1; i < steps.Count; i++) Assert.True(steps[i] - steps[i - 1] >= 0.7f - 1e-4f);

        // The two empty slots use up their 0.7 s without a blast, so six steps give three blasts,
        // at the places of enemies 0, 2 and 4.
        Assert.Equal(3, f.BlastTimes.Count);
        Assert.Equal(f.Enemies[0].Transform.Position, f.BlastObjects[0].Transform.Position);
        Assert.Equal(f.Enemies[2].Transform.Position, f.BlastObjects[1].Transform.Position);
        Assert.Equal(f.Enemies[4].Transform.Position, f.BlastObjects[2].Transform.Position);
        Assert.False(f.Gm.SweepRunning);
        Assert.Equal(0, f.Gm.SweepIndex);
    }

    [Fact]
    public void The_strike_music_starts_after_0_4_s_and_each_blast_plays_the_blast_sound()
    {
        using var f = new WeaponsFixture(s_five);
        f.Frames(1);
        f.Gm.callAirForce();
        // The checks fall at 0.35 s and 0.45 s, either side of the 0.4 s start of the music, and
        // then at 1.75 s, just after the first blast at 1.7 s.
        f.Seconds(0.35f);
        Assert.False(f.Sound.AirForceSource!.IsPlaying);
        f.Seconds(0.1f);
        Assert.True(f.Sound.AirForceSource.IsPlaying);
        Assert.False(f.Sound.BlastSoundSource!.IsPlaying);
        f.Seconds(1.3f);
        Assert.Single(f.BlastTimes);
        Assert.True(f.Sound.BlastSoundSource.IsPlaying);
    }

    [Fact]
    public void Each_enemy_takes_the_air_strike_through_the_component_its_tag_names()
    {
        using var f = new WeaponsFixture(s_five);
        f.Frames(1);
        f.Gm.callAirForce();
        // Six seconds outlast the closing step at about 5.2 s, so each of the five enemies has had
        // its turn.
        f.Seconds(6f);
        foreach (var e in f.Enemies)
        {
            if (e.CompareTag("Enemy")) Assert.Equal(30f, e.GetComponent<EnemyScript>()!.greenBarWidth);
            else Assert.Equal(30f, e.GetComponent<standingEnemyScript>()!.greenBarWidth);
        }
    }

    [Fact]
    public void A_pause_holds_the_sweep_and_after_resuming_the_next_blast_waits_out_its_0_7_s()
    {
        using var f = new WeaponsFixture(s_five);
        f.Frames(1);
        var start = f.World.Time.Now;
        f.Gm.callAirForce();
        f.Seconds(2.5f);
        Assert.Equal(2, f.BlastTimes.Count);
        // tempTime holds the time of the last sweep step, from which the next 0.7 s is measured.
        var lastStep = f.Gm.tempTime;
        var before = f.World.Time.Now;

        f.Gm.showPausePage();
        // These 1200 frames would cover the rest of the sweep if the clock ran. Game time has to
        // stay exactly equal, not just close.
        f.Frames(60 * 20);
        Assert.Equal(2, f.BlastTimes.Count);
        Assert.Equal(2, f.Gm.SweepIndex);
        Assert.Equal(before, f.World.Time.Now);

        f.Gm.resumeLevel();
        var steps = StepTimes(f, start, 1f);
        Assert.Equal(3, f.BlastTimes.Count);
        // The gap is measured in game time, so the pause adds nothing to it and the part of the
        // wait already served before the pause still counts.
        Assert.InRange(f.BlastTimes[2] - lastStep, 0.7f - 1e-4f, 0.72f);
        Assert.NotEmpty(steps);
    }

    [Fact]
    public void Calling_the_strike_again_during_a_sweep_restarts_the_spacing_and_goes_on_from_where_it_was()
    {
        using var f = new WeaponsFixture(s_five);
        f.Frames(1);
        f.Gm.callAirForce();
        f.Seconds(2.5f);
        Assert.Equal(2, f.Gm.SweepIndex);
        var restart = f.World.Time.Now;
        // The restart falls at 2.5 s. The third blast still comes on the old spacing at 3.1 s,
        // then the routine re-arms at 3.5 s and moves the fourth from 3.8 s to 4.2 s. So the index
        // is 3 at 4.0 s and 4 at 4.3 s.
        f.Gm.StartRoutine(nameof(f.Gm.showBlastEffect));
        f.Seconds(1.5f);
        // Until the routine re-arms (1 s) and 0.7 s more, the sweep keeps its last spacing reference.
        Assert.Equal(3, f.Gm.SweepIndex);
        f.Seconds(0.3f);
        Assert.Equal(4, f.Gm.SweepIndex);
        Assert.InRange(f.BlastTimes[3] - restart, 1.7f - 1e-3f, 1.73f);
        Assert.Equal(4, f.BlastTimes.Count);
    }

    [Fact]
    public void Outside_play_the_sweep_stands_still()
    {
        using var f = new WeaponsFixture(s_five);
        f.Frames(1);
        f.Gm.callAirForce();
        f.Seconds(1.8f);
        Assert.Single(f.BlastTimes);
        // One blast has gone off at 1.7 s. Leaving play now must hold back the other four, which
        // would otherwise fall due within the next 5 s.
        f.Gm.buttonClick = DeepStrike.Game.State.GameManger.GameState.levelWinState;
        f.Seconds(5f);
        Assert.Single(f.BlastTimes);
    }

    [Fact]
    public void The_missile_button_fires_the_launcher_plays_the_blast_and_moves_the_hints_on()
    {
        using var f = new WeaponsFixture();
        var missiles = new List<Entity>();
        // The template's callback collects each missile it makes, which lets the test count them
        // and read where they appeared.
        var missile = new Template("Missile", e => missiles.Add(e));
        var launcherEntity = f.World.CreateEntity("Launcher");
        var launcher = launcherEntity.AddComponent<Launcher>();
        launcher.head1 = f.World.CreateEntity("Head 1");
        launcher.head1.Transform.Position = new Vector3(1, 0, 0);
        launcher.head2 = f.World.CreateEntity("Head 2");
        launcher.head2.Transform.Position = new Vector3(-1, 0, 0);
        launcher.MissilePrefab = missile;

        // Each hint object starts in the opposite state to the one expected after the shot, so the
        // assertions show real changes.
        var dummy = f.World.CreateEntity("Joystick Button Dummy");
        var dummyImage = dummy.AddComponent<Image>();
        dummyImage.Enabled = false;
        var joyImage = f.World.CreateEntity("Joystick Image");
        joyImage.SetActive(false);
        var joyText = f.World.CreateEntity("Joy Text");
        joyText.SetActive(false);
        var attackOff = f.World.CreateEntity("Dummy Attack");
        f.Gm.JoystickButtonDummy = dummy;
        f.Gm.jOYsTICKiMAGE = joyImage;
        f.Gm.JoyTExt = joyText;
        f.Gm.DummyAttackoff = attackOff;
        f.Frames(1);

        f.Gm.HeadAttack();
        // The heads stand at x = 1 and x = -1, so the position tells them apart: one press fires
        // one missile, from head1.
        Assert.Equal(new Vector3(1, 0, 0), Assert.Single(missiles).Transform.Position);
        Assert.True(f.Sound.BlastSoundSource!.IsPlaying);
        Assert.True(dummyImage.Enabled);
        Assert.True(joyImage.ActiveSelf);
        Assert.True(joyText.ActiveSelf);
        Assert.False(attackOff.ActiveSelf);
    }

    [Fact]
    public void Without_the_weapon_objects_the_buttons_do_nothing()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        // The gun goes at once, after the manager has run a frame with it, so the calls below meet
        // an object that has since vanished. None of them may throw.
        f.World.DestroyImmediate(f.Gun);
        f.Gm.gunFire();
        f.Gm.smallGunFireDown();
        f.Gm.smallGunFireUp();
        f.Gm.callAirForce();
        f.Gm.requestToTurnGunLeft();
        f.Gm.requestToTurnGunStop();
        f.Gm.HeadAttack();
        f.Frames(2);
        Assert.Empty(f.Shells);
        Assert.Empty(f.Planes);
    }
}
