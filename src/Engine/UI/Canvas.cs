using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.UI;

/// <summary>
/// The root of a tree of on-screen elements. Its children are laid out in canvas units: a
/// reference resolution scaled to the window, matching the width, the height or a blend of both
/// (0 = width, 1 = height, blended on a log scale so the two directions weigh alike). Canvases
/// draw and take pointers in <see cref="SortOrder"/>, higher on top.
/// </summary>
public sealed class Canvas : Component
{
    private float _match = 0.5f;
    private float _referenceWidth = 1280f;
    private float _referenceHeight = 720f;
    private bool _scaleWithScreenSize = true;
    private float _constantScale = 1f;
    private int _sortOrder;

    public float ReferenceWidth { get => _referenceWidth; set => Set(ref _referenceWidth, value); }
    public float ReferenceHeight { get => _referenceHeight; set => Set(ref _referenceHeight, value); }

    /// <summary>0 scales with the width, 1 with the height; values in between blend.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => Set(ref _match, MathUtil.Clamp01(value));
    }

    /// <summary>False keeps a constant <see cref="ConstantScale"/> whatever the window size.</summary>
    public bool ScaleWithScreenSize { get => _scaleWithScreenSize; set => Set(ref _scaleWithScreenSize, value); }

    public float ConstantScale { get => _constantScale; set => Set(ref _constantScale, value); }

    public int SortOrder { get => _sortOrder; set => Set(ref _sortOrder, value); }

    // A change of any of these lays the screen out again.
    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        if (IsAttached) World.Input.Ui.LayoutChanged();
    }

    /// <summary>False keeps the keyboard and pad focus off this canvas' controls (a play HUD, where arrows steer).</summary>
    public bool Navigation { get; set; } = true;

    /// <summary>Screen pixels per canvas unit for the current window.</summary>
    public float ScaleFactor => ComputeScale(World.Input.Ui.ScreenSize);

    /// <summary>The canvas' own size in canvas units (the window divided by the scale).</summary>
    public Vector2 Size => World.Input.Ui.ScreenSize / ScaleFactor;

    /// <summary>Enabled canvases in the order they were enabled; ties of sort order keep it.</summary>
    internal int EnableSerial;

    protected override void OnEnable() => World.Input.Ui.Add(this);

    protected override void OnDisable() => World.Input.Ui.Remove(this);

    internal float ComputeScale(Vector2 screen)
    {
        if (!ScaleWithScreenSize) return ConstantScale > 0f ? ConstantScale : 1f;
        if (ReferenceWidth <= 0f || ReferenceHeight <= 0f) return 1f;
        var logW = MathF.Log2(screen.X / ReferenceWidth);
        var logH = MathF.Log2(screen.Y / ReferenceHeight);
        var scale = MathF.Pow(2f, logW + (logH - logW) * _match);
        return scale > 0f && float.IsFinite(scale) ? scale : 1f;
    }

    /// <summary>The root rectangle: canvas units to screen pixels (origin bottom-left, y up).</summary>
    internal void GetRoot(out Matrix3x2 toScreen, out Vector2 size, out Vector2 pivot)
    {
        var screen = World.Input.Ui.ScreenSize;
        var s = ComputeScale(screen);
        size = screen / s;
        pivot = Entity.GetComponent<UiRect>()?.Pivot ?? Vector2.Zero;
        toScreen = Matrix3x2.CreateTranslation(pivot * size) * Matrix3x2.CreateScale(s);
    }
}
