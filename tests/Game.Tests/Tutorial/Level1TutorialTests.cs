/*
 * Plays the first level in a headless world and checks what the tutorial shows, when it gives way
 * and how its help pages turn. Level1 creates the store, loads the level and hands back the
 * tutorial; the tests then send input, place the submarine or name an aimed ship, step the clock
 * and read the result. Cards and buttons are reached by slot, such as card 1 for moving and card 2
 * for the missile. GameManger.instance and TutorialScript.enemyName are static, so these tests
 * share the collection that runs alone.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.Services;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Hud;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Level;

namespace DeepStrike.Game.Tests.Tutorial;

/// <summary>The tutorial as the first level builds it: the store exists, as after the menu.</summary>
[Collection("Game statics")]
public sealed class Level1TutorialTests
{
    private static (World World, PlaySceneContext Ctx, TutorialScript Tutorial) Level1(Action<World>? beforeLoad = null)
    {
        var world = LevelKit.NewWorld();
        world.Build(() => world.CreateEntity("GameManager").AddComponent<GameManager>());
        // The hook runs before the level is loaded, so a binding changed in it is already there
        // when the cards are written.
        beforeLoad?.Invoke(world);
        var ctx = LevelKit.LoadLevel(world, 1);
        var tutorial = world.FindComponent<TutorialScript>()!;
        // Cleared after the load so that a test begins with no ship in the sights. The test of a
        // left-over aim does its own loading, since this line would hide what it looks for.
        TutorialScript.enemyName = "";
        return (world, ctx, tutorial);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so pressing the same key again counts as
    /// a new press.
    /// </summary>
    private static void Press(World world, Key key)
    {
        world.Input.SetKey(key, true);
        world.Step(LevelKit.Frame);
        world.Input.SetKey(key, false);
        world.Step(LevelKit.Frame);
    }

    private static void Press(World world, PadButton button)
    {
        // The idle state is both the base for the press and the release after it; without the
        // second step the button would still be held in the next call.
        var idle = new PadState(true, Vector2.Zero, Vector2.Zero, 0f, 0f, 0u);
        world.Input.SetPadState(idle.WithButton(button, true));
        world.Step(LevelKit.Frame);
        world.Input.SetPadState(idle);
        world.Step(LevelKit.Frame);
    }

    [Fact]
    public void The_level_carries_three_ships_and_the_controls_start_hidden_but_for_the_pause_button()
    {
        var (world, _, t) = Level1();
        var ships = new List<Entity>();
        world.FindAllWithTag("Enemy", ships);
        Assert.True(ships.Count >= 3);
        // These controls are hidden by scale, so a slot counts as hidden when its X scale is 0.
        foreach (var slot in new[] { 0, 1, 4, 5, 6, 8 })
            Assert.Equal(0f, t.buttonObjs[slot]!.Transform.LocalScale.X);
        Assert.NotNull(world.Find("Play HUD/Pause Button"));
        Assert.Equal("Fire Button", t.buttonObjs[4]!.Transform.GetChild(0).Entity.Name);
        Assert.False(t.isStopTrigger!.ActiveSelf);
        Assert.Empty(LevelKit.Errors(world));
    }

    [Fact]
    public void An_aim_left_over_from_the_last_level_is_not_taken_for_an_aim_in_this_one()
    {
        var world = LevelKit.NewWorld();
        world.Build(() => world.CreateEntity("GameManager").AddComponent<GameManager>());
        // The name is set before the load and nothing in the test clears it, so the level has to
        // forget it by itself. The half second of play gives the tutorial the chance to act on it
        // wrongly.
        TutorialScript.enemyName = "Gunboat of the last level";
        LevelKit.LoadLevel(world, 1);
        LevelKit.Advance(world, 0.5f);
        var t = world.FindComponent<TutorialScript>()!;
        Assert.False(t.onlyOnce);
        Assert.Equal(0f, t.buttonObjs[4]!.Transform.LocalScale.X);
        Assert.False(t.tutorialObjs[2]!.ActiveSelf);
    }

    [Fact]
    public void Driving_through_the_gate_starts_the_clock_shows_the_timer_and_the_stop_sign_trigger()
    {
        var (world, ctx, t) = Level1();
        var gm = GameManger.instance!;
        LevelKit.Advance(world, 6f);
        Assert.False(gm.isTutorialFinish);
        // Six seconds have passed and the clock still shows the full level time, because it waits
        // for the gate.
        Assert.Equal(gm.LevelTime, gm.SecondsLeft);
        Assert.True(t.tutorialObjs[1]!.ActiveSelf);

        var gate = world.FindComponent<PlayHudHintZone>()!.Entity.Transform.Position;
        // The body is put on the gate instead of being driven there, and the short advance after
        // it gives the physics time to report the contact.
        ctx.Vessels[0]!.GetComponent<Rigidbody>()!.Position = gate;
        LevelKit.Advance(world, 0.2f);

        Assert.True(gm.isTutorialFinish);
        Assert.True(t.isStopTrigger!.ActiveSelf);
        Assert.Equal(Vector3.One, t.buttonObjs[8]!.Transform.LocalScale);
        Assert.True(t.tutorialObjs[5]!.ActiveSelf);
        Assert.False(t.tutorialObjs[0]!.ActiveSelf);
        LevelKit.Advance(world, 3f);
        // About 3.2 seconds have run since the gate, so a clock in whole seconds may be 2 to 4
        // down.
        Assert.InRange(gm.SecondsLeft, gm.LevelTime - 4, gm.LevelTime - 2);
        // The throttle pop-up of other levels stays down: the gate belongs to the tutorial here.
        Assert.False(ctx.VesselMotion[0]!.ThrottleAnim!.IsPlaying);
    }

    [Fact]
    public void The_older_timed_hints_never_start_so_only_the_tutorial_talks()
    {
        var (world, _, _) = Level1();
        var seen = new HashSet<string>();
        for (var i = 0; i < 900; i++)
        {
            // The names are looked up after each step, since a hint that came and went would
            // escape a single look at the end.
            world.Step(LevelKit.Frame);
            foreach (var name in new[] { "Slider Text", "Joy Text", "Attack Text", "Tutorial Backdrop" })
                if (world.Find("Play HUD/" + name) is not null) seen.Add(name);
            // The older chain slowed the game to half speed while it talked.
            Assert.NotEqual(0.5f, world.Time.TimeScale);
        }
        Assert.Empty(seen);
    }

    [Fact]
    public void A_battery_launch_raises_the_missile_warning_with_its_own_words()
    {
        var (world, _, _) = Level1();
        var battery = world.FindComponent<standingEnemyScript>()!;
        // The lookup gives null while the warning is down, so the same path shows it absent,
        // raised and gone again.
        var warning = world.Find("Play HUD/" + TutorialContent.WarningName);
        Assert.Null(warning);
        // Raising the battery's own launch event tests the link to the help text without waiting
        // for a ship to come into range.
        battery.missileLaunched!.Invoke();
        world.Step(LevelKit.Frame);
        var help = world.FindComponent<HelpManager>()!;
        Assert.Equal("ENEMY HAVE LAUNCHED THE MISSILE. DODGE FROM MISSILE ", help._helpTxt!.Content);
        Assert.True(help._helpAnimator!.IsPlaying);
        Assert.NotNull(world.Find("Play HUD/" + TutorialContent.WarningName));
        // It reads once and goes.
        LevelKit.Advance(world, 4f);
        Assert.Null(world.Find("Play HUD/" + TutorialContent.WarningName));
    }

    [Fact]
    public void The_cards_name_the_bound_keys_and_pad_buttons_and_follow_a_changed_binding()
    {
        var (world, _, t) = Level1(w => w.Input.BindButton(WeaponInput.MissileButton, Key.K));
        // Joins the text of the card and everything below it, parents before children, so the
        // checks don't depend on how a card is laid out.
        string TextOf(Entity card)
        {
            var parts = new List<string>();
            var texts = new List<Text>();
            void Walk(Transform tr)
            {
                if (tr.Entity.GetComponent<Text>() is { } x) parts.Add(x.Content);
                for (var i = 0; i < tr.ChildCount; i++) Walk(tr.GetChild(i));
            }
            Walk(card.Transform);
            return string.Join(" ", parts);
        }
        var move = TextOf(t.tutorialObjs[1]!);
        Assert.Contains("W / S", move);
        Assert.Contains("A / D", move);
        Assert.Contains("R / F", move);
        Assert.Contains("left stick", move);
        // Binding K adds to the default X instead of replacing it, so the card must show both.
        var missile = TextOf(t.tutorialObjs[2]!);
        Assert.Contains("X / K", missile);
        Assert.Contains("pad X", missile);
        Assert.Contains("MSL", missile);
        Assert.Contains("Space / Left Ctrl, pad A", TextOf(t.tutorialObjs[4]!));
        var gun = TextOf(t.tutorialObjs[3]!);
        Assert.Contains("right mouse", gun);
        Assert.Contains("pad B", gun);

        // The help pages are closed at this point, and a search of active objects alone would not
        // find them.
        var help = world.FindComponent<ButtonFunction>(includeInactive: true)!;
        Assert.Contains("X / K, pad X", TextOf(help.LevelGrp2!));
        Assert.Contains("F1 / H, pad Back", TextOf(help.LevelGrp3!));
    }

    [Fact]
    public void The_help_pages_turn_by_keys_pad_and_mouse_and_stop_the_game_while_open()
    {
        var (world, _, _) = Level1();
        LevelKit.Advance(world, 0.5f);
        Press(world, Key.F1);
        var pages = world.FindComponent<ButtonFunction>()!;
        Assert.Equal(1, pages.Page);
        // Game time stands still while the pages are open, so all the paging below has to work at
        // a time scale of 0.
        Assert.Equal(0f, world.Time.TimeScale);

        Press(world, Key.Right);
        Assert.Equal(2, pages.Page);
        Press(world, PadButton.RightShoulder);
        Assert.Equal(3, pages.Page);
        // Page 3 is the last, and another press to the right must neither wrap to page 1 nor run
        // past the end.
        Press(world, Key.Right);
        Assert.Equal(3, pages.Page);
        Press(world, PadButton.LeftShoulder);
        Assert.Equal(2, pages.Page);

        // The mouse: click the back button where it is drawn.
        LevelKit.Advance(world, 0.5f);
        // The click point comes from the drawn rectangle, so the test follows the button if the
        // layout moves. Press and release each get a frame of their own.
        var back = pages.PreBtn!.GetComponent<UiRect>()!.GetScreenRect();
        var at = new Vector2(back.X + back.Width / 2f, back.Y + back.Height / 2f);
        world.Input.SetMouse(at, true);
        world.Step(LevelKit.Frame);
        world.Input.SetMouse(at, false);
        world.Step(LevelKit.Frame);
        Assert.Equal(1, pages.Page);
        Assert.True(pages.Nextbtn!.ActiveSelf);
        Assert.False(pages.PreBtn.ActiveSelf);

        // Closing gives the clock back; opening again starts on the first page.
        Press(world, Key.F1);
        LevelKit.Advance(world, 0.5f);
        Assert.Equal(1f, world.Time.TimeScale);
        Press(world, Key.F1);
        Assert.Equal(1, pages.Page);
    }

    [Fact]
    public void Each_paging_button_shows_its_page_and_its_own_buttons()
    {
        var (world, _, _) = Level1();
        var p = world.FindComponent<ButtonFunction>(includeInactive: true)!;
        // The route is 1, 2, 3, 2, 1, which uses each of the four buttons once from the page that
        // shows it.
        var steps = new (Action Click, int Page)[]
        {
            (p.NextButtonClick, 2), (p.Next2ButtonClick, 3), (p.PreBtn2Click, 2), (p.PreviousButtonClick, 1),
        };
        foreach (var (click, page) in steps)
        {
            click();
            Assert.Equal(page, p.Page);
            var groups = new[] { p.LevelGrp1!, p.LevelGrp2!, p.LevelGrp3! };
            // Groups count from 0 and pages from 1: on page 2 only groups[1] may be active,
            // together with that page's own next and back buttons.
            for (var i = 0; i < 3; i++) Assert.Equal(i + 1 == page, groups[i].ActiveSelf);
            Assert.Equal(page == 1, p.Nextbtn!.ActiveSelf);
            Assert.Equal(page == 2, p.Nextbtn2!.ActiveSelf);
            Assert.Equal(page == 2, p.PreBtn!.ActiveSelf);
            Assert.Equal(page == 3, p.PreBtn2!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(6f)]    // the MOVE card was up when the player drove through
    [InlineData(0.5f)]  // through the gate before the controls had even grown in
    public void The_move_card_goes_at_the_gate_and_never_comes_back(float arriveAfter)
    {
        var (world, ctx, t) = Level1();
        LevelKit.Advance(world, arriveAfter);
        var gate = world.FindComponent<PlayHudHintZone>()!.Entity.Transform.Position;
        ctx.Vessels[0]!.GetComponent<Rigidbody>()!.Position = gate;
        LevelKit.Advance(world, 0.2f);
        Assert.True(GameManger.instance!.isTutorialFinish);
        // One look a second for half a minute catches a card that some later timer would bring
        // back.
        for (var i = 0; i < 30; i++)
        {
            LevelKit.Advance(world, 1f);
            Assert.False(t.tutorialObjs[1]!.ActiveSelf, $"MOVE card up {i + 1} s after the gate");
        }
        // The next step still comes when a ship is in the sights.
        TutorialScript.enemyName = "Gunboat";
        // An aimed ship's name is all the next card waits for, so a single step is enough to raise
        // it.
        world.Step(LevelKit.Frame);
        Assert.True(t.tutorialObjs[2]!.ActiveSelf);
    }

    /// <summary>Where a camera can be as the submarine passes the gate: (sideways from the gate's middle, height above the water).</summary>
    public static TheoryData<float, float> GateCameraSpots => new()
    {
        { 0f, -Orbit.UnderwaterCeiling },                        // dived, just under the surface
        { 0f, 0.3f },                                            // on the surface
        { 0f, 4.2f },                                            // the usual trailing height
        { 0f, TutorialContent.BannerBottom + 1.2f },             // swung up into the banner
        { 12f, -8f },                                            // deep, off to a side
        { 29f, 0f },                                             // brushing a post at the water line
        { 30f, TutorialContent.BannerBottom + 2f },              // at a post's top
    };

    [Theory]
    [MemberData(nameof(GateCameraSpots))]
    public void A_camera_passing_the_gate_never_has_a_gate_piece_filling_its_view(float side, float aboveWater)
    {
        var (world, _, _) = Level1();
        var zone = world.FindComponent<PlayHudHintZone>()!.Entity;
        var cam = world.Render.MainCamera!;
        // Both components could move the camera during the step and spoil the position being
        // tested, so they are switched off where present.
        if (cam.Entity.GetComponent<Orbit>() is { } orbit) orbit.Enabled = false;
        if (cam.Entity.GetComponent<CameraShake>() is { } shake) shake.Enabled = false;
        var at = zone.Transform.Position;
        var pieces = new List<MeshRenderer>();
        zone.GetComponentsInChildren(pieces);
        Assert.NotEmpty(pieces);
        var half = zone.GetComponent<BoxCollider>()!.Size.X * 0.5f;
        // The camera is tried at five depths, from 6 on one side of the gate through its plane to
        // 6 on the other.
        foreach (var dz in new[] { -6f, -2f, 0f, 2f, 6f })
        {
            cam.Transform.Position = new Vector3(at.X + side, SeaContent.SurfaceHeight + aboveWater, at.Z + dz);
            // The view runs along negative Z and dips by 0.2 for each unit ahead, about 11
            // degrees.
            cam.Transform.LookAt(cam.Transform.Position + new Vector3(0f, -0.2f, -1f));
            // The step lets the gate respond to the camera's new place before its pieces are
            // measured. A piece that is switched off draws nothing and is passed over.
            world.Step(LevelKit.Frame);
            foreach (var r in pieces)
            {
                if (!r.IsActiveAndEnabled) continue;
                r.GetWorldBounds(out var min, out var max);
                var p = cam.Transform.Position;
                // This is the distance from the camera to the nearest point of the piece's box. On
                // each axis it takes how far the camera lies outside: with the box from 2 to 5 and
                // the camera at 0, the larger of 2 and -5 is 2. Inside the box all axes give 0, so
                // the gap is 0.
                var gap = Vector3.Max(Vector3.Max(min - p, p - max), Vector3.Zero).Length();
                // A piece that spans the opening is a wall across the view when near; a post is a post.
                var spans = max.X - min.X > half;
                // The limit depends on width along X. With a gate box 40 wide, a piece of 25 is
                // over half and must keep 12 away, while a post 1 wide needs only 4.
                Assert.True(gap >= (spans ? 12f : 4f), $"{r.Entity.Name} drawn {gap:0.0} m from the camera at ({side}, {aboveWater}, {dz})");
            }
        }
    }
}
