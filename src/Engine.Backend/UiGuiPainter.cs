/*
 * Draws the GUI pass in screen pixels by turning boxes, textures and labels into quads and text
 * lines on a batch it shares with UiRenderer. That renderer begins the batch, draws the canvases,
 * calls SetScreen, hands this painter to the world's GUI and then ends the batch, so the draw
 * calls here only work between those two steps. Labels take their glyphs and cached line breaks
 * from the shared fonts, in the regular face only.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;
using EngineColor = DeepStrike.Engine.Rendering.Color;
using EngineTexture = DeepStrike.Engine.Rendering.Texture;
using NVector2 = System.Numerics.Vector2;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace DeepStrike.Engine.Backend;

/// <summary>The window's GUI pass: boxes, textures and labels through the shared sprite batch.</summary>
internal sealed class UiGuiPainter : IGuiPainter
{
    private readonly UiBatch _batch;
    private readonly UiFonts _fonts;

    public UiGuiPainter(UiBatch batch, UiFonts fonts)
    {
        _batch = batch;
        _fonts = fonts;
    }

    public float ScreenWidth { get; private set; }
    public float ScreenHeight { get; private set; }

    /// <summary>
    /// Until the first call both sizes are zero; UiRenderer calls this each frame just before the
    /// GUI pass.
    /// </summary>
    public void SetScreen(float width, float height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void DrawTexture(RectF screenRect, EngineTexture texture, EngineColor tint, float rotationDegrees = 0f, NVector2 pivot = default)
    {
        if (tint.A <= 0f) return;
        texture.ShownByGui = true;
        _batch.UseSampler(texture.Smooth);
        var gpu = GpuTextures.Get(_batch.Device, texture);
        _batch.DrawScreenRect(gpu, screenRect, UiBatch.ToXna(tint), rotationDegrees * MathUtil.Deg2Rad, pivot);
    }

    public void DrawBox(RectF screenRect, EngineColor color, float rotationDegrees = 0f, NVector2 pivot = default)
    {
        if (color.A <= 0f) return;
        _batch.DrawScreenRect(_batch.White, screenRect, UiBatch.ToXna(color), rotationDegrees * MathUtil.Deg2Rad, pivot);
    }

    public void DrawLabel(RectF screenRect, string text, EngineColor color, float size, TextAlign align = TextAlign.UpperLeft)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f || size <= 0f) return;
        var px = UiFonts.PixelSize(size);
        var font = _fonts.Get(px, bold: false);
        // A wrap width of 0 breaks lines only at '\n', so a long label may run past its rectangle.
        var layout = _fonts.Layout(text, px, bold: false, wrapWidth: 0f);
        if (font is null || layout is null) return;
        // Makes up for the whole, clamped pixel size: size 20.4 uses 20-pixel glyphs stretched by
        // 1.02, and size 2 uses 4-pixel glyphs shrunk by 0.5.
        var k = size / px;
        var scale = new XnaVector2(k, k);
        var lineH = layout.LineHeight * k;
        var top = UiTextPlacement.Top(align, screenRect.Y, screenRect.Height, layout.Height * k, yDown: true);
        var xna = UiBatch.ToXna(color);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var x = UiTextPlacement.Left(align, screenRect.X, screenRect.Width, line.Width * k);
            _batch.DrawTextLine(font, text, line, new XnaVector2(x, top + i * lineH), xna, 0f, scale);
        }
    }

    public NVector2 MeasureLabel(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return NVector2.Zero;
        var px = UiFonts.PixelSize(size);
        var layout = _fonts.Layout(text, px, bold: false, wrapWidth: 0f);
        // Without a loaded font nothing is drawn, but callers still get an estimated size to place
        // things by.
        if (layout is null) return NullGuiPainter.EstimateLabel(text, size);
        var k = size / px;
        return new NVector2(layout.Width * k, layout.Height * k);
    }
}
