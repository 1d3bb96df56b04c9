/*
 * Loads level 1 into a fresh world for a given window size, brings the HUD's groups to full scale,
 * steps one frame and then compares screen rectangles in pixels. A radar part is held to three
 * rules: inside the window, above the joystick by a margin, and apart from the listed controls.
 * Entities are looked up by exact name through Find, so the strings in the two arrays must follow
 * the names used on the play screen.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Tests.Level;

namespace DeepStrike.Game.Tests.Hud;

/// <summary>The radar, chart and legend against the play screen's other controls, at every window size the game supports.</summary>
[Collection("Game statics")]
public sealed class RadarLayoutTests
{
    private static readonly string[] s_radarParts = { "Radar", "Chart", "Radar Legend" };

    private static readonly string[] s_others =
    {
        "Hull Panel", "Armour Panel", "Timer Panel", "Target Hint", "Joystick", "Depth Slider", "Pause Button",
        "Binocular Button", "Fire Button", "Small Gun Button", "Air Strike Button", "Missile Button",
        "Gun Left Button", "Gun Right Button", "Sight Frame", "Mission Text", "Move Text", "Missile Text", "Bullet Text",
    };

    public static TheoryData<int, int> Sizes() => new()
    {
        { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1366, 768 }, { 1920, 1080 }, { 2560, 1080 }, { 3440, 1440 }, { 3840, 2160 }, { 1600, 1200 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_radar_and_chart_overlap_no_other_control_and_stay_on_screen(int width, int height)
    {
        var world = LevelKit.NewWorld();
        LevelKit.LoadLevel(world, 1);
        world.Render.ScreenWidth = width;
        world.Render.ScreenHeight = height;
        // Everything at full size, as once the tutorial has shown it all.
        var all = new List<UiRect>();
        world.FindComponents(all, includeInactive: true);
        foreach (var r in all)
            if (r.Entity.Name.EndsWith(" Group", StringComparison.Ordinal)) r.Transform.LocalScale = System.Numerics.Vector3.One;
        // Size and scales are set before this step, so the frame that runs here sees both.
        world.Step(LevelKit.Frame);

        var screen = new RectF(0f, 0f, width, height);
        foreach (var part in s_radarParts)
        {
            var rect = RectOf(world, part);
            Assert.True(Inside(screen, rect), $"{part} leaves the {width}x{height} screen: {rect}");
            // Room for the thumb: the radar column keeps clear of the joystick by a margin, not by a hair.
            var stick = RectOf(world, "Joystick");
            // The margin grows with the window: 8 pixels at a height of 720, 12 at 1080, 24 at
            // 2160. Y runs upward, so the part's lower edge is measured against the joystick's
            // top.
            Assert.True(rect.Y - stick.YMax >= 8f * height / 720f, $"{part} {rect} crowds the joystick {stick} at {width}x{height}");
            foreach (var other in s_others)
            {
                // A control absent from this level is skipped, while RectOf throws for a missing
                // radar part. Renaming a control therefore means renaming its entry in s_others,
                // or it is no longer compared.
                if (Find(world, other) is not { } o) continue;
                var orect = o.GetScreenRect();
                Assert.False(Overlaps(rect, orect), $"{part} {rect} overlaps {other} {orect} at {width}x{height}");
            }
        }
    }

    private static UiRect? Find(World world, string name)
    {
        var list = new List<UiRect>();
        world.FindComponents(list, includeInactive: true);
        foreach (var r in list)
            if (r.Entity.Name == name) return r;
        return null;
    }

    private static RectF RectOf(World world, string name) =>
        (Find(world, name) ?? throw new InvalidOperationException($"No {name} on the play screen.")).GetScreenRect();

    private static bool Inside(RectF outer, RectF inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Touching edges do not count, nor does sharing up to half a pixel: with a ending at 100 and b
    /// starting at 99.6, 99.6 &lt; 99.5 is false.
    /// </summary>
    private static bool Overlaps(RectF a, RectF b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
