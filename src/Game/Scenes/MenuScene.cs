using DeepStrike.Game.Hud;
using DeepStrike.Game.Menus;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// The main menu (for now a placeholder): the progress store, a sound manager, a submarine on show
/// and the coin balance.
/// </summary>
public static class MenuScene
{
    public static void Build(World world)
    {
        world.CreateEntity("GameManager").AddComponent<GameManager>();
        Sounds.AddSoundManager(world, backgroundIndex: 0);

        var render = world.Render;
        render.FogEnabled = true;
        render.FogColor = new Color(0.05f, 0.22f, 0.32f);
        render.FogMode = FogMode.Linear;
        render.FogStart = 12f;
        render.FogEnd = 70f;
        render.AmbientColor = new Color(0.25f, 0.32f, 0.38f);

        var cam = world.CreateEntity("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = render.FogColor;
        camera.FieldOfView = 45f;
        cam.Transform.Position = new Vector3(-9f, 3.5f, -13f);
        cam.Transform.LookAt(new Vector3(0f, -0.5f, 0f));

        var sun = world.CreateEntity("Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var showcase = world.CreateEntity("Showcase");
        var hull = world.CreateEntity("Hull", showcase);
        var renderer = hull.AddComponent<MeshRenderer>();
        renderer.Mesh = Models.VesselMesh(0);
        renderer.Material = Models.VertexColour;
        
        var floor = world.CreateEntity("Seabed");
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = Primitives.PlaneGrid(8, 8, 80f, 80f);
        floorRenderer.Material = new Material("Seabed", new Color(0.55f, 0.5f, 0.38f));
        floor.Transform.Position = new Vector3(0f, -3f, 0f);

        var canvas = PlayHudWidgets.Canvas(world, "MenuCanvas");
        var menu = canvas.AddComponent<MenuPlaceholder>();
        DeepStrike.Game.Online.OnlineServices.AddToMenu(world, menu: null);
        menu.Showcase = showcase.Transform;

        PlayHudWidgets.Label(world, canvas, "Title", "DEEP STRIKE", 72f, PlayHudWidgets.Top, new Vector2(0f, -70f),
            new Vector2(900f, 100f), TextAlign.MiddleCenter, PlayHudArt.TextLight, bold: true);
        PlayHudWidgets.Label(world, canvas, "Subtitle", "submarine warfare", 26f, PlayHudWidgets.Top, new Vector2(0f, -135f),
            new Vector2(900f, 40f), TextAlign.MiddleCenter, PlayHudArt.TextDim);

        var coins = PlayHudWidgets.Panel(world, canvas, "Coins", PlayHudWidgets.TopRight, new Vector2(-24f, -24f), new Vector2(240f, 64f));
        PlayHudWidgets.Label(world, coins.Entity, "CoinsCaption", "COINS", 20f, PlayHudWidgets.Left, new Vector2(20f, 0f),
            new Vector2(90f, 40f), TextAlign.MiddleLeft, PlayHudArt.Accent, bold: true);
        menu.CoinsText = PlayHudWidgets.Label(world, coins.Entity, "CoinsValue", "", 32f, PlayHudWidgets.Right, new Vector2(-20f, 0f),
            new Vector2(130f, 48f), TextAlign.MiddleRight, PlayHudArt.TextLight, bold: true);

        PlayHudWidgets.Button(world, canvas, "Play", "PLAY", PlayHudArt.ButtonGreen, PlayHudWidgets.Bottom,
            new Vector2(0f, 150f), new Vector2(300f, 84f), menu.Play, 36f);
        canvas.AddComponent<ScreenAutoplay>().Step = ScreenAutoplay.MenuStep;
        PlayHudWidgets.Button(world, canvas, "QuitButton", "QUIT", PlayHudArt.ButtonRed, PlayHudWidgets.Bottom,
            new Vector2(0f, 60f), new Vector2(220f, 60f), menu.QuitGame, 26f);
    }
}
