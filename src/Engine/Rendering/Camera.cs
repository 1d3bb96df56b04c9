using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// A view of the world. It looks along its entity's forward (+Z) with +X to the right and +Y up.
/// Cameras draw in ascending <see cref="Depth"/>; each fills its normalised <see cref="Viewport"/>
/// of the screen, or of <see cref="TargetTexture"/> when it draws into a texture (the minimap).
/// Screen points are in pixels with the origin at the bottom-left, y up.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _orthographicSize = 5f;
    private ViewportRect _viewport = ViewportRect.Full;
    private Texture? _target;

    /// <summary>Vertical field of view in degrees (perspective only), kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Distance of the near clipping plane; always positive.</summary>
    public float Near
    {
        get => _near;
        set => _near = MathF.Max(value, 1e-4f);
    }

    public float Far
    {
        get => _far;
        set => _far = MathF.Max(value, 2e-4f);
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view volume, in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = MathF.Max(value, 1e-4f);
    }

    /// <summary>Cameras draw in ascending depth; a higher depth draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get; set; } = Layers.All;

    /// <summary>Part of the screen (or target) the camera fills, 0..1, origin bottom-left.</summary>
    public ViewportRect Viewport
    {
        get => _viewport;
        set
        {
            var x = MathUtil.Clamp01(value.X);
            var y = MathUtil.Clamp01(value.Y);
            _viewport = new ViewportRect(x, y, Math.Clamp(value.Width, 0f, 1f - x), Math.Clamp(value.Height, 0f, 1f - y));
        }
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Color;

    /// <summary>Whether the scene's fog applies to this camera's picture (a map seen from high above wants none).</summary>
    public bool UseFog { get; set; } = true;

    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public Texture? TargetTexture
    {
        get => _target;
        set
        {
            if (value is not null && !value.IsRenderTarget)
                throw new ArgumentException($"Texture '{value.Name}' is not a render target.", nameof(value));
            _target = value;
        }
    }

    /// <summary>Width of what the camera draws into (screen or target), in pixels.</summary>
    public int TargetWidth => _target?.Width ?? World.Render.ScreenWidth;

    public int TargetHeight => _target?.Height ?? World.Render.ScreenHeight;

    /// <summary>The viewport in pixels of the target, origin bottom-left.</summary>
    public ViewportRect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            return new ViewportRect(_viewport.X * w, _viewport.Y * h, _viewport.Width * w, _viewport.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(_viewport.Width * TargetWidth);

    public int PixelHeight => (int)MathF.Round(_viewport.Height * TargetHeight);

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0f && r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to view space: the camera at the origin looking along +Z (left-handed).</summary>
    /// <remarks>Kept until the camera's transform changes: every health bar and marker projects through it each frame.</remarks>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (_viewVersion == t.Version) return _view;
            _view = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
            _viewVersion = t.Version;
            return _view;
        }
    }

    private Matrix4x4 _view;
    private long _viewVersion = -1;

    /// <summary>View to clip space, left-handed, depth 0 at the near plane and 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var far = MathF.Max(_far, _near + 1e-3f);
            if (Orthographic)
                return Matrix4x4.CreateOrthographicLeftHanded(2f * _orthographicSize * Aspect, 2f * _orthographicSize, _near, far);
            return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(_fieldOfView * MathUtil.Deg2Rad, Aspect, _near, far);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>The view volume, for culling.</summary>
    public Frustum Frustum => new(ViewProjectionMatrix);

    /// <summary>Normalised position in the viewport (0..1, origin bottom-left); z = distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (_orthographicSize * Aspect);
            ny = v.Y / _orthographicSize;
        }
        else
        {
            var tanHalf = MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad);
            // A point exactly in the camera plane has no projection; keep the sign and avoid infinity.
            var z = MathF.Abs(v.Z) < 1e-6f ? (v.Z < 0f ? -1e-6f : 1e-6f) : v.Z;
            nx = v.X / (z * tanHalf * Aspect);
            ny = v.Y / (z * tanHalf);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, v.Z);
    }

    /// <summary>
    /// Screen pixels, origin bottom-left, y up; z is the distance in front of the camera, negative
    /// for a point behind it (whose x and y are then mirrored, as the projection makes them).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    /// <summary>A ray from the near plane through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        var vx = r.Width > 0f ? (screen.X - r.X) / r.Width : 0.5f;
        var vy = r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0.5f;
        return ViewportPointToRay(new Vector2(vx, vy));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>A ray from the near plane through a normalised viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        var t = Transform;
        var rot = t.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, _near);
            return new Ray(t.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var tanHalf = MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dir = new Vector3(nx * tanHalf * Aspect, ny * tanHalf, 1f);
        return new Ray(t.Position + Vector3.Transform(dir * _near, rot), Vector3.Transform(dir, rot));
    }

    /// <summary>The world point at a screen pixel and a distance in front (z) of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var nx = (r.Width > 0f ? (screen.X - r.X) / r.Width : 0.5f) * 2f - 1f;
        var ny = (r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0.5f) * 2f - 1f;
        Vector3 local;
        if (Orthographic)
            local = new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, screen.Z);
        else
        {
            var tanHalf = MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad);
            local = new Vector3(nx * tanHalf * Aspect * screen.Z, ny * tanHalf * screen.Z, screen.Z);
        }
        var t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    /// <summary>True when the camera draws the given layer.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    protected override void OnEnable() => World.Render.Add(this);

    protected override void OnDisable() => World.Render.Remove(this);
}
