using System.Numerics;
using DeepStrike.Engine.Backend;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.Tests.Rendering;

/// <summary>
/// Draws a small fixture scene in a real window, saves a frame and reads its pixels back: the one
/// place where the engine's left-handed world, face culling, fog and viewports meet the GPU.
/// </summary>
public sealed class WindowSmokeTests
{
    private const int Width = 320;
    private const int Height = 180;

    [DisplayFact]
    public void FrameShowsPlusXOnTheRightLitOutsideFacesFogAndABottomLeftViewport()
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

        try
        {
            using (var host = new GameHost(world, new HostOptions
                   {
                       Width = Width,
                       Height = Height,
                       VSync = false,
                       AssetsDir = FindAssets(),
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

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
