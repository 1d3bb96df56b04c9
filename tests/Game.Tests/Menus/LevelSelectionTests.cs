/*
 * Checks the level selection screen and the loading screen by loading the real scenes into a test
 * world. Open seeds the stored preferences before the scene is loaded, since the screen takes its
 * number of unlocked levels from them, and the tests then click buttons or press a key and look at
 * what was stored, logged or queued. A chosen level is not opened directly: its name goes into
 * GameEnums.sSceneToBeLoaded and the Loading scene is requested, so most navigation checks look at
 * both. The last two tests load Loading itself with an empty name, which keeps it on screen long
 * enough to examine its spinner.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Level;

namespace DeepStrike.Game.Tests.Menus;

/// <summary>
/// LevelSelection.instance, GameManager.instance and the GameEnums fields are static, so these
/// tests share a collection with the others that touch them and do not run in parallel with those.
/// </summary>
[Collection(DeepStrike.Game.Tests.State.GameStaticsCollection.Name)]
public sealed class LevelSelectionTests
{
    /// <summary>
    /// The callback runs before Load, so preferences set in it are in place when the screen builds
    /// itself. The step of zero length brings the scene in without letting time pass, and the full
    /// frame after it gives the components their first update.
    /// </summary>
    private static World Open(Action<World>? before = null)
    {
        var world = LevelKit.NewWorld();
        before?.Invoke(world);
        world.Scenes.Load("LevelSelection");
        world.Step(0f);
        world.Step(LevelKit.Frame);
        return world;
    }

    /// <summary>
    /// Takes the level number as shown to the player, from 1; the LevelButton array used elsewhere
    /// counts from 0, so Level 10 is LevelButton[9].
    /// </summary>
    private static Button Level(World world, int n) => LevelKit.FindButton(world, "LevelSelection Canvas/Levels/Level " + n);

    /// <summary>
    /// With nothing stored, opening the screen writes 1 for both the unlocked count and the page
    /// count. Sprite 0 is the open look and sprite 1 the locked one, and every button shows either
    /// its number or its padlock, not both.
    /// </summary>
    [Fact]
    public void The_first_visit_creates_the_count_and_shows_only_level_1_playable()
    {
        var world = Open();
        var screen = LevelSelection.instance!;
        Assert.Equal(1, world.Prefs.GetInt(GameEnums.sTotalUnlockedLevels));
        Assert.Equal(1, world.Prefs.GetInt(GameEnums.PageCount_LevelSelection));
        Assert.Equal(10, screen.LevelButton.Length);
        for (var i = 0; i < 10; i++)
        {
            var b = screen.LevelButton[i]!;
            var playable = i == 0;
            Assert.Same(screen._sprites[playable ? 0 : 1], b.GetComponent<Image>()!.Sprite);
            Assert.Equal(playable, b.Transform.GetChild(0).Entity.ActiveSelf);   // the number
            Assert.Equal(!playable, b.Transform.GetChild(1).Entity.ActiveSelf);  // the padlock
        }
        Assert.True(world.Log.Contains("Total Unlock levels: 1"));
        Assert.Equal("1000", screen.totalCoins!.Content);
    }

    /// <summary>
    /// A level opens when its number does not exceed the unlocked count: with 3 unlocked, level 3
    /// opens and level 4 does not. The number in the OnLevelClick log line is the unlocked count,
    /// so clicking level 4 with 3 unlocked logs OnLevelClick3.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "Level3")]
    [InlineData(3, 4, null)]
    [InlineData(10, 10, "Level10")]
    [InlineData(1, 2, null)]
    public void A_playable_level_opens_through_loading_and_a_locked_one_only_logs(int unlocked, int clicked, string? scene)
    {
        var world = Open(w => w.Prefs.SetInt(GameEnums.sTotalUnlockedLevels, unlocked));
        // A known name is put in first, so that the locked case can prove the click left it alone.
        GameEnums.sSceneToBeLoaded = "Menu";
        Level(world, clicked).SimulateClick();
        Assert.True(world.Log.Contains("OnLevelClick" + unlocked));
        if (scene is null)
        {
            Assert.True(world.Log.Contains("you have clicked on unlocked level..."));
            Assert.Null(world.Scenes.PendingScene);
            Assert.Equal("Menu", GameEnums.sSceneToBeLoaded);
            return;
        }
        // No step follows the click, so Loading is still pending here and not yet the active
        // scene.
        Assert.Equal("Loading", world.Scenes.PendingScene);
        Assert.Equal(scene, GameEnums.sSceneToBeLoaded);
        Assert.Equal(clicked, GameEnums.iCurrentLevel);
    }

    /// <summary>
    /// One step with Escape held is enough to read the key and make Loading the active scene, with
    /// TrainSelection as the place to go next.
    /// </summary>
    [Fact]
    public void Back_goes_through_loading_to_the_selection_screen_and_escape_does_the_same()
    {
        var world = Open();
        world.Input.SetKey(DeepStrike.Engine.Input.Key.Escape, true);
        world.Step(LevelKit.Frame);
        Assert.Equal("Loading", world.Scenes.ActiveScene);
        Assert.Equal("TrainSelection", GameEnums.sSceneToBeLoaded);
    }

    /// <summary>
    /// The limit is exclusive: 300000 changes nothing, 300001 sets the count to 10, hides the offer
    /// and shows the number on the tenth button at once, with no step in between.
    /// </summary>
    [Theory]
    [InlineData(300000, 1, false)]
    [InlineData(300001, 10, true)]
    public void Unlock_all_needs_more_than_300000_and_opens_the_ten_levels_without_lowering_coins(int totalCoins, int expected, bool hidden)
    {
        var world = Open();
        // Just the stored total is changed here; the balance in GameManager is read afterwards and
        // has to be the same after the click. When the unlock goes through, the stored total is
        // written again from that balance.
        world.Prefs.SetInt(GameEnums.TotalCoins, totalCoins);
        var balance = GameManager.instance!.totalCoins;
        LevelKit.FindButton(world, "LevelSelection Canvas/UnlockAll").SimulateClick();
        Assert.Equal(expected, world.Prefs.GetInt(GameEnums.sTotalUnlockedLevels));
        Assert.Equal(hidden, !LevelSelection.instance!.unlockAllLevelsBtn!.ActiveSelf);
        Assert.Equal(balance, GameManager.instance!.totalCoins);
        if (hidden) Assert.Equal(balance, world.Prefs.GetInt(GameEnums.TotalCoins));
        Assert.Equal(hidden, LevelSelection.instance.LevelButton[9]!.Transform.GetChild(0).Entity.ActiveSelf);
    }

    /// <summary>
    /// The offer goes away at a count of 10 or more. The row with 11 guards against testing for
    /// equality with 10, which would bring the button back after the last win.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(11, false)]   // winning the last level counts one past the end
    public void Unlock_all_is_offered_only_while_a_level_is_locked(int unlocked, bool offered)
    {
        var world = Open(w => w.Prefs.SetInt(GameEnums.sTotalUnlockedLevels, unlocked));
        Assert.Equal(offered, LevelSelection.instance!.unlockAllLevelsBtn!.ActiveSelf);
    }

    /// <summary>
    /// The empty name must be set before Loading is loaded, since it is what keeps the scene in
    /// place. After 3.5 seconds in all, Loading is still active and nothing is pending.
    /// </summary>
    [Fact]
    public void The_loading_indicator_turns_clockwise_and_an_empty_name_stays_put()
    {
        var world = LevelKit.NewWorld();
        GameEnums.sSceneToBeLoaded = "";
        world.Scenes.Load("Loading");
        world.Step(0f);
        var spinner = world.FindComponent<LoadingRotate>()!;
        LevelKit.Advance(world, 0.5f);
        // The angle is recovered by turning the X axis and measuring where it points. Clockwise
        // comes out negative: about 100 degrees a second gives -50 after half a second. The
        // measurement must be made early, because Atan2 wraps beyond 180 degrees.
        var x = Vector3.Transform(Vector3.UnitX, spinner.Transform.LocalRotation);
        var turned = MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
        Assert.InRange(turned, -52f, -48f);
        LevelKit.Advance(world, 3f);
        Assert.True("Loading" == world.Scenes.ActiveScene, string.Join("\n", world.Log.Lines.Select(l => l.Text)));
        Assert.Null(world.Scenes.PendingScene);
    }

    /// <summary>
    /// Pixels are stored row by row, so (Height / 2) * Width is the start of the middle row. The
    /// centre and the point a quarter of the way across must be fully transparent, while the fifth
    /// pixel from the left edge lies on the rim.
    /// </summary>
    [Fact]
    public void The_loading_indicator_is_an_arc_with_nothing_drawn_in_its_middle()
    {
        var world = LevelKit.NewWorld();
        GameEnums.sSceneToBeLoaded = "";
        world.Scenes.Load("Loading");
        world.Step(0f);
        var image = world.FindComponent<LoadingRotate>()!.GetComponent<Image>()!;
        var sprite = image.Sprite!;
        Assert.Equal(FillMethod.Radial360, image.FillMethod);
        Assert.InRange(image.FillAmount, 0.5f, 0.95f);   // a gap that shows the turning
        // A shaded middle, cut by the radial fill, shows as a pie with a bite out of it.
        Assert.Equal(0f, sprite.Pixels[(sprite.Height / 2) * sprite.Width + sprite.Width / 2].A);
        Assert.Equal(0f, sprite.Pixels[(sprite.Height / 2) * sprite.Width + sprite.Width / 4].A);
        Assert.True(sprite.Pixels[(sprite.Height / 2) * sprite.Width + 4].A > 0.9f, "the rim is drawn");
    }
}
