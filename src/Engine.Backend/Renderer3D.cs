using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Color = DeepStrike.Engine.Rendering.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace DeepStrike.Engine.Backend;

/// <summary>
/// Draws the world for every enabled camera: cameras with a target texture first (each only while
/// something can show its picture, see <see cref="RenderWorld.IsShown"/>), then the screen
/// cameras, each group in ascending depth. Per camera: clear, opaque surfaces sorted by material
/// (then near to far), transparent ones back to front, then particles. Small meshes that have held
/// still for a while are merged once per material and patch of the world into GPU buffers that are
/// drawn as they are until a member moves or changes (see <see cref="StaticBatching"/>); small
/// meshes that move (shots, shells, buoys) are merged on the CPU each frame into one draw per
/// material, and particles into one draw per texture and blend; everything else is one draw from
/// its cached GPU buffers, a large mesh only the pieces of it in the camera's view (see
/// <see cref="MeshPieces"/>).
///
/// The engine's world is left-handed (+Z forward). Its own view and projection map a point to the
/// same clip position as a right-handed pipeline would, so the view handed to BasicEffect is
/// followed by a Z flip and the projection preceded by one: the product is unchanged (the picture
/// and its winding stay exactly as the engine's cameras compute them), while BasicEffect's fog,
/// which reads depth as -Z in view space, sees the distances it expects.
/// </summary>
internal sealed class Renderer3D : IDisposable
{
    /// <summary>Meshes up to this many vertices are merged per material instead of drawn one by one.</summary>
    private const int BatchVertexLimit = 300;
    private const int BatchVertexCapacity = 16384;
    private const int MaxParticleQuads = 8192;

    /// <summary>
    /// Dynamic buffers are used in turn: refilling the one the previous draw read makes a software
    /// GL driver wait for that draw to finish, a fresh one does not.
    /// </summary>
    private const int DynamicRing = 3;

    private static readonly Matrix4x4 s_flipZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly Comparison<DrawItem> s_byMaterial = static (a, b) => a.SortKey.CompareTo(b.SortKey);
    private static readonly Comparison<DrawItem> s_backToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<EmitterItem> s_emittersBackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly Material _defaultMaterial = new("Default");
    private readonly List<Camera> _cameraOrder = new();
    private readonly Light?[] _lights = new Light?[RenderWorld.MaxDirectionalLights];
    private readonly RasterizerState _cullClockwise;
    private readonly RasterizerState _cullCounterClockwise;
    private readonly RasterizerState _cullNone;
    private readonly RasterizerState _scissor;
    private readonly BlendState _additive;
    private readonly Texture2D _white;
    // The particle sprites and the dynamic buffers are made when first drawn: a start whose first
    // frames need none of them (the menu) does not wait for them.
    private readonly Texture2D?[] _sprites = new Texture2D?[3];
    private readonly StaticBatching _static;

    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private int _opaqueCount;
    private int _transparentCount;
    private EmitterItem[] _emitters = new EmitterItem[32];
    private int _emitterCount;

    // Batch of small meshes, merged on the CPU.
    private GpuVertex[] _batchVertices = new GpuVertex[BatchVertexCapacity];
    private int[] _batchIndices = new int[BatchVertexCapacity * 6];
    private readonly DynamicVertexBuffer?[] _batchVb = new DynamicVertexBuffer?[DynamicRing];
    private readonly DynamicIndexBuffer?[] _batchIb = new DynamicIndexBuffer?[DynamicRing];
    private int _batchRing;
    private int _batchStart;
    private int _batchItems;
    private int _batchVertexCount;
    private int _batchIndexCount;
    private DrawItem[] _batchSource = Array.Empty<DrawItem>();

    // Particles: quads built each frame into one dynamic buffer with a fixed index pattern.
    private readonly GpuVertex[] _particleVertices = new GpuVertex[MaxParticleQuads * 4];
    private readonly DynamicVertexBuffer?[] _particleVb = new DynamicVertexBuffer?[DynamicRing];
    private int _particleRing;
    private IndexBuffer? _particleIb;
    private int _particleQuads;
    private Texture2D? _particleTexture;
    private bool _particleAdditive;

    // Per-camera state.
    private RenderStats _stats = new();
    private Vector3 _cameraPosition;
    private Vector3 _cameraForward;
    private Vector3 _cameraRight;
    private Vector3 _cameraUp;
    private XVector3 _fogColor;
    private Material? _boundMaterial;
    private bool _boundMirrored;
    private bool _worldIsIdentity;
    private Frustum _frustum;
    private readonly IndexRun[] _runs = new IndexRun[MeshPieces.MaxSide * MeshPieces.MaxSide];
    private readonly List<RenderTarget2D> _drawnTargets = new();
    private readonly VertexPositionColorTexture[] _nothing = new VertexPositionColorTexture[3];

    public Renderer3D(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device)
        {
            VertexColorEnabled = true,
            SpecularColor = XVector3.Zero,
            SpecularPower = 16f,
        };
        _cullClockwise = new RasterizerState { CullMode = CullMode.CullClockwiseFace };
        _cullCounterClockwise = new RasterizerState { CullMode = CullMode.CullCounterClockwiseFace };
        _cullNone = new RasterizerState { CullMode = CullMode.None };
        _scissor = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        // Colours are premultiplied by alpha, so additive light is simply One + One.
        _additive = new BlendState
        {
            ColorSourceBlend = Blend.One,
            ColorDestinationBlend = Blend.One,
            AlphaSourceBlend = Blend.Zero,
            AlphaDestinationBlend = Blend.One,
        };
        _white = GpuTextures.Get(device, TextureFactory.Solid(Color.White, 2, 2, "White"));
        _static = new StaticBatching(BatchVertexLimit, _defaultMaterial);
    }

    private Texture2D Sprite(ParticleSprite kind) => _sprites[(int)kind] ??= GpuTextures.Get(_device, kind switch
    {
        ParticleSprite.SoftCircle => TextureFactory.Circle(64, Color.White, 0.7f, "ParticleSoftCircle"),
        ParticleSprite.Ring => TextureFactory.Ring(64, Color.White, 0.18f, 0.12f, "ParticleRing"),
        _ => TextureFactory.Solid(Color.White, 4, 4, "ParticleSquare"),
    });

    /// <summary>The fixed index pattern of the particle quads.</summary>
    private IndexBuffer ParticleIndices()
    {
        if (_particleIb is not null) return _particleIb;
        _particleIb = new IndexBuffer(_device, IndexElementSize.SixteenBits, MaxParticleQuads * 6, BufferUsage.WriteOnly);
        var quadIndices = new ushort[MaxParticleQuads * 6];
        for (var q = 0; q < MaxParticleQuads; q++)
        {
            var v = (ushort)(q * 4);
            var i = q * 6;
            quadIndices[i] = v;
            quadIndices[i + 1] = (ushort)(v + 1);
            quadIndices[i + 2] = (ushort)(v + 2);
            quadIndices[i + 3] = v;
            quadIndices[i + 4] = (ushort)(v + 2);
            quadIndices[i + 5] = (ushort)(v + 3);
        }
        _particleIb.SetData(quadIndices);
        return _particleIb;
    }

    /// <summary>Front faces wind clockwise on screen; this is the state that culls the back ones.</summary>
    internal RasterizerState CullBackFaces => _cullCounterClockwise;

    public void Draw(World world)
    {
        var render = world.Render;
        _stats = render.Stats;
        _stats.Reset();
        OrderCameras(render);
        PickLights(render);
        _static.Update(render.Renderers);
        var groups = _static.Groups;
        for (var i = 0; i < groups.Count; i++)
        {
            if (groups[i].Members.Count > 0 || groups[i].GpuData is not GroupBuffers emptied) continue;
            emptied.Dispose();
            groups[i].GpuData = null;
        }

        RenderTarget2D? bound = null;
        var onScreen = false;
        for (var i = 0; i < _cameraOrder.Count; i++)
        {
            var cam = _cameraOrder[i];
            var target = cam.TargetTexture;
            // A picture nothing shows this frame is not drawn (the HUD's hidden radar map).
            if (target is not null && !render.IsShown(target)) continue;
            var rt = target is null ? null : GpuTextures.GetRenderTarget(_device, target);
            if (rt is null)
            {
                if (!onScreen) BeginScreen();
                onScreen = true;
            }
            else if (rt != bound)
            {
                _device.SetRenderTarget(rt);
                bound = rt;
                if (!_drawnTargets.Contains(rt)) _drawnTargets.Add(rt);
            }
            DrawCamera(render, cam, rt);
            // Screen cameras come last, so another follows this one: the driver may raster this
            // camera's picture on its own threads while the next one's are being sent.
            if (rt is null && i < _cameraOrder.Count - 1) GlFlush.Run();
        }
        if (!onScreen) BeginScreen();
        UseWholeScreen();
        // Leave the device as the UI pass expects to find it.
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
    }

    /// <summary>
    /// Turns from the texture cameras (drawn first) to the screen: the back buffer is bound, each
    /// texture drawn into this frame is read once by a triangle of no area while nothing else is
    /// waiting to be drawn, and the screen is cleared. A software GL driver finishes a texture's
    /// drawing when it is first read; read first by the UI (the radar shows the map) it would have
    /// to finish the whole frame drawn so far at that point and start a second one. The clear comes
    /// after the texture cameras so it joins the screen cameras' own drawing rather than being
    /// finished on its own when the first texture is bound.
    /// </summary>
    private void BeginScreen()
    {
        _device.SetRenderTarget(null);
        if (_drawnTargets.Count > 0)
        {
            var e = _effect;
            e.World = XMatrix.Identity;
            e.View = XMatrix.Identity;
            e.Projection = XMatrix.Identity;
            _worldIsIdentity = true;
            e.LightingEnabled = false;
            e.FogEnabled = false;
            e.TextureEnabled = true;
            _boundMaterial = null;
            _device.BlendState = BlendState.Opaque;
            _device.DepthStencilState = DepthStencilState.None;
            _device.RasterizerState = _cullNone;
            for (var i = 0; i < _drawnTargets.Count; i++)
            {
                e.Texture = _drawnTargets[i];
                e.CurrentTechnique.Passes[0].Apply();
                _device.DrawUserPrimitives(PrimitiveType.TriangleList, _nothing, 0, 1);
            }
            _drawnTargets.Clear();
        }
        // Whatever no screen camera covers stays black, not last frame's picture.
        UseWholeScreen();
        _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XColor.Black, 1f, 0);
    }

    private void UseWholeScreen()
    {
        var pp = _device.PresentationParameters;
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private void OrderCameras(RenderWorld render)
    {
        _cameraOrder.Clear();
        var cams = render.Cameras;
        for (var i = 0; i < cams.Count; i++) _cameraOrder.Add(cams[i]);
        // Insertion sort: few cameras, stable (equal depths keep their enable order), no allocation.
        for (var i = 1; i < _cameraOrder.Count; i++)
        {
            var c = _cameraOrder[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(_cameraOrder[j], c))
            {
                _cameraOrder[j + 1] = _cameraOrder[j];
                j--;
            }
            _cameraOrder[j + 1] = c;
        }
    }

    /// <summary>Texture cameras go first so the screen cameras and the UI can show what they drew.</summary>
    private static bool DrawsAfter(Camera a, Camera b)
    {
        var at = a.TargetTexture is not null;
        var bt = b.TargetTexture is not null;
        if (at != bt) return !at;
        return a.Depth > b.Depth;
    }

    private void PickLights(RenderWorld render)
    {
        Array.Clear(_lights);
        var lights = render.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var strength = Brightness(l);
            if (strength <= 0f) continue;
            // Keep the brightest few, ordered brightest first.
            for (var slot = 0; slot < _lights.Length; slot++)
            {
                var held = _lights[slot];
                if (held is not null && Brightness(held) >= strength) continue;
                for (var k = _lights.Length - 1; k > slot; k--) _lights[k] = _lights[k - 1];
                _lights[slot] = l;
                break;
            }
        }
        var e = _effect;
        SetLight(e.DirectionalLight0, _lights[0]);
        SetLight(e.DirectionalLight1, _lights[1]);
        SetLight(e.DirectionalLight2, _lights[2]);
        var a = render.AmbientColor;
        e.AmbientLightColor = new XVector3(a.R, a.G, a.B);
    }

    private static float Brightness(Light l) => l.Intensity * MathF.Max(l.Color.R, MathF.Max(l.Color.G, l.Color.B));

    private static void SetLight(DirectionalLight slot, Light? light)
    {
        if (light is null)
        {
            slot.Enabled = false;
            return;
        }
        var d = light.Direction;
        var c = light.Color;
        var k = light.Intensity;
        slot.Enabled = true;
        slot.Direction = new XVector3(d.X, d.Y, d.Z);
        slot.DiffuseColor = new XVector3(c.R * k, c.G * k, c.B * k);
        slot.SpecularColor = XVector3.Zero;
    }

    private void DrawCamera(RenderWorld render, Camera cam, RenderTarget2D? rt)
    {
        var targetHeight = rt?.Height ?? _device.PresentationParameters.BackBufferHeight;
        var targetWidth = rt?.Width ?? _device.PresentationParameters.BackBufferWidth;
        var r = cam.PixelRect;
        // Engine rectangles start at the bottom-left; the device's at the top-left.
        var x = Math.Clamp((int)MathF.Round(r.X), 0, targetWidth);
        var w = Math.Clamp((int)MathF.Round(r.X + r.Width), 0, targetWidth) - x;
        var yBottom = Math.Clamp((int)MathF.Round(r.Y), 0, targetHeight);
        var yTop = Math.Clamp((int)MathF.Round(r.Y + r.Height), 0, targetHeight);
        var h = yTop - yBottom;
        if (w <= 0 || h <= 0) return;
        _device.Viewport = new Viewport(x, targetHeight - yTop, w, h, 0f, 1f);
        _stats.CamerasDrawn++;

        if (cam.ClearFlags != CameraClearFlags.Nothing)
        {
            // The GL device clears the whole target whatever the viewport; a scissor keeps it inside.
            var partial = x > 0 || w < targetWidth || yBottom > 0 || yTop < targetHeight;
            if (partial)
            {
                _device.RasterizerState = _scissor;
                _device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(x, targetHeight - yTop, w, h);
            }
            var cc = cam.ClearColor;
            if (cam.ClearFlags == CameraClearFlags.Color)
                _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, new XColor(cc.R, cc.G, cc.B, cc.A), 1f, 0);
            else
                _device.Clear(ClearOptions.DepthBuffer, XColor.Black, 1f, 0);
            if (partial)
            {
                _device.RasterizerState = _cullNone;
                _device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(0, 0, targetWidth, targetHeight);
            }
        }

        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        var frustum = new Frustum(view * proj);
        _frustum = frustum;
        var t = cam.Transform;
        _cameraPosition = t.Position;
        var rot = t.Rotation;
        _cameraForward = Vector3.Transform(Vector3.UnitZ, rot);
        _cameraRight = Vector3.Transform(Vector3.UnitX, rot);
        _cameraUp = Vector3.Transform(Vector3.UnitY, rot);

        var e = _effect;
        e.View = ToXna(view * s_flipZ);
        e.Projection = ToXna(s_flipZ * proj);
        e.FogEnabled = render.FogEnabled && cam.UseFog;
        if (e.FogEnabled)
        {
            render.GetLinearFogRange(out var fogStart, out var fogEnd);
            e.FogStart = fogStart;
            e.FogEnd = fogEnd;
            var f = render.FogColor;
            _fogColor = new XVector3(f.R, f.G, f.B);
            e.FogColor = _fogColor;
        }

        Collect(render, cam, frustum);

        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _boundMaterial = null;
        new Span<DrawItem>(_opaque, 0, _opaqueCount).Sort(s_byMaterial);
        DrawList(_opaque, _opaqueCount);

        if (_transparentCount > 0)
        {
            _device.BlendState = BlendState.AlphaBlend;
            _device.DepthStencilState = DepthStencilState.DepthRead;
            _boundMaterial = null;
            new Span<DrawItem>(_transparent, 0, _transparentCount).Sort(s_backToFront);
            DrawList(_transparent, _transparentCount);
        }

        DrawParticles(render, cam, frustum);

        // Drop references so destroyed objects are not kept alive by the scratch arrays.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
        Array.Clear(_emitters, 0, _emitterCount);
    }

    private void Collect(RenderWorld render, Camera cam, in Frustum frustum)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        var renderers = render.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (r.StaticGroup is not null || mesh is null || mesh.TriangleCount == 0 || !cam.DrawsLayer(r.Entity.Layer)) continue;
            r.GetWorldBounds(out var min, out var max);
            if (!frustum.Intersects(min, max))
            {
                _stats.CulledRenderers++;
                continue;
            }
            var material = r.Material ?? _defaultMaterial;
            if (ReadsOwnTarget(material, cam)) continue;
            _stats.VisibleRenderers++;
            var item = new DrawItem
            {
                Mesh = mesh,
                Material = material,
                World = r.Transform.WorldMatrix,
                Distance = ViewDistance(min, max),
            };
            if (material.Transparent)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = item;
            }
            else
            {
                AddOpaque(ref item);
            }
        }
        var groups = _static.Groups;
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Members.Count == 0 || !cam.DrawsLayer(g.Layer)) continue;
            var material = g.Material;
            if (ReadsOwnTarget(material, cam)) continue;
            g.GetBounds(out var min, out var max);
            if (!frustum.Intersects(min, max))
            {
                _stats.CulledRenderers += g.Members.Count;
                continue;
            }
            _stats.VisibleRenderers += g.Members.Count;
            var item = new DrawItem
            {
                Group = g,
                Material = material,
                World = Matrix4x4.Identity,
                Distance = ViewDistance(min, max),
            };
            AddOpaque(ref item);
        }
    }

    /// <summary>A surface showing the very texture this camera draws into would read what it writes.</summary>
    private static bool ReadsOwnTarget(Material material, Camera cam) => material.Texture is not null && material.Texture == cam.TargetTexture;

    /// <summary>How far ahead of the camera the middle of a world box lies.</summary>
    private float ViewDistance(Vector3 min, Vector3 max) => Vector3.Dot((min + max) * 0.5f - _cameraPosition, _cameraForward);

    private void AddOpaque(ref DrawItem item)
    {
        // Group by material, then near to far inside a group so hidden pixels are skipped early.
        item.SortKey = ((long)item.Material.Id << 32) | BitConverter.SingleToUInt32Bits(MathF.Max(0f, item.Distance));
        if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
        _opaque[_opaqueCount++] = item;
    }

    private void DrawList(DrawItem[] items, int count)
    {
        _batchSource = items;
        _batchItems = 0;
        for (var i = 0; i < count; i++)
        {
            ref var item = ref items[i];
            if (_batchItems > 0 && items[_batchStart].Material != item.Material) FlushBatch();
            if (item.Group is not null)
            {
                FlushBatch();
                DrawGroup(item.Group);
                continue;
            }
            if (item.Mesh.VertexCount <= BatchVertexLimit)
            {
                if (_batchItems > 0 && _batchVertexCount + item.Mesh.VertexCount > BatchVertexCapacity) FlushBatch();
                if (_batchItems == 0)
                {
                    _batchStart = i;
                    _batchVertexCount = 0;
                }
                _batchItems++;
                _batchVertexCount += item.Mesh.VertexCount;
                continue;
            }
            FlushBatch();
            DrawSingle(ref item);
        }
        FlushBatch();
        _batchSource = Array.Empty<DrawItem>();
    }

    /// <summary>Draws the pending run of small meshes: one of them as it is, several merged.</summary>
    private void FlushBatch()
    {
        if (_batchItems == 0) return;
        var items = _batchSource;
        var start = _batchStart;
        var n = _batchItems;
        _batchItems = 0;
        if (n == 1)
        {
            DrawSingle(ref items[start]);
            return;
        }
        _batchVertexCount = 0;
        _batchIndexCount = 0;
        for (var i = start; i < start + n; i++) AppendTransformed(ref items[i]);
        DrawMerged(items[start].Material);
    }

    private void DrawSingle(ref DrawItem item)
    {
        var mesh = item.Mesh;
        var material = item.Material;
        var gpu = GpuMesh.Get(_device, mesh);
        if (gpu.Vertices is null || gpu.Indices is null || gpu.PrimitiveCount == 0) return;
        // BasicEffect cannot move texture coordinates: a moved texture draws from a copy with them moved.
        var vertices = material.HasIdentityTextureTransform
            ? gpu.Vertices
            : GpuMesh.GetMovedTexture(_device, mesh, material.TextureScale, material.TextureOffset);
        if (vertices is null) return;
        var mirrored = item.World.GetDeterminant() < 0f;
        Bind(material, mirrored);
        _effect.World = ToXna(item.World);
        _worldIsIdentity = false;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.SetVertexBuffer(vertices);
        _device.Indices = gpu.Indices;
        // A large mesh draws only its pieces in view; a blended one only if no order of its
        // triangles can show (a flat one), as blending follows the order they are drawn in.
        var pieces = gpu.Pieces;
        if (pieces is not null && (!material.Transparent || pieces.IsFlat))
        {
            var runs = pieces.VisibleRuns(item.World, _frustum, _runs);
            for (var i = 0; i < runs; i++)
            {
                var run = _runs[i];
                _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, run.Start, run.Count / 3);
                _stats.DrawCalls++;
                _stats.Triangles += run.Count / 3;
            }
            return;
        }
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, gpu.PrimitiveCount);
        _stats.DrawCalls++;
        _stats.Triangles += gpu.PrimitiveCount;
    }

    /// <summary>Draws a group of still scenery from its own buffers, making them first when its members changed.</summary>
    private void DrawGroup(StaticGroup group)
    {
        if (group.GpuData is not GroupBuffers buffers || buffers.Version != group.Version)
        {
            (group.GpuData as GroupBuffers)?.Dispose();
            buffers = BuildGroup(group);
            group.GpuData = buffers;
        }
        if (buffers.Primitives == 0) return;
        Bind(group.Material, mirrored: false);
        UseIdentityWorld();
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.SetVertexBuffer(buffers.Vertices);
        _device.Indices = buffers.Indices;
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, buffers.Primitives);
        _stats.DrawCalls++;
        _stats.StaticBatches++;
        _stats.Triangles += buffers.Primitives;
    }

    /// <summary>Merges a group's members into world space once and uploads them to buffers of their own.</summary>
    private GroupBuffers BuildGroup(StaticGroup group)
    {
        _batchVertexCount = 0;
        _batchIndexCount = 0;
        var members = group.Members;
        for (var i = 0; i < members.Count; i++)
        {
            var r = members[i];
            var mesh = r.Mesh;
            if (mesh is null) continue;
            var item = new DrawItem { Mesh = mesh, Material = group.Material, World = r.Transform.WorldMatrix };
            AppendTransformed(ref item);
        }
        var result = new GroupBuffers { Version = group.Version };
        if (_batchIndexCount > 0)
        {
            result.Vertices = new VertexBuffer(_device, GpuVertex.Declaration, _batchVertexCount, BufferUsage.WriteOnly);
            result.Vertices.SetData(_batchVertices, 0, _batchVertexCount);
            result.Indices = new IndexBuffer(_device, IndexElementSize.ThirtyTwoBits, _batchIndexCount, BufferUsage.WriteOnly);
            result.Indices.SetData(_batchIndices, 0, _batchIndexCount);
            result.Primitives = _batchIndexCount / 3;
        }
        _batchVertexCount = 0;
        _batchIndexCount = 0;
        return result;
    }

    /// <summary>Adds a mesh, moved into world space (and its texture coordinates moved), to the merge buffers.</summary>
    private void AppendTransformed(ref DrawItem item)
    {
        var mesh = item.Mesh;
        var vCount = mesh.VertexCount;
        var iCount = mesh.Indices.Length;
        EnsureBatchCapacity(_batchVertexCount + vCount, _batchIndexCount + iCount);
        var m = item.World;
        var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        var material = item.Material;
        var scale = material.TextureScale;
        var offset = material.TextureOffset;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var baseVertex = _batchVertexCount;
        for (var v = 0; v < vCount; v++)
        {
            ref var o = ref _batchVertices[baseVertex + v];
            var p = Vector3.Transform(positions[v], m);
            var n = Vector3.TransformNormal(normals[v], nm);
            var len = n.Length();
            if (len > 1e-12f) n /= len;
            var uv = uvs[v] * scale + offset;
            o.Position = new XVector3(p.X, p.Y, p.Z);
            o.Normal = new XVector3(n.X, n.Y, n.Z);
            o.TextureCoordinate = new XVector2(uv.X, uv.Y);
            o.Color = colors is null ? XColor.White : GpuMesh.ToPremultiplied(colors[v]);
        }
        // A mirroring matrix turns faces inside out; swapping two corners turns them back.
        var mirrored = m.GetDeterminant() < 0f;
        var indices = mesh.Indices;
        var dst = _batchIndices;
        var k = _batchIndexCount;
        for (var t = 0; t < iCount; t += 3)
        {
            dst[k++] = baseVertex + indices[t];
            dst[k++] = baseVertex + indices[mirrored ? t + 2 : t + 1];
            dst[k++] = baseVertex + indices[mirrored ? t + 1 : t + 2];
        }
        _batchVertexCount += vCount;
        _batchIndexCount = k;
    }

    private void EnsureBatchCapacity(int vertices, int indices)
    {
        Grow(ref _batchVertices, vertices, _batchVb);
        Grow(ref _batchIndices, indices, _batchIb);
    }

    /// <summary>Doubles <paramref name="scratch"/> (or more) when it is too small; the ring's buffers are then made again at the new size when next used.</summary>
    private static void Grow<T, TBuffer>(ref T[] scratch, int needed, TBuffer?[] ring) where TBuffer : class, IDisposable
    {
        if (needed <= scratch.Length) return;
        Array.Resize(ref scratch, Math.Max(needed, scratch.Length * 2));
        for (var i = 0; i < ring.Length; i++)
        {
            ring[i]?.Dispose();
            ring[i] = null;
        }
    }

    private void DrawMerged(Material material)
    {
        if (_batchIndexCount == 0) return;
        _batchRing = (_batchRing + 1) % DynamicRing;
        var vb = _batchVb[_batchRing] ??= new DynamicVertexBuffer(_device, GpuVertex.Declaration, _batchVertices.Length, BufferUsage.WriteOnly);
        var ib = _batchIb[_batchRing] ??= new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, _batchIndices.Length, BufferUsage.WriteOnly);
        vb.SetData(_batchVertices, 0, _batchVertexCount, SetDataOptions.Discard);
        ib.SetData(_batchIndices, 0, _batchIndexCount, SetDataOptions.Discard);
        Bind(material, mirrored: false);
        UseIdentityWorld();
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.SetVertexBuffer(vb);
        _device.Indices = ib;
        var primitives = _batchIndexCount / 3;
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, primitives);
        _stats.DrawCalls++;
        _stats.Triangles += primitives;
        _batchVertexCount = 0;
        _batchIndexCount = 0;
    }

    /// <summary>Sets the effect and device state of a material, skipping it when nothing changed.</summary>
    private void Bind(Material material, bool mirrored)
    {
        if (_boundMaterial == material && _boundMirrored == mirrored) return;
        _boundMaterial = material;
        _boundMirrored = mirrored;
        var e = _effect;
        var c = material.Color;
        e.DiffuseColor = new XVector3(c.R, c.G, c.B);
        // BasicEffect multiplies colour by alpha (premultiplied output): an opaque surface keeps alpha 1.
        e.Alpha = material.Transparent ? c.A : 1f;
        var em = material.Emissive;
        e.EmissiveColor = new XVector3(em.R, em.G, em.B);
        e.LightingEnabled = !material.Unlit;
        var tex = material.Texture;
        if (tex is not null)
        {
            e.TextureEnabled = true;
            e.Texture = GpuTextures.Get(_device, tex);
            _device.SamplerStates[0] = Sampler(tex);
        }
        else
        {
            e.TextureEnabled = false;
            e.Texture = _white;
        }
        _device.RasterizerState = material.DoubleSided ? _cullNone : mirrored ? _cullClockwise : _cullCounterClockwise;
    }

    /// <summary>Sets the effect's world to the identity (merged and grouped vertices are already in world space).</summary>
    private void UseIdentityWorld()
    {
        if (_worldIsIdentity) return;
        _effect.World = XMatrix.Identity;
        _worldIsIdentity = true;
    }

    private static SamplerState Sampler(Rendering.Texture t) =>
        t.Smooth
            ? t.Repeat ? SamplerState.LinearWrap : SamplerState.LinearClamp
            : t.Repeat ? SamplerState.PointWrap : SamplerState.PointClamp;

    // --- particles ------------------------------------------------------------------------------

    private void DrawParticles(RenderWorld render, Camera cam, in Frustum frustum)
    {
        _emitterCount = 0;
        var list = render.ParticleEmitters;
        for (var i = 0; i < list.Count; i++)
        {
            var em = list[i];
            if (em.AliveCount == 0 || !cam.DrawsLayer(em.Entity.Layer)) continue;
            em.GetWorldBounds(out var min, out var max);
            if (!frustum.Intersects(min, max)) continue;
            if (_emitterCount == _emitters.Length) Array.Resize(ref _emitters, _emitters.Length * 2);
            _emitters[_emitterCount++] = new EmitterItem
            {
                Emitter = em,
                Distance = ViewDistance(min, max),
            };
        }
        if (_emitterCount == 0) return;
        new Span<EmitterItem>(_emitters, 0, _emitterCount).Sort(s_emittersBackToFront);

        var e = _effect;
        e.World = XMatrix.Identity;
        _worldIsIdentity = true;
        e.LightingEnabled = false;
        e.TextureEnabled = true;
        e.DiffuseColor = XVector3.One;
        e.EmissiveColor = XVector3.Zero;
        e.Alpha = 1f;
        _boundMaterial = null;
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.RasterizerState = _cullNone;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _particleQuads = 0;
        _particleTexture = null;
        for (var i = 0; i < _emitterCount; i++)
        {
            var em = _emitters[i].Emitter;
            var tex = em.Texture is not null ? GpuTextures.Get(_device, em.Texture) : Sprite(em.Sprite);
            if (_particleQuads > 0 && (tex != _particleTexture || em.Additive != _particleAdditive)) FlushParticles();
            _particleTexture = tex;
            _particleAdditive = em.Additive;
            AppendParticles(em);
        }
        FlushParticles();
        if (e.FogEnabled) e.FogColor = _fogColor;
    }

    private void AppendParticles(ParticleEmitter em)
    {
        var particles = em.Particles;
        var local = !em.WorldSpace;
        var m = local ? em.Transform.WorldMatrix : Matrix4x4.Identity;
        var sizeScale = local ? em.Transform.LossyScale.X : 1f;
        var right = _cameraRight * 0.5f;
        var up = _cameraUp * 0.5f;
        for (var i = 0; i < particles.Length; i++)
        {
            if (_particleQuads == MaxParticleQuads) FlushParticles();
            ref readonly var p = ref particles[i];
            var f = p.Progress;
            var size = (em.StartSize + (em.EndSize - em.StartSize) * f) * p.SizeScale * sizeScale;
            var color = GpuMesh.ToPremultiplied(Color.Lerp(em.StartColor, em.EndColor, f));
            var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
            var r = right * size;
            var u = up * size;
            var v = _particleQuads * 4;
            _particleQuads++;
            SetParticleVertex(v, pos - r + u, 0f, 0f, color);
            SetParticleVertex(v + 1, pos + r + u, 1f, 0f, color);
            SetParticleVertex(v + 2, pos + r - u, 1f, 1f, color);
            SetParticleVertex(v + 3, pos - r - u, 0f, 1f, color);
            _stats.Particles++;
        }
    }

    private void SetParticleVertex(int index, Vector3 p, float u, float v, XColor c)
    {
        ref var o = ref _particleVertices[index];
        o.Position = new XVector3(p.X, p.Y, p.Z);
        o.Normal = XVector3.UnitZ;
        o.TextureCoordinate = new XVector2(u, v);
        o.Color = c;
    }

    private void FlushParticles()
    {
        if (_particleQuads == 0 || _particleTexture is null) return;
        var e = _effect;
        e.Texture = _particleTexture;
        // Added light fades to nothing in fog rather than toward the fog's colour.
        if (e.FogEnabled) e.FogColor = _particleAdditive ? XVector3.Zero : _fogColor;
        _device.BlendState = _particleAdditive ? _additive : BlendState.AlphaBlend;
        e.CurrentTechnique.Passes[0].Apply();
        _particleRing = (_particleRing + 1) % DynamicRing;
        var vb = _particleVb[_particleRing] ??= new DynamicVertexBuffer(_device, GpuVertex.Declaration, MaxParticleQuads * 4, BufferUsage.WriteOnly);
        vb.SetData(_particleVertices, 0, _particleQuads * 4, SetDataOptions.Discard);
        _device.SetVertexBuffer(vb);
        _device.Indices = ParticleIndices();
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, _particleQuads * 2);
        _stats.DrawCalls++;
        _stats.Triangles += _particleQuads * 2;
        _particleQuads = 0;
    }

    internal static XMatrix ToXna(in Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public void Dispose()
    {
        _effect.Dispose();
        for (var i = 0; i < DynamicRing; i++)
        {
            _batchVb[i]?.Dispose();
            _batchIb[i]?.Dispose();
            _particleVb[i]?.Dispose();
        }
        _particleIb?.Dispose();
        var groups = _static.Groups;
        for (var i = 0; i < groups.Count; i++)
        {
            (groups[i].GpuData as GroupBuffers)?.Dispose();
            groups[i].GpuData = null;
        }
        _cullClockwise.Dispose();
        _cullCounterClockwise.Dispose();
        _cullNone.Dispose();
        _scissor.Dispose();
        _additive.Dispose();
    }

    private struct DrawItem
    {
        /// <summary>Set for a group of still scenery, which draws from its own buffers (Mesh is then unset).</summary>
        public StaticGroup? Group;
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public float Distance;
        public long SortKey;
    }

    private sealed class GroupBuffers : IDisposable
    {
        public int Version;
        public VertexBuffer? Vertices;
        public IndexBuffer? Indices;
        public int Primitives;

        public void Dispose()
        {
            Vertices?.Dispose();
            Indices?.Dispose();
        }
    }

    private struct EmitterItem
    {
        public ParticleEmitter Emitter;
        public float Distance;
    }
}
