using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Tests.Level;
using DeepStrike.Game.Tests.State;

namespace DeepStrike.Game.Tests.Layout;

/// <summary>
/// The play screen's lasting texts (hints, labels; not button captions) stay off the submarine the player
/// steers, at every window size: the hull is where the eye rests all game long.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HudOverVesselTests
{
    /// <summary>
    /// Notices that come and go: the tutorial's cards over the open middle above the boat (judged by
    /// their own tests) and the air strike's "ready" line beside the weapon buttons.
    /// </summary>
    private static readonly string[] Passing = { "Move Text", "Missile Text", "Bullet Text", "Timer Text", "Mission Text", "Air Support Text" };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void No_lasting_text_is_drawn_over_the_submarine(int level)
    {
        var problems = new List<string>();
        foreach (var (w, h) in ScreenLayoutTests.Sizes)
        {
            using var world = LevelKit.NewWorld();
            var ctx = LevelKit.LoadLevel(world, level);
            world.Render.ScreenWidth = w;
            world.Render.ScreenHeight = h;
            LevelKit.Advance(world, 4f);
            world.Ui.Layout();
            var hull = VesselOnScreen(world, ctx.PlayerVessel!);
            foreach (var item in world.Ui.Items)
            {
                var e = item.Rect.Entity;
                if (item.Graphic is not Text { IsActiveAndEnabled: true } t || t.Content.Length == 0 || t.Color.A < 0.05f) continue;
                if (!e.ActiveInHierarchy || Passing.Any(p => IsUnder(e, p)) || OnAButton(e)) continue;
                var r = item.Rect.GetScreenRect();
                if (r.Width < 1f || r.Height < 1f) continue;
                var ow = MathF.Min(r.X + r.Width, hull.X + hull.Width) - MathF.Max(r.X, hull.X);
                var oh = MathF.Min(r.Y + r.Height, hull.Y + hull.Height) - MathF.Max(r.Y, hull.Y);
                if (ow > 1f && oh > 1f) problems.Add($"{w}x{h}: \"{t.Content}\" ({e.Name}) {r} over the submarine {hull}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(30)));
    }

    /// <summary>A button's caption: the button is a control the player reaches for, placed by the layout tests.</summary>
    private static bool OnAButton(Entity e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
            if (t.Entity.GetComponent<Button>() is not null) return true;
        return false;
    }

    private static bool IsUnder(Entity e, string name)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
            if (t.Entity.Name == name) return true;
        return false;
    }

    /// <summary>The screen rectangle (pixels, origin bottom-left, as the interface's) round the vessel's drawn parts.</summary>
    private static RectF VesselOnScreen(World world, Entity vessel)
    {
        var cam = world.Render.MainCamera!;
        var renderers = new List<MeshRenderer>();
        vessel.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            r.GetWorldBounds(out var min, out var max);
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var s = cam.WorldToScreenPoint(corner);
                if (s.Z <= 0f) continue;
                x0 = MathF.Min(x0, s.X);
                x1 = MathF.Max(x1, s.X);
                y0 = MathF.Min(y0, s.Y);
                y1 = MathF.Max(y1, s.Y);
            }
        }
        Assert.True(x1 > x0 && y1 > y0, "the submarine is in view");
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
