using Microsoft.Xna.Framework.Graphics;
using EngineTexture = DeepStrike.Engine.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace DeepStrike.Engine.Backend;

/// <summary>
/// The GPU copies of engine textures, shared by the 3D and UI passes. Pixels go up with their
/// colour multiplied by alpha, which is what BasicEffect and SpriteBatch's alpha blending expect;
/// a texture goes up again after its version changes. A render-target texture is a
/// <see cref="RenderTarget2D"/> with a depth buffer, made at its size on first use.
/// </summary>
internal static class GpuTextures
{
    private static XnaColor[] s_scratch = Array.Empty<XnaColor>();

    public static Texture2D Get(GraphicsDevice device, EngineTexture texture)
    {
        if (texture.GpuHandle is Handle h && h.Device == device && !h.Gpu.IsDisposed)
        {
            if (texture.IsRenderTarget || h.Version == texture.Version) return h.Gpu;
            Upload(h.Gpu, texture);
            h.Version = texture.Version;
            return h.Gpu;
        }
        (texture.GpuHandle as Handle)?.Gpu.Dispose();
        Texture2D gpu;
        if (texture.IsRenderTarget)
        {
            gpu = new RenderTarget2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color,
                DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents) { Name = texture.Name };
        }
        else
        {
            gpu = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name };
            Upload(gpu, texture);
        }
        texture.GpuHandle = new Handle(device, gpu, texture.Version);
        return gpu;
    }

    /// <summary>The render target of a render-target texture (made if needed).</summary>
    public static RenderTarget2D GetRenderTarget(GraphicsDevice device, EngineTexture texture) =>
        (RenderTarget2D)Get(device, texture);

    /// <summary>Frees a texture's GPU copy now rather than when it is collected.</summary>
    public static void Release(EngineTexture texture)
    {
        if (texture.GpuHandle is Handle h) h.Gpu.Dispose();
        texture.GpuHandle = null;
    }

    private static void Upload(Texture2D gpu, EngineTexture texture)
    {
        var src = texture.Pixels;
        if (s_scratch.Length < src.Length) s_scratch = new XnaColor[src.Length];
        for (var i = 0; i < src.Length; i++)
        {
            var c = src[i];
            var a = c.A <= 0f ? 0f : c.A >= 1f ? 1f : c.A;
            s_scratch[i] = new XnaColor(
                Rendering.Color.ToByte(c.R * a), Rendering.Color.ToByte(c.G * a), Rendering.Color.ToByte(c.B * a), Rendering.Color.ToByte(a));
        }
        gpu.SetData(s_scratch, 0, src.Length);
    }

    private sealed class Handle
    {
        public Handle(GraphicsDevice device, Texture2D gpu, int version)
        {
            Device = device;
            Gpu = gpu;
            Version = version;
        }

        public GraphicsDevice Device { get; }
        public Texture2D Gpu { get; }
        public int Version { get; set; }
    }
}
