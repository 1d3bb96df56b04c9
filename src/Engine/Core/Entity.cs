using System.Numerics;

namespace DeepStrike.Engine.Core;

/// <summary>
/// A named object of the world: a transform, a tag, a layer, an active flag and components.
/// It is active in the hierarchy only if it and all of its parents are active.
/// </summary>
public sealed class Entity : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private int _layer;

    internal Entity(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public Transform Transform { get; }

    /// <summary>The template this entity was spawned from, if any.</summary>
    public Template? SourceTemplate { get; internal set; }

    /// <summary>Survives scene loads (meaningful on root entities).</summary>
    public bool KeepAcrossLoads { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            World.Physics.EntityLayerChanged(this);
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes, so colliders can refresh their filters.</summary>
    internal event Action<Entity>? LayerChanged;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Shows or hides the entity; components see enable, disable and first creation.</summary>
    public void SetActive(bool active)
    {
        if (!IsAlive || _activeSelf == active) return;
        _activeSelf = active;
        // Showing or hiding something outside every canvas (a shell, a ship) leaves the layout be.
        if (InUiTree) World.Ui.LayoutChanged();
        RefreshHierarchyActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>Carries a component the on-screen layout reads (a rectangle, graphic, control or canvas).</summary>
    internal bool HasUi { get; private set; }

    /// <summary>True when this entity or one of its parents carries on-screen layout: a change here may move elements.</summary>
    internal bool InUiTree
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Entity.HasUi) return true;
            return false;
        }
    }

    private void Attach(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed entity '{Name}'.");
        c.Bind(this);
        _components.Add(c);
        if (UI.UiSystem.IsLaidOut(c))
        {
            HasUi = true;
            World.Ui.LayoutChanged();
        }
        World.Lifecycle.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) results.Add(t);
    }

    /// <summary>First component of the type on this entity or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Entity.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Entity.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Entity.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls the named method on every component of this entity that has it.</summary>
    public void SendMessage(string method, object? argument = null) =>
        World.Messages.Send(this, method, argument, includeDescendants: false);

    /// <summary>Calls the named method on this entity and all active descendants; others are skipped.</summary>
    public void BroadcastMessage(string method, object? argument = null) =>
        World.Messages.Send(this, method, argument, includeDescendants: true);

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public override string ToString() => Name;

    // Only ever after the component was killed, which has already told the layout.
    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void OnParentChanged() => RefreshHierarchyActive();

    internal void MarkDestroyed() => IsAlive = false;

    private void RefreshHierarchyActive()
    {
        var parent = Transform.Parent;
        var active = _activeSelf && IsAlive && (parent is null || parent.Entity.ActiveInHierarchy);
        if (active == ActiveInHierarchy) return;
        ActiveInHierarchy = active;
        // Components first, then children: a parent's enable runs before its children's.
        for (var i = 0; i < _components.Count; i++) World.Lifecycle.Refresh(_components[i]);
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Entity.RefreshHierarchyActive();
    }
}
