using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;

namespace DeepStrike.Engine.UI;

/// <summary>
/// The on-screen elements of every enabled canvas: their layout and drawing order, the pointer
/// ray cast, and the pointer and hotkey dispatch to the controls, run by the input system at the
/// start of each frame (before any frame step), so controls' events and axes are fresh for the game.
/// Drawing order: canvases by sort order, then each canvas' tree depth first, parents before
/// children, earlier siblings first; the last drawn is on top.
/// </summary>
public sealed partial class UiSystem
{
    private readonly World _world;
    private readonly InputSystem _input;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _items = new(256);
    private readonly List<Selectable> _selectables = new();
    private readonly List<Selectable> _scratch = new();
    private readonly List<Selectable> _pendingRelease = new();
    private readonly Selectable?[] _pressedBy = new Selectable?[InputSystem.MaxFingers];
    private Selectable? _hovered;
    private int _canvasSerial;
    // Layout is made again only after something it reads has changed: a rectangle, the transform of
    // an element, the tree, what is shown, a canvas or the window size. A still HUD then costs
    // nothing per frame rather than a walk over every element.
    private int _layoutVersion;
    private int _laidOutVersion = -1;
    private Vector2 _laidOutScreen;
    // Per element of _items: the element it is laid out in (or the canvas root, or it is a root),
    // and the end of the span of elements laid out inside it (they follow it, depth first).
    private const int CanvasRoot = -1;
    private const int RootItem = -2;
    private readonly List<int> _parentOf = new(256);
    private readonly List<int> _subtreeEnd = new(256);
    private readonly List<UiRect> _moved = new();

    internal UiSystem(World world, InputSystem input)
    {
        _world = world;
        _input = input;
    }

    /// <summary>The window's drawing area in pixels.</summary>
    public Vector2 ScreenSize => new(_world.Render.ScreenWidth, _world.Render.ScreenHeight);

    /// <summary>Enabled canvases in drawing order (after the last <see cref="Layout"/>).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every shown element of the enabled canvases in drawing order, as of the last <see cref="Layout"/>.</summary>
    public IReadOnlyList<UiDrawItem> Items => _items;

    /// <summary>The control the mouse is over, if any.</summary>
    public Selectable? Hovered => _hovered;

    /// <summary>Elements laid out since the world started; for tests and measurements.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>
    /// Lays every element out again when anything the layout reads has changed since the last time;
    /// the dispatch asks each frame and the window before drawing.
    /// </summary>
    public void Layout()
    {
        var screen = ScreenSize;
        if (_laidOutVersion == _layoutVersion && screen == _laidOutScreen)
        {
            if (_moved.Count > 0) PlaceMoved();
            return;
        }
        for (var i = 0; i < _items.Count; i++)
        {
            var r = _items[i].Rect;
            r.LayoutIndex = -1;
            r.Transform.LaidOutRect = null;
        }
        for (var i = 0; i < _moved.Count; i++) _moved[i].LayoutMoved = false;
        _moved.Clear();
        _items.Clear();
        _parentOf.Clear();
        _subtreeEnd.Clear();
        // Creating a default rectangle for a graphic below counts as a change; this layout has it.
        LayoutCount++;
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.GetRoot(out var m, out var size, out var pivot);
            var e = canvas.Entity;
            var rootRect = RectOf(e);
            var parent = CanvasRoot;
            if (rootRect is not null)
            {
                parent = Add(new UiDrawItem(rootRect, e.GetComponent<UiGraphic>(), e.GetComponent<Selectable>(), canvas, m, size), RootItem);
                _subtreeEnd[parent] = int.MaxValue;
            }
            Walk(e.Transform, canvas, m, size, pivot, parent);
            if (parent >= 0) _subtreeEnd[parent] = _items.Count;
        }
        _laidOutVersion = _layoutVersion;
        _laidOutScreen = screen;
    }

    /// <summary>
    /// Where the layout put an element, when the layout is up to date for it: laid out, the tree
    /// unchanged since, and what moved placed again first. False sends the caller to the walk.
    /// </summary>
    internal bool TryGetPlaced(UiRect rect, out Matrix3x2 toScreen, out Vector2 size)
    {
        var i = rect.LayoutIndex;
        if (i < 0 || _laidOutVersion != _layoutVersion || ScreenSize != _laidOutScreen)
        {
            toScreen = default;
            size = default;
            return false;
        }
        if (_moved.Count > 0) PlaceMoved();
        var item = _items[i];
        toScreen = item.ToScreen;
        size = item.Size;
        return true;
    }

    private int Add(in UiDrawItem item, int parent)
    {
        var index = _items.Count;
        _items.Add(item);
        _parentOf.Add(parent);
        _subtreeEnd.Add(index + 1);
        item.Rect.LayoutIndex = index;
        item.Rect.Transform.LaidOutRect = item.Rect;
        return index;
    }

    // Places again the elements that moved and everything inside them, parents before children,
    // each span once; the tree, and so the order, is as the last full layout left it.
    private void PlaceMoved()
    {
        var moved = _moved;
        for (var i = 1; i < moved.Count; i++)
        {
            var r = moved[i];
            var j = i - 1;
            while (j >= 0 && moved[j].LayoutIndex > r.LayoutIndex)
            {
                moved[j + 1] = moved[j];
                j--;
            }
            moved[j + 1] = r;
        }
        var placedTo = 0;
        for (var k = 0; k < moved.Count; k++)
        {
            var start = moved[k].LayoutIndex;
            moved[k].LayoutMoved = false;
            if (start < placedTo) continue;
            var end = _subtreeEnd[start];
            for (var i = start; i < end; i++) Place(i);
            placedTo = end;
        }
        moved.Clear();
    }

    private void Place(int index)
    {
        var item = _items[index];
        var parent = _parentOf[index];
        Matrix3x2 parentToScreen;
        Vector2 parentSize, parentPivot;
        if (parent >= 0)
        {
            var p = _items[parent];
            parentToScreen = p.ToScreen;
            parentSize = p.Size;
            parentPivot = p.Rect.Pivot;
        }
        else
        {
            item.Canvas.GetRoot(out parentToScreen, out parentSize, out parentPivot);
        }
        item.Rect.ComputeLocal(parentSize, parentPivot, out var local, out var size);
        _items[index] = new UiDrawItem(item.Rect, item.Graphic, item.Selectable, item.Canvas, local * parentToScreen, size);
    }

    /// <summary>The top-most element that catches pointers at a screen point (pixels, origin bottom-left).</summary>
    public UiRect? Raycast(Vector2 screen)
    {
        var i = FindHit(screen);
        return i < 0 ? null : _items[i].Rect;
    }

    /// <summary>The control a press at this point would reach: the one on the top-most hit element or above it.</summary>
    public Selectable? RaycastSelectable(Vector2 screen)
    {
        var i = FindHit(screen);
        if (i < 0) return null;
        var item = _items[i];
        var s = item.Selectable ?? item.Rect.Entity.GetComponentInParent<Selectable>();
        // Under an open modal pop-up nothing outside it can be pressed.
        return s is not null && s.Blocked ? null : s;
    }

    public bool IsOverUi(Vector2 screen) => FindHit(screen) >= 0;

    // --- registration -------------------------------------------------------------------------

    /// <summary>Something the layout reads has changed; the next <see cref="Layout"/> runs in full.</summary>
    internal void LayoutChanged() => _layoutVersion++;

    /// <summary>
    /// An element's rectangle or transform changed: it and what it holds are placed again at the
    /// next <see cref="Layout"/>, the rest stays where it is.
    /// </summary>
    internal void ElementMoved(UiRect rect)
    {
        var i = rect.LayoutIndex;
        if (i < 0 || rect.LayoutMoved) return;
        // A canvas' own rectangle is its root: everything on it moves.
        if (_parentOf[i] == RootItem) { LayoutChanged(); return; }
        rect.LayoutMoved = true;
        _moved.Add(rect);
    }

    /// <summary>The components the layout looks at on an entity.</summary>
    internal static bool IsLaidOut(Component c) => c is UiRect or UiGraphic or Selectable or Canvas;

    internal void Add(Canvas canvas)
    {
        LayoutChanged();
        if (_canvases.Contains(canvas)) return;
        canvas.EnableSerial = ++_canvasSerial;
        _canvases.Add(canvas);
    }

    internal void Remove(Canvas canvas)
    {
        LayoutChanged();
        _canvases.Remove(canvas);
    }

    internal void Add(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void Remove(Selectable s)
    {
        _selectables.Remove(s);
        s.ClearTint();
        if (_hovered == s) _hovered = null;
        // Its presses end at the next dispatch, outside whatever is switching it off now.
        if (s.IsPressed && !_pendingRelease.Contains(s)) _pendingRelease.Add(s);
    }

    // --- the frame ----------------------------------------------------------------------------

    internal void Dispatch()
    {
        Layout();
        MarkBlocked();
        var mouse = _input.MousePosition;

        for (var i = 0; i < _pendingRelease.Count; i++) Release(_pendingRelease[i], mouse);
        _pendingRelease.Clear();

        // A control that was hidden, disabled or made non-interactable lets go of its pointers.
        for (var id = 0; id < _pressedBy.Length; id++)
        {
            var s = _pressedBy[id];
            if (s is null || s.AcceptsInput) continue;
            _pressedBy[id] = null;
            s.PointerReleased(id, mouse, click: false);
        }

        var count = _input.AllTouchCount;
        for (var i = 0; i < count; i++)
        {
            var t = _input.GetAllTouch(i);
            var id = t.FingerId;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var previous = _pressedBy[id];
                    if (previous is not null)
                    {
                        _pressedBy[id] = null;
                        previous.PointerReleased(id, t.Position, click: false);
                    }
                    var target = RaycastSelectable(t.Position);
                    if (target is null || !target.Accepts) break;
                    _pressedBy[id] = target;
                    if (target.ClaimsPointer) _input.ClaimFinger(id);
                    target.PointerPressed(id, t.Position);
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                {
                    var s = _pressedBy[id];
                    if (s is null) break;
                    s.PointerMoved(id, t.Position, RaycastSelectable(t.Position) == s);
                    break;
                }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                {
                    var s = _pressedBy[id];
                    if (s is null) break;
                    _pressedBy[id] = null;
                    var click = t.Phase == TouchPhase.Ended && s.Accepts && RaycastSelectable(t.Position) == s;
                    s.PointerReleased(id, t.Position, click);
                    break;
                }
            }
        }

        var hit = _input.MousePresent ? FindHit(mouse) : -1;
        // An open modal covers the game: a drag anywhere must not turn the camera.
        _input.PointerOverUi = hit >= 0 || TopModal is not null;
        var hovered = hit < 0 ? null : _items[hit].Selectable ?? _items[hit].Rect.Entity.GetComponentInParent<Selectable>();
        if (hovered is not null && !hovered.AcceptsInput) hovered = null;
        if (hovered != _hovered)
        {
            _hovered?.SetHovered(false);
            _hovered = hovered;
            _hovered?.SetHovered(true);
        }

        Navigate();
        // Back may have closed a pop-up: the layer beneath takes the input from now on.
        MarkBlocked();
        // The focus moves into a pop-up that opened while the keyboard was in use.
        if (FocusVisible && Focused is not { AcceptsInput: true, Navigable: true })
        {
            GatherNavigable();
            _focused = _navigable.Count > 0 ? _navigable[0] : null;
        }

        // Handlers may switch controls on and off; walk a copy.
        _scratch.Clear();
        _scratch.AddRange(_selectables);
        for (var i = 0; i < _scratch.Count; i++)
        {
            var s = _scratch[i];
            if (s.IsAlive) s.PollKeys(_input);
        }
        for (var i = 0; i < _scratch.Count; i++) _scratch[i].ApplyTint();
        _scratch.Clear();
    }

    private void Release(Selectable s, Vector2 at)
    {
        for (var id = 0; id < _pressedBy.Length; id++)
            if (_pressedBy[id] == s) _pressedBy[id] = null;
        s.ReleaseEverything(at);
    }

    private int FindHit(Vector2 screen)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.IsHitArea || !item.Rect.Entity.ActiveInHierarchy) continue;
            if (UiRect.Contains(item.ToScreen, item.Size, item.Rect.Pivot, screen)) return i;
        }
        return -1;
    }

    private void Walk(Transform parent, Canvas canvas, Matrix3x2 parentToScreen, Vector2 parentSize, Vector2 parentPivot, int parentItem)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var e = child.Entity;
            if (!e.IsAlive || !e.ActiveInHierarchy) continue;
            // A canvas inside a canvas draws as a root of its own, in its own order.
            if (e.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) continue;
            var rect = RectOf(e);
            if (rect is null)
            {
                Walk(child, canvas, parentToScreen, parentSize, parentPivot, parentItem);
                continue;
            }
            rect.ComputeLocal(parentSize, parentPivot, out var local, out var size);
            var m = local * parentToScreen;
            var index = Add(new UiDrawItem(rect, e.GetComponent<UiGraphic>(), e.GetComponent<Selectable>(), canvas, m, size), parentItem);
            Walk(child, canvas, m, size, rect.Pivot, index);
            _subtreeEnd[index] = _items.Count;
        }
    }

    /// <summary>
    /// The entity's rectangle. A graphic or control put on an entity without one gets the default
    /// rectangle (as its <c>Rect</c> would), so it is drawn rather than silently skipped.
    /// </summary>
    private static UiRect? RectOf(Entity e)
    {
        var rect = e.GetComponent<UiRect>();
        if (rect is not null) return rect;
        if (e.GetComponent<UiGraphic>() is { } g) return g.Rect;
        if (e.GetComponent<Selectable>() is { } s) return s.Rect;
        return null;
    }

    private void SortCanvases()
    {
        // Sort orders may change at any time; an insertion sort of a handful is cheap and stable.
        var list = _canvases;
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && Before(c, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.EnableSerial < b.EnableSerial);
}
