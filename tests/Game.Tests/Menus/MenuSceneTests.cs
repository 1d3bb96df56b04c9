/*
 * Runs the whole menu scene in a test world, covering coins, navigation, popups, the intro drive,
 * the notice line and two small components, a fade and a zoom slider. Launch starts a run on a
 * directory that belongs to the test, registers the scenes and steps until the menu is up;
 * launching twice in one test acts as closing and reopening the game with the same saved data.
 * Input goes in either through Menu.OnClick with a button's name, through a tapped key or through
 * a simulated click on a button found in a popup. Time moves only when a test steps the world, so
 * animations are sampled at chosen moments.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Menus;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.State;

namespace DeepStrike.Game.Tests.Menus;

/// <summary>
/// xUnit makes a new instance for every test case and disposes it afterwards, so a directory lasts
/// for one case. The collection keeps tests that use the same static state from overlapping.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MenuSceneTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The random part of the name keeps cases apart, so one player's saved coins cannot show up in
    /// another test. Two launches in the same test do share it, which is how saved data is carried
    /// over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "menu-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The check matters because Directory.Delete throws when the directory does not exist, as
    /// after a test that wrote nothing.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Starts a run and brings up the menu. Scenes must be registered before the first one is
    /// loaded, and three frames are run so that callers find the menu ready.
    /// </summary>
    private World Launch(bool keepStatics = false)
    {
        // The flag is read before NewRun and put back after it, so that whatever NewRun does to it
        // is undone before the menu scene loads. This is the one static that keepStatics carries
        // over.
        var stopped = MenuTankScript.stopTank;
        var (world, _) = StateFixture.NewRun(_dir);
        if (keepStatics) MenuTankScript.stopTank = stopped;
        GameScenes.Register(world);
        world.Scenes.Load(GameScenes.First);
        world.RunFrames(3);
        return world;
    }

    /// <summary>
    /// Runs whole frames, so the time is rounded up: 0.01 seconds still takes one full step, and 0
    /// takes none. Checks that use it leave a margin around the moment of interest.
    /// </summary>
    private static void Advance(World world, float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame) world.Step(Frame);
    }

    /// <summary>
    /// Looked up on every use and not stored, because a second Launch replaces the instance.
    /// </summary>
    private static MenuManager Menu => MenuManager.instance!;

    /// <summary>
    /// Buying vessel 2 for 400 takes the balance from 1000 to 600. The using block closes the first
    /// world before the second opens on the same directory, so the second can know of the purchase
    /// only through saved data.
    /// </summary>
    [Fact]
    public void New_player_sees_a_thousand_coins_and_the_balance_survives_a_relaunch()
    {
        using (var world = Launch())
        {
            Assert.Equal("1000", Menu.totalCoins!.Content);
            GameManager.instance!.RequestToBuyTrain(400, 2, GAME_STATE.TRAIN_SELECTION);
            world.RunFrames(2);
            Assert.Equal("600", Menu.totalCoins.Content);
        }

        using var again = Launch();
        Assert.Equal("600", Menu.totalCoins!.Content);
        // One flag per vessel, counted from 0 and joined by #: the first 1 is the starter, the
        // second, at index 2, is the one just bought.
        Assert.Equal("1#0#1#0#0#0#0#0#0#0", again.Prefs.GetString("TRAINS"));
    }

    /// <summary>
    /// Play asks for the selection screen itself and does not pass through Loading. The scene is
    /// pending right after the click and becomes active in the next step.
    /// </summary>
    [Fact]
    public void Play_loads_the_selection_screen_at_once()
    {
        using var world = Launch();
        Menu.OnClick("Play");
        Assert.Equal("TrainSelection", world.Scenes.PendingScene);
        Assert.Equal("TrainSelection", GameEnums.sSceneToBeLoaded);
        world.Step(Frame);
        Assert.Equal("TrainSelection", world.Scenes.ActiveScene);
    }

    /// <summary>
    /// Nothing is selected by hand: the focus is already on Play when Enter arrives, and it is
    /// visible, so the player can tell what the key will do.
    /// </summary>
    [Fact]
    public void A_new_players_first_enter_on_the_menu_plays()
    {
        using var world = Launch();
        Advance(world, 1f);
        Assert.True(world.Ui.FocusVisible);
        Tap(world, Key.Enter);
        world.Step(Frame);
        Assert.Equal("TrainSelection", world.Scenes.ActiveScene);
    }

    /// <summary>
    /// Escape opens the question and a second Escape closes it, neither of them quitting. The Quit
    /// button leads to the same popup, and the request to quit is made when Yes is clicked.
    /// </summary>
    [Fact]
    public void Escape_asks_before_quitting_and_a_second_escape_stays()
    {
        using var world = Launch();
        Tap(world, Key.Escape);
        var confirm = Menu.QuitConfirm!.GetComponent<Popup>()!;
        Assert.True(confirm.IsOpen);
        Assert.False(world.QuitRequested);
        Tap(world, Key.Escape);
        Assert.False(confirm.IsOpen);
        Assert.False(world.QuitRequested);
        Menu.OnClick("Quit");
        Advance(world, 0.5f);
        Find(world, "Quit Confirm", "Yes").SimulateClick();
        Assert.True(world.QuitRequested);
    }

    /// <summary>
    /// Half a second in, the tank is still driving: the wake texture has shifted and the wheel has
    /// turned. Once the drive is over stopTank is set, the gun's particle is shown and the menu
    /// parts have slid to their places.
    /// </summary>
    [Fact]
    public void The_intro_drives_fires_stops_and_slides_the_menu_in()
    {
        using var world = Launch();
        var tank = MenuTankScript.instance!;
        var wake = tank.leftTrackMesh!.GetComponent<MeshRenderer>()!.Material!;
        var wheel = world.FindComponent<MenutankWheelRotate>()!.Transform;
        var before = wheel.LocalRotation;
        Advance(world, 0.5f);
        Assert.NotEqual(0f, wake.TextureOffset.X);
        Assert.NotEqual(before, wheel.LocalRotation);
        Assert.False(MenuTankScript.stopTank);
        // Waits for the drive plus 2.5 seconds, which leaves the slide time to finish before
        // positions are compared to two decimals.
        Advance(world, MenuScene.DriveSeconds + 2.5f);
        Assert.True(MenuTankScript.stopTank);
        Assert.True(world.FindComponent<MenuTankGunScript>()!.fireParticle!.ActiveSelf);
        // SlideTargets pairs an index into menuUI with the height at which that part must come to
        // rest.
        foreach (var (index, y) in MenuManager.SlideTargets)
            Assert.Equal(y, Menu.menuUI[index]!.Transform.LocalPosition.Y, 2);
        var glow = Menu.menuUI[9]!.GetComponent<Image>()!;
        Assert.Equal(0.35f, glow.Alpha, 2);

        // Started again (the promotion closing), the slide ends at the same places.
        Menu.StartRoutine("initUI");
        Advance(world, 2.5f);
        foreach (var (index, y) in MenuManager.SlideTargets)
            Assert.Equal(y, Menu.menuUI[index]!.Transform.LocalPosition.Y, 2);
    }

    /// <summary>
    /// The first run goes past the end of the drive, leaving stopTank true, and the second launch
    /// keeps that value. The scene then starts with the tank already stopped, and a second later
    /// wheel and wake must be exactly as they were.
    /// </summary>
    [Fact]
    public void On_a_second_visit_the_wake_and_the_propellers_stay_still()
    {
        using (var first = Launch())
            Advance(first, MenuScene.DriveSeconds + 0.5f);
        Assert.True(MenuTankScript.stopTank);
        using var world = Launch(keepStatics: true);
        var wake = MenuTankScript.instance!.leftTrackMesh!.GetComponent<MeshRenderer>()!.Material!;
        var wheel = world.FindComponent<MenutankWheelRotate>()!.Transform;
        var before = wheel.LocalRotation;
        var offset = wake.TextureOffset;
        Advance(world, 1f);
        Assert.Equal(before, wheel.LocalRotation);
        Assert.Equal(offset, wake.TextureOffset);
    }

    /// <summary>
    /// The settings entity becomes active at once, but what grows is its ScaleTarget. At 0.15
    /// seconds the box still has scale 0, so there is a delay before the growth; by 2.35 seconds it
    /// is at full size. Closing takes time too, and the entity is inactive within 0.6 seconds.
    /// </summary>
    [Fact]
    public void Settings_pops_open_by_scaling_and_closes_again()
    {
        using var world = Launch();
        var settings = Menu.Settings!;
        var box = settings.GetComponent<Popup>()!.ScaleTarget!.Transform;
        Menu.OnClick("Settings");
        Assert.True(settings.ActiveSelf);
        Advance(world, 0.15f);
        Assert.Equal(0f, box.LocalScale.X);
        Advance(world, 2.2f);
        Assert.Equal(1f, box.LocalScale.X, 3);
        Menu.OnClick("CloseSettings");
        Advance(world, 0.6f);
        Assert.False(settings.ActiveSelf);
    }

    /// <summary>
    /// Clicking the promotion opens its address and closes the panel, whereas the close button just
    /// closes it. An unknown button name must be harmless: the menu stays the active scene.
    /// </summary>
    [Fact]
    public void The_promotion_stays_closed_until_one_loads_and_its_buttons_close_it()
    {
        using var world = Launch();
        var recorder = new DeepStrike.Engine.Net.LinkRecorder();
        // The recorder takes the place of the real launcher, so addresses are noted down and no
        // browser starts during the test.
        world.Net.Links.Launcher = recorder;
        // This is the recorder's running list, not a snapshot: the address opened by LikeUs
        // further down is read through the same variable.
        var opened = recorder.Opened;
        Assert.False(Menu.CrossPromo!.ActiveSelf);
        Menu.ShowCrossPromo(null, "https://example.org/other-game");
        Assert.True(Menu.CrossPromo.ActiveSelf);
        Menu.OnClick("ClickPromo");
        Assert.True(world.Log.Contains("Cross promo clicked"));
        Assert.Equal(new[] { "https://example.org/other-game" }, opened.ToArray());
        Assert.False(Menu.CrossPromo.ActiveSelf);
        Menu.ShowCrossPromo(null, "");
        Menu.OnClick("ClosePromo");
        Assert.True(world.Log.Contains("Close promo clicked"));
        Assert.False(Menu.CrossPromo.ActiveSelf);
        Menu.OnClick("LikeUs");
        // Going through Uri gives the expected address the same normal form as the recorded one,
        // so a difference such as a missing final slash does not fail the comparison.
        Assert.Equal(new Uri(ExternalLinks.StorePage).AbsoluteUri, opened[^1]);
        Menu.OnClick("NoSuchButton");
        Assert.Equal("Menu", world.Scenes.ActiveScene);
    }

    /// <summary>
    /// Plays a machine on which nothing can open a link: it returns false and explains why in the
    /// out parameter, which lets the failure notice be tested without depending on the computer
    /// running the test.
    /// </summary>
    private sealed class NoBrowser : DeepStrike.Engine.Net.ILinkLauncher
    {
        public bool Launch(Uri address, out string problem)
        {
            problem = "there is no link opener (xdg-open) on this machine";
            return false;
        }
    }

    [Theory]
    [InlineData(true, "Opening the store page")]
    [InlineData(false, "No web browser could be opened")]
    public void Like_us_says_on_the_menu_what_became_of_the_store_page_and_the_hint_comes_back(bool browser, string said)
    {
        // Without a word on screen a press on LIKE US that opens nothing looks like a dead button.
        using var world = Launch();
        world.Net.Links.Launcher = browser ? new DeepStrike.Engine.Net.LinkRecorder() : new NoBrowser();
        var hint = Menu.hint!;
        var keys = hint.Content;
        Assert.Contains("Escape", keys);
        Menu.OnClick("LikeUs");
        world.Step(Frame);
        Assert.StartsWith(said, hint.Content);
        // On failure the notice ends with the address, so the player can copy it by hand. Final
        // slashes are trimmed on both sides, since the two may differ there.
        if (!browser) Assert.EndsWith(new Uri(ExternalLinks.StorePage).AbsoluteUri.TrimEnd('/'), hint.Content.TrimEnd('/'));
        // The second press comes one second before the first notice would end. When the text is
        // next checked, NoticeSeconds - 0.5 have passed since that press, so the first notice's
        // time is over and the second press must have extended it. One more second ends it, and
        // the text restored has to be the key hint, not the notice that was showing at the second
        // press.
        Advance(world, MenuManager.NoticeSeconds - 1f);
        Menu.OnClick("LikeUs");   // a second press keeps the notice up and still brings the hint back after
        Advance(world, MenuManager.NoticeSeconds - 0.5f);
        Assert.StartsWith(said, hint.Content);
        Advance(world, 1f);
        Assert.Equal(keys, hint.Content);
    }

    /// <summary>
    /// The fade runs for one second from opaque to 0. Halfway through the alpha is near 0.5, and
    /// after 1.1 seconds it is exactly 0. The second round proves that showing the entity again
    /// starts from opaque.
    /// </summary>
    [Fact]
    public void A_fade_out_shows_the_image_opaque_at_once_and_clear_after_its_time_every_time_it_is_shown()
    {
        using var world = Launch();
        var e = world.CreateEntity("Faded");
        var image = e.AddComponent<Image>();
        var fade = e.AddComponent<FadeEffectHandler>();
        fade._fademode = FADETYPE.fadeOut;
        fade.fadeAmount = 0f;
        fade.fadeTime = 1f;
        fade.fadeDelay = 0f;
        for (var shown = 0; shown < 2; shown++)
        {
            // Switching the entity off and on starts the fade with the values set above, since the
            // component was added before they were assigned.
            e.SetActive(false);
            e.SetActive(true);
            Assert.Equal(1f, image.Alpha);
            Advance(world, 0.5f);
            Assert.InRange(image.Alpha, 0.4f, 0.6f);
            fade.Enabled = true; // already enabled: the fade goes on, it does not restart
            Advance(world, 0.6f);
            Assert.Equal(0f, image.Alpha);
        }
    }

    /// <summary>
    /// The field of view is the slider's value times 100, so 0.6 gives 60 degrees. A value of 0 is
    /// pushed up to 0.05 on the slider itself, which keeps the view at 5 degrees or more.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f, 5f)]
    [InlineData(0.6f, 0.6f, 60f)]
    [InlineData(1f, 1f, 100f)]
    public void The_binocular_zoom_never_goes_below_a_twentieth(float set, float value, float fov)
    {
        using var world = Launch();
        var cam = world.CreateEntity("Bino").AddComponent<Camera>();
        var slider = world.CreateEntity("Zoom").AddComponent<Slider>();
        var view = world.CreateEntity("View").AddComponent<SliderView>();
        view.slider = slider;
        view.BinoCam = cam;
        world.Step(Frame);
        // The position after the first step, before the test moves the slider, is 0.6.
        Assert.Equal(0.6f, slider.Value, 4);
        slider.Value = set;
        world.Step(Frame);
        Assert.Equal(value, slider.Value, 4);
        Assert.Equal(fov, cam.FieldOfView, 3);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. The release is needed for a second
    /// tap of the same key to count as a new press, as in the Escape test.
    /// </summary>
    private static void Tap(World world, Key key)
    {
        world.Input.SetKey(key, true);
        world.Step(Frame);
        world.Input.SetKey(key, false);
        world.Step(Frame);
    }

    /// <summary>
    /// Looks up a button by name within one popup, so that equal names in other popups do not
    /// matter. A missing popup throws with the popup's name, and a popup without buttons throws
    /// with the button's name.
    /// </summary>
    private static Button Find(World world, string popup, string name)
    {
        var root = world.Find("Menu Popups/" + popup) ?? throw new InvalidOperationException(popup);
        return root.GetComponentInChildren<Button>() is { } _ ? FindIn(root, name)! : throw new InvalidOperationException(name);
    }

    /// <summary>
    /// Searches depth first, starting with the entity itself. Name and Button must both match, so
    /// an entity that has the name but no Button is passed over and its children are searched.
    /// Returns null when nothing fits.
    /// </summary>
    private static Button? FindIn(Entity e, string name)
    {
        if (e.Name == name && e.GetComponent<Button>() is { } b) return b;
        for (var i = 0; i < e.Transform.ChildCount; i++)
            if (FindIn(e.Transform.GetChild(i).Entity, name) is { } f) return f;
        return null;
    }
}
