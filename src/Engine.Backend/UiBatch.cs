using DeepStrike.Engine.UI;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = DeepStrike.Engine.Rendering.Color;
using NMatrix3x2 = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace DeepStrike.Engine.Backend;

/// <summary>
/// The 2D drawing shared by the canvases and the GUI pass: one SpriteBatch in screen pixels
/// (top-left origin), a white pixel for flat boxes, and triangle fans for radial fills, drawn
/// between batches with a BasicEffect. Colours go out premultiplied, like the textures.
/// </summary>
internal sealed class UiBatch : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly BasicEffect _effect;
    private const int MaxFanPoints = ImageFill.EllipseSegments + 2;

    private readonly VertexPositionColorTexture[] _fanVertices = new VertexPositionColorTexture[MaxFanPoints];
    private readonly short[] _fanIndices = new short[(MaxFanPoints - 2) * 3];
    private readonly NVector2[] _fanPoints = new NVector2[MaxFanPoints];
    private Matrix _toViewport = Matrix.Identity;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private bool _open;

    public UiBatch(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { XnaColor.White });
        for (var i = 0; i < MaxFanPoints - 2; i++)
        {
            _fanIndices[i * 3] = 0;
            _fanIndices[i * 3 + 1] = (short)(i + 1);
            _fanIndices[i * 3 + 2] = (short)(i + 2);
        }
    }

    public GraphicsDevice Device => _device;

    public SpriteBatch Sprites => _batch;

    public Texture2D White { get; }

    /// <summary>Screen height in layout pixels, for turning y-up positions into y-down ones.</summary>
    public float ScreenHeight { get; private set; }

    /// <summary>Starts a run of drawing in layout pixels of a <paramref name="width"/> x <paramref name="height"/> screen.</summary>
    public void Begin(float width, float height)
    {
        ScreenHeight = height;
        var vp = _device.Viewport;
        // The host keeps the layout size equal to the back buffer; if not, stretch to fit.
        _toViewport = width > 0f && height > 0f && (vp.Width != (int)width || vp.Height != (int)height)
            ? Matrix.CreateScale(vp.Width / width, vp.Height / height, 1f)
            : Matrix.Identity;
        _sampler = SamplerState.LinearClamp;
        Open();
    }

    public void End()
    {
        if (!_open) return;
        _batch.End();
        _open = false;
    }

    /// <summary>Smooth or hard texels; changing it starts a new batch.</summary>
    public void UseSampler(bool smooth)
    {
        var wanted = smooth ? SamplerState.LinearClamp : SamplerState.PointClamp;
        if (ReferenceEquals(wanted, _sampler)) return;
        End();
        _sampler = wanted;
        Open();
    }

    public static XnaColor ToXna(EngineColor c)
    {
        var a = c.A <= 0f ? 0f : c.A >= 1f ? 1f : c.A;
        return new XnaColor(EngineColor.ToByte(c.R * a), EngineColor.ToByte(c.G * a), EngineColor.ToByte(c.B * a), EngineColor.ToByte(a));
    }

    /// <summary>A y-up screen point (bottom-left origin) as a y-down one.</summary>
    public Vector2 FlipY(NVector2 p) => new(p.X, ScreenHeight - p.Y);

    /// <summary>
    /// Draws <paramref name="source"/> of a texture over a rectangle given in an element's own units
    /// (y up), placed on screen by <paramref name="toScreen"/> (to y-up pixels); turned, scaled and
    /// mirrored elements come out right.
    /// </summary>
    public void DrawQuad(Texture2D texture, Rectangle? source, in NMatrix3x2 toScreen, RectF local, XnaColor color)
    {
        var topLeft = FlipY(NVector2.Transform(new NVector2(local.X, local.YMax), toScreen));
        var topRight = FlipY(NVector2.Transform(new NVector2(local.XMax, local.YMax), toScreen));
        var bottomLeft = FlipY(NVector2.Transform(new NVector2(local.X, local.Y), toScreen));
        var across = topRight - topLeft;
        var down = bottomLeft - topLeft;
        var w = across.Length();
        var h = down.Length();
        if (w < 1e-4f || h < 1e-4f) return;
        var srcW = source?.Width ?? texture.Width;
        var srcH = source?.Height ?? texture.Height;
        var rotation = MathF.Atan2(across.Y, across.X);
        var effects = SpriteEffects.None;
        var at = topLeft;
        // Mirrored (negative scale): draw from the other edge with the rows flipped.
        if (across.X * down.Y - across.Y * down.X < 0f)
        {
            effects = SpriteEffects.FlipVertically;
            at = bottomLeft;
        }
        _batch.Draw(texture, at, source, color, rotation, Vector2.Zero, new Vector2(w / srcW, h / srcH), effects, 0f);
    }

    /// <summary>A rectangle in y-down screen pixels, turned clockwise by <paramref name="radians"/> about <paramref name="pivot"/>.</summary>
    public void DrawScreenRect(Texture2D texture, RectF rect, XnaColor color, float radians, NVector2 pivot)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var at = new Vector2(rect.X, rect.Y);
        if (radians != 0f)
        {
            var (s, c) = MathF.SinCos(radians);
            var dx = rect.X - pivot.X;
            var dy = rect.Y - pivot.Y;
            at = new Vector2(pivot.X + dx * c - dy * s, pivot.Y + dx * s + dy * c);
        }
        _batch.Draw(texture, at, null, color, radians, Vector2.Zero,
            new Vector2(rect.Width / texture.Width, rect.Height / texture.Height), SpriteEffects.None, 0f);
    }

    /// <summary>One line of text with its top-left at <paramref name="at"/> (y-down pixels).</summary>
    public void DrawTextLine(SpriteFontBase font, string text, UiTextLine line, Vector2 at, XnaColor color, float rotation, Vector2 scale)
    {
        if (line.Length <= 0) return;
        font.DrawText(_batch, new StringSegment(text, line.Start, line.Length), at, color, rotation, Vector2.Zero, scale);
    }

    /// <summary>
    /// A radial fill: the fan of <see cref="ImageFill.RadialFan"/> over the rectangle <paramref name="local"/>
    /// (element units, y up), textured with the whole texture.
    /// </summary>
    public void DrawRadial(Texture2D texture, in NMatrix3x2 toScreen, RectF local, XnaColor color, float amount, FillOrigin origin, bool clockwise)
    {
        DrawFan(texture, toScreen, local, color, ImageFill.RadialFan(amount, origin, clockwise, _fanPoints));
    }

    /// <summary>The ellipse inscribed in <paramref name="local"/>, textured with the whole texture.</summary>
    public void DrawEllipse(Texture2D texture, in NMatrix3x2 toScreen, RectF local, XnaColor color) =>
        DrawFan(texture, toScreen, local, color, ImageFill.EllipseFan(_fanPoints));

    private void DrawFan(Texture2D texture, in NMatrix3x2 toScreen, RectF local, XnaColor color, int n)
    {
        if (n < 3) return;
        for (var i = 0; i < n; i++)
        {
            var p = _fanPoints[i];
            var onScreen = FlipY(NVector2.Transform(new NVector2(local.X + p.X * local.Width, local.Y + p.Y * local.Height), toScreen));
            _fanVertices[i] = new VertexPositionColorTexture(new Vector3(onScreen, 0f), color, new Vector2(p.X, 1f - p.Y));
        }
        // The fan is not a sprite: finish the batch so far, draw it, carry on.
        End();
        var vp = _device.Viewport;
        _effect.World = _toViewport;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0f, vp.Width, vp.Height, 0f, 0f, 1f);
        _effect.Texture = texture;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = _sampler;
        var passes = _effect.CurrentTechnique.Passes;
        for (var i = 0; i < passes.Count; i++)
        {
            passes[i].Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _fanVertices, 0, n, _fanIndices, 0, n - 2);
        }
        Open();
    }

    public void Dispose()
    {
        _batch.Dispose();
        _effect.Dispose();
        White.Dispose();
    }

    private void Open()
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, _sampler, DepthStencilState.None, RasterizerState.CullNone,
            null, _toViewport);
        _open = true;
    }
}
