using DeepStrike.Game.Hud;
using DeepStrike.Game.Menus;
using DeepStrike.Game.State;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Scenes;

/// <summary>The loading scene's content: a turning indicator, the name of what comes next, and a timer that goes on.</summary>
public static class LoadingScene
{
    /// <summary>How long the loading display runs before the next scene opens.</summary>
    public const float DisplaySeconds = 1f;

    private static readonly Lazy<Texture> s_arc = new(() => TextureFactory.Ring(128, Color.White, 0.16f, 0f, "Loading Arc"));

    public static void Build(World world)
    {
        var canvas = ScreenKit.Screen(world, "Loading");
        canvas.AddComponent<LoadingPage>();
        // A bare arc: a ring with a shaded middle, cut by the radial fill, reads as a pie with a bite out of it.
        var spinner = Picture(world, canvas, "Indicator", Center, new Vector2(0f, 40f), new Vector2(120f, 120f), s_arc.Value, PlayHudArt.Accent);
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillOrigin = FillOrigin.Top;
        spinner.FillAmount = 0.72f;
        spinner.Entity.AddComponent<LoadingRotate>();
        Label(world, canvas, "Loading", "LOADING", 40f, Center, new Vector2(0f, -70f), new Vector2(600f, 56f), bold: true);
        Label(world, canvas, "Next", Describe(GameEnums.sSceneToBeLoaded), 24f, Center, new Vector2(0f, -115f), new Vector2(800f, 36f), color: PlayHudArt.TextDim);
        canvas.AddComponent<LoadingTimer>();
    }

    private static string Describe(string scene) => scene switch
    {
        "TrainSelection" => "Back to the dock",
        "Menu" => "Back to the main menu",
        "LevelSelection" => "Level selection",
        _ when scene.StartsWith("Level", StringComparison.Ordinal) => "Diving into level " + scene["Level".Length..] + PlaceOf(scene),
        _ => "",
    };

    /// <summary>": Night Convoy" for a level whose layout names its place; nothing when it cannot be read.</summary>
    private static string PlaceOf(string scene)
    {
        if (!int.TryParse(scene.AsSpan("Level".Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var level)
            || level < 1 || level > LevelLayoutLoader.LevelCount)
            return "";
        try
        {
            var name = LevelLayoutLoader.Load(level).Name;
            return string.IsNullOrEmpty(name) ? "" : ": " + name;
        }
        catch (Data.DataFileException)
        {
            // The level itself reports the fault when it is opened.
            return "";
        }
    }

    /// <summary>The content that tells the loading page to go on once the display has run.</summary>
    private sealed class LoadingTimer : Component
    {
        protected override void OnStart() => Invoke(nameof(Go), DisplaySeconds);

        public void Go() => GetComponent<LoadingPage>()?.ieRequestToLoadNextScene();
    }
}
