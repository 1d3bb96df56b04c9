using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// Scene-wide drawing state: fog, ambient light, the screen size, and the enabled cameras, lights,
/// mesh renderers and particle emitters (each joins in its enable step and leaves in its disable).
/// It holds no GPU object, so it works the same headless.
/// </summary>
public sealed class RenderWorld
{
    /// <summary>The most directional lights the drawing applies at once.</summary>
    public const int MaxDirectionalLights = 3;

    public const int DefaultScreenWidth = 1280;
    public const int DefaultScreenHeight = 720;

    private readonly World _world;
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<ParticleEmitter> _emitters = new();
    private int _screenWidth = DefaultScreenWidth;
    private int _screenHeight = DefaultScreenHeight;
    private float _fogDensity = 0.01f;

    internal RenderWorld(World world) => _world = world;

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    /// <summary>Thickness of the exponential fogs, per world unit.</summary>
    public float FogDensity
    {
        get => _fogDensity;
        set => _fogDensity = MathF.Max(value, 0f);
    }

    /// <summary>Where linear fog begins, in world units from the camera.</summary>
    public float FogStart { get; set; }

    /// <summary>Where linear fog hides everything.</summary>
    public float FogEnd { get; set; } = 300f;

    /// <summary>Light that reaches every lit surface from all sides.</summary>
    public Color AmbientColor { get; set; } = new(0.2f, 0.2f, 0.22f);

    /// <summary>The window should cover the whole display; the window host follows it (and F11 sets it).</summary>
    public bool FullScreen { get; set; }

    /// <summary>Frames wait for the display's refresh; the window host follows it.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Size of the window's drawing area in pixels; the host sets it, headless keeps 1280x720.</summary>
    public int ScreenWidth
    {
        get => _screenWidth;
        set => _screenWidth = Math.Max(1, value);
    }

    public int ScreenHeight
    {
        get => _screenHeight;
        set => _screenHeight = Math.Max(1, value);
    }

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<ParticleEmitter> ParticleEmitters => _emitters;

    /// <summary>Figures of the last drawn frame.</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>The first enabled camera tagged "MainCamera", else the enabled camera of highest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? deepest = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.Entity.Tag == Camera.MainCameraTag) return c;
                if (deepest is null || c.Depth > deepest.Depth) deepest = c;
            }
            return deepest;
        }
    }

    /// <summary>
    /// The fog as a linear range, which is what the drawing can do: the exponential modes are fitted
    /// so that the ramp crosses the curve near its middle and reaches full fog near 95 percent.
    /// </summary>
    public void GetLinearFogRange(out float start, out float end)
    {
        switch (FogMode)
        {
            case FogMode.Linear:
                start = FogStart;
                end = MathF.Max(FogEnd, FogStart + 1e-3f);
                return;
            case FogMode.Exponential:
                if (_fogDensity <= 0f) break;
                start = 0f;
                end = 2.5f / _fogDensity;
                return;
            default:
                if (_fogDensity <= 0f) break;
                start = 0.2f / _fogDensity;
                end = 1.75f / _fogDensity;
                return;
        }
        // No density: fog that never arrives.
        start = float.MaxValue / 4f;
        end = float.MaxValue / 2f;
    }

    /// <summary>
    /// Something may show <paramref name="target"/> this frame: the material of an enabled mesh
    /// renderer or an enabled emitter's particles (seen or not: a texture camera's picture is not
    /// worth guessing about in 3D), a UI image that covers some of the screen, or the immediate
    /// GUI, which has shown it before. A texture camera is drawn only then: the HUD hides its radar
    /// (and with it the map the map camera draws) by scaling it to nothing for a level's opening.
    /// Asks the UI to lay out first, so it answers for the frame about to be drawn. The UI is asked
    /// before the scene's renderers, which are many: a camera's picture is shown on the HUD.
    /// </summary>
    public bool IsShown(Texture target)
    {
        if (target.ShownByGui) return true;
        var ui = _world.Input.Ui;
        ui.Layout();
        var items = ui.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Graphic is UI.Image { Sprite: { } sprite } image && sprite == target &&
                image.IsActiveAndEnabled && image.DrawColor.A > 0f && item.HasArea)
                return true;
        }
        for (var i = 0; i < _renderers.Count; i++)
            if (_renderers[i].Material?.Texture == target) return true;
        for (var i = 0; i < _emitters.Count; i++)
            if (_emitters[i].Texture == target) return true;
        return false;
    }

    internal void Add(Camera c) => AddOnce(_cameras, c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => AddOnce(_lights, l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(MeshRenderer r) => AddOnce(_renderers, r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(ParticleEmitter e) => AddOnce(_emitters, e);
    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
