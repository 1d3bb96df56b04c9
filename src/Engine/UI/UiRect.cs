using System.Numerics;
using System.Runtime.Intrinsics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.UI;

/// <summary>
/// The rectangle of an on-screen element inside its parent: the nearest <see cref="UiRect"/> up the
/// hierarchy, or the canvas. Anchors are fractions of the parent (0,0 bottom-left, 1,1 top-right);
/// the pivot is a fraction of this rectangle; <see cref="AnchoredPosition"/> places the pivot
/// relative to the anchors' reference point; <see cref="SizeDelta"/> is the size beyond the
/// anchors' span. Units are the canvas' (reference pixels), y up.
/// The entity's transform moves, scales and turns the rectangle about its pivot as well: its local
/// position is an extra offset in the parent's units (so tweens and code that move transforms
/// move elements), its X/Y scale scales and its rotation about Z turns it (counter-clockwise).
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    // The turn in the plane last worked out from the transform's rotation, kept while that rotation
    // holds to the bit (most turned elements hold still while their parents move them).
    private Quaternion _turnOf = Quaternion.Identity;
    private Matrix3x2 _turnMatrix = Matrix3x2.Identity;
    private bool _turned;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        if (IsAttached) World.Input.Ui.ElementMoved(this);
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            ComputeToScreen(out _, out var size);
            return size;
        }
    }

    /// <summary>The rectangle in its own units, relative to the pivot.</summary>
    public RectF GetLocalRect()
    {
        var size = Size;
        return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>
    /// Where the element is on screen, in pixels with the origin at the bottom-left (the same space
    /// as pointer positions). A turned element gives the box around its corners.
    /// Use <see cref="RectF.FlipY"/> for the GUI pass' top-left origin.
    /// </summary>
    public RectF GetScreenRect()
    {
        ComputeToScreen(out var m, out var size);
        return Bounds(m, size, Pivot);
    }

    /// <summary>A screen point (pixels, bottom-left origin) in this rectangle's own units; false if the rectangle has no area.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        ComputeToScreen(out var m, out _);
        if (!Matrix3x2.Invert(m, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public Vector2 LocalToScreen(Vector2 local)
    {
        ComputeToScreen(out var m, out _);
        return Vector2.Transform(local, m);
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        ComputeToScreen(out var m, out var size);
        return Contains(m, size, Pivot, screen);
    }

    /// <summary>The canvas this element is laid out in, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.Entity.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    // --- set-up helpers ---------------------------------------------------------------------------

    /// <summary>Anchors both corners at one point of the parent, with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> units on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    // --- layout ------------------------------------------------------------------------------------

    /// <summary>Where the last layout put this rectangle in its list of elements; -1 when it was not laid out.</summary>
    internal int LayoutIndex = -1;

    /// <summary>Waiting in the layout's list of moved elements.</summary>
    internal bool LayoutMoved;

    /// <summary>This rectangle in its parent's units, given the parent's size and pivot.</summary>
    internal void ComputeLocal(Vector2 parentSize, Vector2 parentPivot, out Matrix3x2 toParent, out Vector2 size)
    {
        var parentMin = -parentPivot * parentSize;
        var aMin = parentMin + AnchorMin * parentSize;
        var aMax = parentMin + AnchorMax * parentSize;
        size = aMax - aMin + SizeDelta;
        var pivotAt = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var t = Transform;
        var offset = t.LocalPosition;
        pivotAt += new Vector2(offset.X, offset.Y);
        var scale = t.LocalScale;
        var rotation = t.LocalRotation;
        toParent = Matrix3x2.CreateScale(scale.X, scale.Y);
        if (!rotation.IsIdentity)
        {
            if (rotation.AsVector128().AsInt32() != _turnOf.AsVector128().AsInt32())
            {
                var x = Vector3.Transform(Vector3.UnitX, rotation);
                var turn = MathF.Atan2(x.Y, x.X);
                _turned = turn != 0f;
                if (_turned) _turnMatrix = Matrix3x2.CreateRotation(turn);
                _turnOf = rotation;
            }
            if (_turned) toParent *= _turnMatrix;
        }
        toParent *= Matrix3x2.CreateTranslation(pivotAt);
    }

    /// <summary>
    /// Local (pivot-relative) units to screen pixels: where the layout placed it when the layout
    /// is up to date (the HUD reads sizes every frame), else walking up to the canvas.
    /// </summary>
    internal void ComputeToScreen(out Matrix3x2 toScreen, out Vector2 size)
    {
        if (IsAttached && World.Input.Ui.TryGetPlaced(this, out toScreen, out size)) return;
        WalkToScreen(out toScreen, out size);
    }

    /// <summary>Local units to screen pixels, worked out by walking up to the canvas.</summary>
    internal void WalkToScreen(out Matrix3x2 toScreen, out Vector2 size)
    {
        var own = Entity.GetComponent<Canvas>();
        if (own is not null)
        {
            own.GetRoot(out toScreen, out size, out _);
            return;
        }
        Matrix3x2 local;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var e = t.Entity;
            var canvas = e.GetComponent<Canvas>();
            if (canvas is not null)
            {
                canvas.GetRoot(out var rootM, out var rootSize, out var rootPivot);
                ComputeLocal(rootSize, rootPivot, out local, out size);
                toScreen = local * rootM;
                return;
            }
            var parent = e.GetComponent<UiRect>();
            if (parent is not null)
            {
                parent.WalkToScreen(out var pm, out var ps);
                ComputeLocal(ps, parent.Pivot, out local, out size);
                toScreen = local * pm;
                return;
            }
        }
        // Outside any canvas: laid out against the whole screen, one unit per pixel.
        ComputeLocal(World.Input.Ui.ScreenSize, Vector2.Zero, out toScreen, out size);
    }

    internal static RectF Bounds(in Matrix3x2 m, Vector2 size, Vector2 pivot)
    {
        var min = -pivot * size;
        var max = min + size;
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var c = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(lo, hi);
    }

    internal static bool Contains(in Matrix3x2 m, Vector2 size, Vector2 pivot, Vector2 screen)
    {
        if (size.X <= 0f || size.Y <= 0f || !Matrix3x2.Invert(m, out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        var min = -pivot * size;
        return p.X >= min.X && p.X < min.X + size.X && p.Y >= min.Y && p.Y < min.Y + size.Y;
    }
}
