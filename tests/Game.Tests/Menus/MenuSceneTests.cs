using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Game.Menus;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.State;

namespace DeepStrike.Game.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class MenuSceneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "menu-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private World Launch()
    {
        var (world, _) = StateFixture.NewRun(_dir);
        GameScenes.Register(world);
        world.Scenes.Load(GameScenes.First);
        world.RunFrames(3);
        return world;
    }

    [Fact]
    public void NewPlayerSeesAThousandCoinsAndTheBalanceSurvivesARelaunch()
    {
        using (var world = Launch())
        {
            var menu = world.FindComponent<MenuPlaceholder>()!;
            Assert.Equal("1000", menu.CoinsText!.Content);
            GameManager.instance!.RequestToBuyTrain(400, 2, GAME_STATE.TRAIN_SELECTION);
            world.RunFrames(2);
            Assert.Equal("600", menu.CoinsText.Content);
        }

        using var again = Launch();
        Assert.Equal("600", again.FindComponent<MenuPlaceholder>()!.CoinsText!.Content);
        Assert.Equal("1#0#1#0#0#0#0#0#0#0", again.Prefs.GetString("TRAINS"));
    }

    [Fact]
    public void PlayLeadsToVesselSelectionAndEscapeQuits()
    {
        using var world = Launch();
        world.FindComponent<MenuPlaceholder>()!.Play();
        world.RunFrames(2);
        Assert.Equal("TrainSelection", world.Scenes.ActiveScene);

        using var other = Launch();
        other.Input.SetKey(Key.Escape, true);
        other.RunFrames(1);
        Assert.True(other.QuitRequested);
    }
}
