using System.Numerics;
using DeepStrike.Engine.Backend;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.Tests.Rendering;

/// <summary>
/// Draws a small fixture scene in a real window, saves a frame and reads its pixels back: the one
/// place where the engine's left-handed world, face culling, fog, viewports and texture cameras
/// meet the GPU. One window per test process, so the one fixture holds every case.
/// </summary>
public sealed class WindowSmokeTests
{
    private const int Width = 320;
    private const int Height = 180;

    [DisplayFact]
    public void FrameShowsPlusXOnTheRightLitOutsideFacesFogViewportsAndATextureCamerasPicture()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"deepstrike-smoke-{Guid.NewGuid():N}.png");
        var world = new World(new WorldOptions { Headless = false });
        world.Render.ScreenWidth = Width;
        world.Render.ScreenHeight = Height;
        world.Render.FogEnabled = true;
        world.Render.FogMode = FogMode.Linear;
        world.Render.FogStart = 12f;
        world.Render.FogEnd = 40f;
        world.Render.FogColor = Color.Black;
        world.Render.AmbientColor = new Color(0.05f, 0.05f, 0.05f);

        var cam = world.CreateEntity("Main Camera").AddComponent<Camera>();
        cam.Entity.Tag = Camera.MainCameraTag;
        cam.ClearColor = Color.Black;
        var light = world.CreateEntity("Light").AddComponent<Light>(); // shines along +Z, onto faces that look at the camera

        var red = Box(world, new Vector3(3, 0, 10), new Material("red", Color.Red) { Unlit = true });
        var blue = Box(world, new Vector3(-3, 0, 10), new Material("blue", Color.Blue) { Unlit = true });
        var lit = Box(world, new Vector3(0, 0, 10), new Material("lit", Color.White));
        var near = Box(world, new Vector3(0, -2.5f, 10), new Material("near", Color.White) { Unlit = true });
        var far = Box(world, new Vector3(0, 20, 60), new Material("far", Color.White) { Unlit = true }, 6f);

        // A second camera that draws nothing but its clear colour into the bottom-left corner.
        var corner = world.CreateEntity("Corner").AddComponent<Camera>();
        corner.Viewport = new ViewportRect(0f, 0f, 0.25f, 0.25f);
        corner.Depth = 1f;
        corner.CullingMask = 0;
        corner.ClearColor = Color.Green;

        // The main camera leaves a strip on the right that no camera covers: it must be black.
        cam.Viewport = new ViewportRect(0f, 0f, 0.8f, 1f);

        // A map: a texture camera far away that sees only a yellow box. Its picture is read in
        // the same frame by a box of the main camera and by a round UI image in the bare strip.
        var mapTexture = Texture.CreateRenderTarget("map", 64, 64);
        var map = world.CreateEntity("Map").AddComponent<Camera>();
        map.Transform.Position = new Vector3(0, 0, 1000);
        map.Depth = -10f;
        map.UseFog = false;
        map.TargetTexture = mapTexture;
        map.ClearColor = Color.Blue;
        Box(world, new Vector3(0, 0, 1030), new Material("yellow", new Color(1f, 1f, 0f)) { Unlit = true }, 20f);
        var screen = Box(world, new Vector3(-4, 2.5f, 10), new Material("screen", Color.White) { Unlit = true, Texture = mapTexture }, 1.5f);
        var canvas = world.CreateEntity("Canvas");
        var ui = canvas.AddComponent<DeepStrike.Engine.UI.Canvas>();
        ui.ReferenceWidth = Width;
        ui.ReferenceHeight = Height;
        var round = world.CreateEntity("Round Map", canvas);
        round.AddComponent<DeepStrike.Engine.UI.UiRect>().Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(40f, 40f), new Vector2(1f, 1f));
        var roundImage = round.AddComponent<DeepStrike.Engine.UI.Image>();
        roundImage.Sprite = mapTexture;
        roundImage.ClipToEllipse = true;

        try
        {
            using (var host = new GameHost(world, new HostOptions
                   {
                       Width = Width,
                       Height = Height,
                       VSync = false,
                       AssetsDir = TestAssets.Folder(),
                       ScreenshotPath = shot,
                       ScreenshotAfterFrames = 3,
                   }))
            {
                host.Run();
                Assert.True(host.Stats.DrawCalls >= 1, "nothing was drawn");
            }
            var image = Texture.LoadPng(shot);
            Assert.Equal(Width, image.Width);

            var redPx = Pixel(image, cam, red);
            var bluePx = Pixel(image, cam, blue);
            Assert.True(redPx.R > 0.8f && redPx.B < 0.2f, $"expected red right of centre, got {redPx}");
            Assert.True(bluePx.B > 0.8f && bluePx.R < 0.2f, $"expected blue left of centre, got {bluePx}");
            Assert.True(cam.WorldToScreenPoint(red.Position).X > Width / 2f);

            var litPx = Pixel(image, cam, lit);
            Assert.True(litPx.R > 0.8f, $"the face toward the light should be lit (wrong culling shows the dark inside): {litPx}");
            var nearPx = Pixel(image, cam, near);
            var farPx = Pixel(image, cam, far);
            Assert.True(nearPx.R > 0.9f, $"inside the fog's start the box keeps its colour: {nearPx}");
            Assert.True(farPx.R < 0.1f, $"beyond the fog's end the box takes the fog's colour: {farPx}");

            var cornerPx = image.GetPixel(5, Height - 5); // image rows run from the top
            var topLeftPx = image.GetPixel(5, 5);
            Assert.True(cornerPx.G > 0.9f && cornerPx.R < 0.1f, $"bottom-left viewport should be green, got {cornerPx}");
            Assert.True(topLeftPx.G < 0.1f, $"the corner camera must clear only its viewport, got {topLeftPx}");

            var onBox = Pixel(image, cam, screen);
            Assert.True(onBox.R > 0.8f && onBox.G > 0.8f && onBox.B < 0.2f, $"the box should show the map's yellow, got {onBox}");
            var inUi = image.GetPixel(Width - 30, 30);
            Assert.True(inUi.R > 0.8f && inUi.G > 0.8f && inUi.B < 0.2f, $"the round image should show the map's yellow, got {inUi}");
            var bare = image.GetPixel(Width - 30, Height - 30);
            Assert.True(bare.R < 0.1f && bare.G < 0.1f && bare.B < 0.1f, $"the strip no camera covers should be black, got {bare}");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static Entity Box(World world, Vector3 position, Material material, float size = 1f)
    {
        var e = world.CreateEntity(material.Name);
        e.Transform.Position = position;
        e.Transform.LocalScale = new Vector3(size);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box();
        r.Material = material;
        return e;
    }

    private static Color Pixel(Texture image, Camera cam, Entity at)
    {
        var s = cam.WorldToScreenPoint(at.Transform.Position);
        return image.GetPixel((int)s.X, Height - 1 - (int)s.Y);
    }
}
