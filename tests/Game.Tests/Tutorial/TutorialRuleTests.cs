/*
 * Builds a small level around a TutorialScript and checks which buttons and texts come up as the
 * player aims, and when the level clock starts to count. Each test makes a Fixture, which creates
 * the slots and ships in the level's set-up callback, and then moves the world on frame by frame.
 * The aim reaches the script through the static TutorialScript.enemyName, which outlives any one
 * world, so the fixture clears it after building. The "Game statics" collection keeps these tests
 * from running in parallel with others that share such state.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Game.Player;
using DeepStrike.Game.Tests.Level;

namespace DeepStrike.Game.Tests.Tutorial;

/// <summary>The tutorial's aim rule and its clock hold, on a small scene of stand-in slots and ships.</summary>
[Collection("Game statics")]
public sealed class TutorialRuleTests
{
    private sealed class Fixture
    {
        public ControllerFixture Level = null!;
        public TutorialScript Tutorial = null!;
        public readonly Entity[] Texts = new Entity[6];
        public readonly Entity[] Buttons = new Entity[9];
        public readonly List<Entity> Ships = new();
        public Entity Stop = null!;

        /// <summary>
        /// The callback creates the slot entities before the script, so its arrays can be filled at
        /// once. The ship count matters because the aim rule picks what to show by how many "Enemy"
        /// entities are left.
        /// </summary>
        public Fixture(int ships, bool withStore = true)
        {
            Level = new ControllerFixture(withStore: withStore, extra: (w, gm) =>
            {
                for (var i = 0; i < Texts.Length; i++)
                {
                    Texts[i] = w.CreateEntity("Text " + i);
                    // Texts 0 and 4 begin visible, so a case that expects one of them hidden, such
                    // as text 4 with one ship left, proves that it was turned off.
                    Texts[i].SetActive(i == 0 || i == 4);
                }
                for (var i = 0; i < Buttons.Length; i++)
                {
                    Buttons[i] = w.CreateEntity("Button " + i);
                    // No button starts at Vector3.One, so Revealed is false until something scales
                    // it. Buttons 2 and 3 already have a depth of 1 and grow in x and y alone.
                    Buttons[i].Transform.LocalScale = new Vector3(0f, 0f, i is 2 or 3 ? 1f : 0f);
                }
                Stop = w.CreateEntity("Stop Here");
                Stop.SetActive(false);
                for (var i = 0; i < ships; i++)
                {
                    var s = w.CreateEntity("Ship " + i);
                    s.Tag = "Enemy";
                    Ships.Add(s);
                }
                Tutorial = w.CreateEntity("Controls Tutorial").AddComponent<TutorialScript>();
                for (var i = 0; i < Texts.Length; i++) Tutorial.tutorialObjs[i] = Texts[i];
                for (var i = 0; i < Buttons.Length; i++) Tutorial.buttonObjs[i] = Buttons[i];
                Tutorial.isStopTrigger = Stop;
            });
            // The name is static and may still hold an aim from an earlier test, which would count
            // as an aim on the first frame.
            TutorialScript.enemyName = "";
        }

        public World World => Level.World;

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++) World.Step(LevelKit.Frame);
        }

        /// <summary>
        /// The name is set before the step because the script reacts to it during a frame;
        /// assertions can follow straight after this call.
        /// </summary>
        public void Aim(string name)
        {
            TutorialScript.enemyName = name;
            Step();
        }

        public bool Shown(int text) => Texts[text].ActiveSelf;

        public bool Revealed(int button) => Buttons[button].Transform.LocalScale == Vector3.One;
    }

    // ships left, then what comes up: buttons revealed, texts shown or hidden
    public static TheoryData<int, int[], int[], int[]> AimCases() => new()
    {
        { 0, Array.Empty<int>(), new int[] { 0, 4 }, new int[] { 2, 3 } },
        { 1, new[] { 4, 5 }, new int[] { 0 }, new[] { 4, 2, 3 } },
        { 2, new[] { 4, 5, 6 }, new[] { 3, 4 }, new[] { 2 } },
        { 3, new[] { 4, 5 }, new[] { 2, 4 }, new[] { 1, 3 } },
        { 5, new[] { 4, 5 }, new[] { 2, 4 }, new[] { 1, 3 } },
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void What_an_aim_brings_up_depends_on_the_ships_left(int ships, int[] revealed, int[] shown, int[] hidden)
    {
        var f = new Fixture(ships);
        // Text 1 starts hidden, so it is switched on here to give the cases with three and five
        // ships something to hide.
        f.Texts[1].SetActive(true);
        f.Aim("Ship 0");

        Assert.True(f.Tutorial.onlyOnce);
        for (var b = 0; b <= 8; b++)
        {
            if (b is 2 or 3) continue; // the movement controls have their own pop-in
            Assert.Equal(Array.IndexOf(revealed, b) >= 0, f.Revealed(b));
        }
        foreach (var t in shown) Assert.True(f.Shown(t), $"text {t} should show");
        foreach (var t in hidden) Assert.False(f.Shown(t), $"text {t} should be hidden");
        TutorialScript.enemyName = "";
    }

    [Fact]
    public void Looking_away_and_aiming_again_handles_the_aim_again_by_the_ships_left_then()
    {
        var f = new Fixture(3);
        f.Aim("Ship 0");
        Assert.True(f.Shown(2));
        f.Tutorial.hideMissileText();
        // The ship is destroyed before the look-away frame, so the count is already two when the
        // next aim is handled.
        f.World.Destroy(f.Ships[0]);
        f.Aim("");
        Assert.False(f.Tutorial.onlyOnce);
        f.Aim("Ship 1");
        // Two left now: the machine gun and its text.
        Assert.True(f.Revealed(6));
        Assert.True(f.Shown(3));
        Assert.False(f.Shown(2));
        // Holding the same aim does nothing more.
        f.Tutorial.hideBulletText();
        // Text 3 was just hidden by hand; five more frames with an unchanged name must not bring
        // it back.
        f.Step(5);
        Assert.False(f.Shown(3));
        TutorialScript.enemyName = "";
    }

    [Fact]
    public void The_machine_gun_text_once_put_away_stays_away_until_every_ship_is_gone()
    {
        var f = new Fixture(2);
        // Hiding the text sets bulletFirePress, and while that flag is up showBulletFire leaves
        // text 3 hidden.
        f.Tutorial.hideBulletText();
        Assert.True(f.Tutorial.bulletFirePress);
        f.Tutorial.showBulletFire();
        f.Step();
        Assert.False(f.Shown(3));

        foreach (var s in f.Ships) f.World.Destroy(s);
        // Once no ship is left, these frames clear the flag, so the later showBulletFire call
        // works at once.
        f.Step(2);
        Assert.False(f.Tutorial.bulletFirePress);
        Assert.True(f.Shown(0));
        Assert.True(f.Revealed(0));
        Assert.True(f.Revealed(1));
        f.Tutorial.showBulletFire();
        Assert.True(f.Shown(3));
    }

    [Fact]
    public void The_clock_holds_until_the_moving_step_ends_and_then_counts_from_that_whole_second()
    {
        var f = new Fixture(3);
        Assert.False(f.Level.Gm.isTutorialFinish);
        // Almost 13 seconds pass, yet the full 150 remain because the tutorial is not finished.
        f.Level.AdvanceTo(12.9f);
        Assert.Equal(150, f.Level.Gm.SecondsLeft);

        f.Tutorial.joyStickBtn();
        Assert.Equal(12, f.Level.Gm.start_time);
        Assert.True(f.Level.Gm.isTutorialFinish);
        Assert.True(f.Stop.ActiveSelf);
        Assert.True(f.Revealed(8));
        Assert.False(f.Shown(0));
        Assert.True(f.Shown(5));

        // The start was taken as 12, the whole second of 12.9. At 22.5 the whole second is 22, so
        // 10 seconds have counted and 140 remain.
        f.Level.AdvanceTo(22.5f);
        Assert.Equal(140, f.Level.Gm.SecondsLeft);
    }

    [Fact]
    public void Without_the_progress_store_the_clock_is_not_held()
    {
        // With no store the tutorial counts as finished from the start, so 10.5 s of play already
        // takes 10 off the clock.
        var f = new Fixture(3, withStore: false);
        Assert.True(f.Level.Gm.isTutorialFinish);
        f.Level.AdvanceTo(10.5f);
        Assert.Equal(140, f.Level.Gm.SecondsLeft);
    }

    [Fact]
    public void The_movement_controls_grow_in_after_a_moment_and_then_the_move_text_comes()
    {
        var f = new Fixture(3);
        // At 1.45 s the controls still have their starting scale; by 2.4 s they must be exactly
        // full size, and only then is text 1 expected.
        f.Level.AdvanceTo(1.45f);
        Assert.Equal(new Vector3(0f, 0f, 1f), f.Buttons[2].Transform.LocalScale);
        Assert.False(f.Shown(1));
        f.Level.AdvanceTo(1.9f);
        var s = f.Buttons[3].Transform.LocalScale;
        Assert.InRange(s.X, 0.5f, 0.999f); // an out-exponential ease is most of the way there at half time
        Assert.Equal(1f, s.Z);
        f.Level.AdvanceTo(2.4f);
        Assert.Equal(Vector3.One, f.Buttons[2].Transform.LocalScale);
        Assert.Equal(Vector3.One, f.Buttons[3].Transform.LocalScale);
        Assert.True(f.Shown(1));
    }
}
