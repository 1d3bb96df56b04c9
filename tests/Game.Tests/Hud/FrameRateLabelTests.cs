/*
 * Checks the text that FPSDisplay draws, without a renderer. The test steps a world once, writes
 * figures into the render statistics by hand when it plays the drawn case, and runs a Gui pass
 * with a painter that keeps just the label texts.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Hud;

namespace DeepStrike.Game.Tests.Hud;

/// <summary>The frame-rate label shows, in a window, what the renderer drew in the last frame.</summary>
[Collection("Game statics")]
public sealed class FrameRateLabelTests
{
    private sealed class LabelPainter : IGuiPainter
    {
        /// <summary>
        /// Texts are kept in drawing order, so index 0 is the frame rate and index 1 the renderer's
        /// line.
        /// </summary>
        public readonly List<string> Labels = new();
        public float ScreenWidth => 1280;
        public float ScreenHeight => 720;
        public void DrawTexture(RectF screenRect, Texture texture, Color tint, float rotationDegrees = 0f, Vector2 pivot = default) { }
        public void DrawBox(RectF screenRect, Color color, float rotationDegrees = 0f, Vector2 pivot = default) { }
        public void DrawLabel(RectF screenRect, string text, Color color, float size, TextAlign align = TextAlign.UpperLeft) => Labels.Add(text);
        public Vector2 MeasureLabel(string text, float size) => Vector2.Zero;
    }

    [Theory]
    [InlineData(false, 1)] // headless: nothing was drawn, the frame time alone
    [InlineData(true, 2)]
    public void TheRenderersFiguresShowUnderTheFrameRate(bool drawn, int labels)
    {
        // Shown is static and outlives the world, so the finally block puts the old value back
        // even when an assertion fails.
        var shown = FPSDisplay.Shown;
        try
        {
            using var world = new World();
            FPSDisplay.Ensure(world);
            FPSDisplay.Shown = true;
            world.Step(1f / 60f);
            if (drawn)
            {
                // The figures go in after the step and before the Gui pass that reads them.
                var s = world.Render.Stats;
                s.DrawCalls = 31;
                s.StaticBatches = 13;
                s.UiDrawCalls = 25;
                s.Triangles = 62652;
                s.DrawMilliseconds = 9.28;
            }
            var painter = new LabelPainter();
            world.Gui(painter);
            Assert.Equal(labels, painter.Labels.Count);
            // The total is 31 + 25 = 56, the 13 static batches are listed but not added, 62652
            // becomes 62.7k and 9.28 rounds to 9.3.
            if (drawn) Assert.Equal("56 draws (13 static, 25 2D), 62.7k triangles, draw 9.3 ms", painter.Labels[1]);
        }
        finally
        {
            FPSDisplay.Shown = shown;
        }
    }
}
