/*
 * Assembles the vessel selection screen in code: a private helper makes the camera, backdrop and
 * title texts and returns the canvas, and the public builder then adds two scene-loading buttons
 * and an autoplay step to it.
 */
using System.Globalization;
using DeepStrike.Game.Hud;
using DeepStrike.Game.State;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// The stand-in vessel screen until the real one arrives: its name, a play button (to level
/// selection) and a back button (to the menu).
/// </summary>
public static class PlaceholderScenes
{
    public static void BuildTrainSelection(World world)
    {
        var canvas = Screen(world, "TrainSelection", "Choose your submarine");
        // The two buttons' x offsets lie 240 apart and each is 220 wide, which leaves a gap of 20
        // between them.
        Button(world, canvas, "Play", "PLAY", PlayHudArt.ButtonGreen, Bottom, new Vector2(120f, 80f), new Vector2(220f, 72f),
            () => world.Scenes.Load("LevelSelection"), 30f);
        Button(world, canvas, "Back", "BACK", PlayHudArt.ButtonBlue, Bottom, new Vector2(-120f, 80f), new Vector2(220f, 72f),
            () => world.Scenes.Load("Menu"), 30f).IsBack = true;
        // Looks the button up by the name "Play" given above, not its caption "PLAY", so the two
        // strings must change together.
        canvas.AddComponent<DeepStrike.Game.Menus.ScreenAutoplay>().Step = a => a.Press(a.FindButton("Play"));
    }

    /// <summary>
    /// The name does double duty: "TrainSelection" becomes the canvas entity "TrainSelection
    /// Canvas" and is also shown to the player as the title.
    /// </summary>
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
}
