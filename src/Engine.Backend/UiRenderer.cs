using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace DeepStrike.Engine.Backend;

/// <summary>
/// Draws the on-screen elements of every enabled canvas over the 3D frame, in the canvases' sort
/// order and each tree's order, then runs the world's GUI pass with a painter on the same batch.
/// Images honour their fill: bars by cutting the quad and its texels, rings by a triangle fan.
/// Texts use the shipped TTF faces through FontStashSharp.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly UiBatch _batch;
    private readonly UiFonts _fonts;
    private readonly UiGuiPainter _painter;
    private readonly GlyphsOnly _glyphsOnly;
    private bool _fontErrorLogged;

    /// <summary>Draws with <paramref name="fonts"/>, which it owns from now on.</summary>
    public UiRenderer(GraphicsDevice device, UiFonts fonts)
    {
        _device = device;
        _batch = new UiBatch(device);
        _fonts = fonts;
        _painter = new UiGuiPainter(_batch, _fonts);
        _glyphsOnly = new GlyphsOnly(device);
    }

    public void Draw(World world)
    {
        if (_fonts.LoadError is { } error && !_fontErrorLogged)
        {
            world.Log.Error(error);
            _fontErrorLogged = true;
        }
        var width = world.Render.ScreenWidth;
        var height = world.Render.ScreenHeight;
        _fonts.BeginFrame();
        var ui = world.Input.Ui;
        // Frame steps may have moved, shown or hidden elements since the input dispatch laid them out.
        ui.Layout();
        var screen = ui.ScreenSize;
        _batch.Begin(width, height);
        try
        {
            var items = ui.Items;
            for (var i = 0; i < items.Count; i++) DrawItem(items[i], screen);
            DrawFocusFrame(ui, world.Time.RealTime);
            _painter.SetScreen(width, height);
            world.Gui(_painter);
        }
        finally
        {
            _batch.End();
        }
    }

    /// <summary>
    /// Puts on the GPU what the canvases' next draw needs, before anything of the frame is drawn:
    /// every shown image's texture and every shown text's glyphs. The GL device finishes all the
    /// drawing queued before a texture upload, so uploads in the middle of a frame stall it once
    /// each; the host calls this before its first frame, which has everything still to upload.
    /// </summary>
    public void Prepare(World world)
    {
        var ui = world.Input.Ui;
        ui.Layout();
        var screen = ui.ScreenSize;
        var items = ui.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var graphic = item.Graphic;
            if (graphic is null || !graphic.IsActiveAndEnabled || graphic.DrawColor.A <= 0f) continue;
            if (graphic is Image { Sprite: { } sprite })
            {
                GpuTextures.Get(_device, sprite);
            }
            else if (graphic is Text text && Draws(text))
            {
                _fonts.Get(PixelSize(text, item, screen), text.Bold)?.DrawText(_glyphsOnly, text.Content, Vector2.Zero, XnaColor.White);
            }
        }
    }

    /// <summary>Draws nothing: the fonts, drawing a text to it, put the text's glyphs into their atlas.</summary>
    private sealed class GlyphsOnly(GraphicsDevice device) : FontStashSharp.Interfaces.IFontStashRenderer
    {
        public GraphicsDevice GraphicsDevice => device;

        public void Draw(Texture2D texture, Vector2 pos, Rectangle? src, XnaColor color, float rotation, Vector2 scale, float depth)
        {
        }
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _batch.Dispose();
    }

    private void DrawItem(in UiDrawItem item, NVector2 screen)
    {
        var graphic = item.Graphic;
        if (graphic is null || !graphic.IsActiveAndEnabled) return;
        var color = graphic.DrawColor;
        if (color.A <= 0f) return;
        switch (graphic)
        {
            case Image image:
                // Nothing of an image shows outside its rectangle; a text may run past its own.
                if (!item.HasArea) return;
                DrawImage(image, item, UiBatch.ToXna(color));
                break;
            case Text text:
                DrawText(text, item, UiBatch.ToXna(color), screen);
                break;
        }
    }

    /// <summary>A gold frame round the focused control, gently pulsing, drawn over everything.</summary>
    private void DrawFocusFrame(UiSystem ui, float realTime)
    {
        if (!ui.FocusVisible || ui.Focused is not { } focus) return;
        var items = ui.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Rect != focus.Rect) continue;
            var r = item.LocalRect;
            const float gap = 5f, width = 4f;
            var pulse = 0.75f + 0.25f * MathF.Sin(realTime * 6f);
            var c = UiBatch.ToXna(new DeepStrike.Engine.Rendering.Color(1f, 0.82f, 0.25f, pulse));
            var x0 = r.X - gap - width;
            var y0 = r.Y - gap - width;
            var w = r.Width + 2f * (gap + width);
            var h = r.Height + 2f * (gap + width);
            _batch.UseSampler(true);
            _batch.DrawQuad(_batch.White, null, item.ToScreen, new RectF(x0, y0, w, width), c);
            _batch.DrawQuad(_batch.White, null, item.ToScreen, new RectF(x0, y0 + h - width, w, width), c);
            _batch.DrawQuad(_batch.White, null, item.ToScreen, new RectF(x0, y0 + width, width, h - 2f * width), c);
            _batch.DrawQuad(_batch.White, null, item.ToScreen, new RectF(x0 + w - width, y0 + width, width, h - 2f * width), c);
            return;
        }
    }

    private void DrawImage(Image image, in UiDrawItem item, XnaColor color)
    {
        var local = image.GetDrawRect(item.LocalRect);
        var sprite = image.Sprite;
        var texture = sprite is null ? _batch.White : GpuTextures.Get(_device, sprite);
        _batch.UseSampler(sprite?.Smooth ?? true);
        if (image.ClipToEllipse)
        {
            _batch.DrawEllipse(texture, item.ToScreen, local, color);
            return;
        }
        var amount = image.FillAmount;
        var method = amount >= 1f ? FillMethod.None : image.FillMethod;
        switch (method)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                if (amount <= 0f) return;
                var part = ImageFill.LinearPart(method, image.FillOrigin, amount);
                var dest = new RectF(local.X + part.X * local.Width, local.Y + part.Y * local.Height,
                    part.Width * local.Width, part.Height * local.Height);
                Rectangle? source = null;
                if (sprite is not null)
                {
                    // Texture rows run top first; the part is measured from the bottom.
                    var x0 = (int)MathF.Round(part.X * texture.Width);
                    var x1 = Math.Max(x0 + 1, (int)MathF.Round(part.XMax * texture.Width));
                    var y0 = (int)MathF.Round((1f - part.YMax) * texture.Height);
                    var y1 = Math.Max(y0 + 1, (int)MathF.Round((1f - part.Y) * texture.Height));
                    source = new Rectangle(x0, y0, x1 - x0, y1 - y0);
                }
                _batch.DrawQuad(texture, source, item.ToScreen, dest, color);
                break;
            }
            case FillMethod.Radial360:
                _batch.DrawRadial(texture, item.ToScreen, local, color, amount, image.FillOrigin, image.FillClockwise);
                break;
            default:
                _batch.DrawQuad(texture, null, item.ToScreen, local, color);
                break;
        }
    }

    /// <summary>The text has something to show and a font to show it in.</summary>
    private bool Draws(Text text) => text.Content.Length > 0 && text.FontSize > 0f && _fonts.Available;

    /// <summary>The font size in pixels a text is drawn at: its own size at its canvas' scale.</summary>
    private static int PixelSize(Text text, in UiDrawItem item, NVector2 screen) => UiFonts.PixelSize(text.FontSize * item.Canvas.ComputeScale(screen));

    private void DrawText(Text text, in UiDrawItem item, XnaColor color, NVector2 screen)
    {
        if (!Draws(text)) return;
        var content = text.Content;
        var px = PixelSize(text, item, screen);
        var font = _fonts.Get(px, text.Bold);
        var local = item.LocalRect;
        // Element units per font pixel: the glyphs are made at the canvas' scale and stretched by the element's own.
        var unit = text.FontSize / px;
        var layout = _fonts.Layout(content, px, text.Bold, text.Wrap ? local.Width / unit : 0f);
        if (font is null || layout is null) return;

        var m = item.ToScreen;
        var origin = _batch.FlipY(NVector2.Transform(NVector2.Zero, m));
        var across = _batch.FlipY(NVector2.Transform(NVector2.UnitX, m)) - origin;
        var down = _batch.FlipY(NVector2.Transform(-NVector2.UnitY, m)) - origin;
        var scale = new Vector2(across.Length() * unit, down.Length() * unit);
        if (scale.X < 1e-5f || scale.Y < 1e-5f) return;
        var rotation = MathF.Atan2(across.Y, across.X);

        var align = text.Alignment;
        var lineHeight = layout.LineHeight * unit;
        var top = UiTextPlacement.Top(align, local.Y, local.Height, layout.Height * unit, yDown: false);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var left = UiTextPlacement.Left(align, local.X, local.Width, line.Width * unit);
            var at = _batch.FlipY(NVector2.Transform(new NVector2(left, top - i * lineHeight), m));
            _batch.DrawTextLine(font, content, line, at, color, rotation, scale);
        }
    }
}
