using System.Globalization;
using DeepStrike.Game.Hud;
using DeepStrike.Game.State;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// Stand-in screens for the road between the menu and the levels, until their real screens
/// arrive: each shows its name and leads on. "LevelSelection" has a button per level; "Loading"
/// opens <see cref="GameEnums.sSceneToBeLoaded"/> after about a second.
/// </summary>
public static class PlaceholderScenes
{
    public const float LoadingSeconds = 1f;

    public static void BuildLevelSelection(World world)
    {
        var canvas = Screen(world, "LevelSelection", "Select a level");
        for (var i = 0; i < LevelLayoutLoader.LevelCount; i++)
        {
            var level = i + 1;
            var col = i % 5;
            var row = i / 5;
            var position = new Vector2((col - 2) * 150f, 60f - row * 130f);
            Button(world, canvas, "Level " + level.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture),
                PlayHudArt.ButtonBlue, Center, position, new Vector2(110f, 100f), () => OpenLevel(world, level), 40f);
        }
        Button(world, canvas, "Back", "BACK", PlayHudArt.ButtonRed, BottomLeft, new Vector2(40f, 40f), new Vector2(180f, 64f), () =>
        {
            GameEnums.sSceneToBeLoaded = "TrainSelection";
            world.Scenes.Load("Loading");
        });
    }

    /// <summary>What a level button does: remember the level and open it through the loading screen.</summary>
    public static void OpenLevel(World world, int level)
    {
        GameEnums.iCurrentLevel = level;
        GameEnums.sSceneToBeLoaded = "Level" + level.ToString(CultureInfo.InvariantCulture);
        world.Scenes.Load("Loading");
    }

    public static void BuildLoading(World world)
    {
        var canvas = Screen(world, "Loading", "Diving in...");
        canvas.AddComponent<LoadingStandIn>();
    }

    private static Entity Screen(World world, string name, string subtitle)
    {
        var camera = world.CreateEntity("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        cam.ClearColor = new Color(0.04f, 0.16f, 0.24f);
        var canvas = Canvas(world, name + " Canvas");
        Fill(world, canvas, "Backdrop").Entity.AddComponent<Image>().Color = new Color(0.03f, 0.12f, 0.2f, 1f);
        Panel(world, canvas, "Title Plate", Top, new Vector2(0f, -40f), new Vector2(640f, 150f));
        Label(world, canvas, "Title", name, 52f, Top, new Vector2(0f, -60f), new Vector2(620f, 70f), bold: true, color: PlayHudArt.Accent);
        Label(world, canvas, "Subtitle", subtitle, 26f, Top, new Vector2(0f, -125f), new Vector2(620f, 40f), color: PlayHudArt.TextDim);
        return canvas;
    }

    /// <summary>Opens the scene named by the run value a second after the loading screen appears.</summary>
    private sealed class LoadingStandIn : Component
    {
        protected override void OnStart() => Invoke(nameof(Open), LoadingSeconds);

        public void Open() => World.Scenes.Load(GameEnums.sSceneToBeLoaded);
    }
}
