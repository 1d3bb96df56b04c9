using System.Collections;
using System.Numerics;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Scheduling;
using DeepStrike.Engine.Services;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Core;

/// <summary>
/// Behaviour attached to an entity. Lifecycle, in order:
///   OnCreate (once, when the entity is first active; on a scene load every create runs before any start)
///   OnEnable / OnDisable (each time it becomes active-and-enabled or stops being so)
///   OnStart (once, before its first frame step)
///   per frame: OnFixedUpdate (0..n physics steps, each followed by contacts and triggers),
///              OnUpdate, then delayed calls, routines and tweens, then OnLateUpdate,
///              drawing, then OnGui
///   OnPause (application focus), OnDestroy (when destroyed).
/// A component joins a phase's list only if its type overrides that phase, so phases it does not
/// use cost nothing per frame.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private Entity? _entity;

    internal bool Created;
    internal bool Started;
    internal bool EnabledState;
    internal bool StartQueued;
    internal PhaseMask Phases;
    // Place in the order components were added, which is the order the phase lists run them in.
    internal int Order;
    internal bool InPhaseLists;
    // Delayed calls waiting for this component; none means nothing to search for on a cancel.
    internal int PendingInvokes;

    public Entity Entity => _entity ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => Entity.Transform;

    public World World => Entity.World;

    public string Name => Entity.Name;

    public string Tag => Entity.Tag;

    public bool CompareTag(string tag) => Entity.Tag == tag;

    protected Time Time => World.Time;

    protected Log Log => World.Log;

    /// <summary>Enabled components on active entities receive the frame phases.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_entity is not null) World.Lifecycle.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => EnabledState;

    internal void Bind(Entity e) => _entity = e;

    internal bool IsAttached => _entity is not null;

    // --- lifecycle, overridden by behaviours -------------------------------------------------
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnStart() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnGui(IGuiPainter gui) { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnDestroy() { }

    // --- physics callbacks --------------------------------------------------------------------
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }


    // --- dispatch from the engine (the phases themselves stay protected) ---------------------
    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunDisable() => OnDisable();
    internal void RunStart() => OnStart();
    internal void RunFixedUpdate() => OnFixedUpdate();
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunDestroy() => OnDestroy();
    internal void RunGui(IGuiPainter gui) => OnGui(gui);
    internal void RunPause(bool paused) => OnPause(paused);
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    // --- conveniences -------------------------------------------------------------------------
    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Entity.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();

    public Entity Spawn(Template template, Vector3 position, Quaternion rotation, Entity? parent = null) =>
        World.Spawn(template, position, rotation, parent);

    public void Destroy(EngineObject obj, float delay = 0f) => World.Destroy(obj, delay);

    /// <summary>Calls the named method of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string method, float delay) => World.Scheduler.Invoke(this, method, delay, 0f);

    public void InvokeRepeating(string method, float delay, float interval) =>
        World.Scheduler.Invoke(this, method, delay, interval);

    public void CancelInvoke() => World.Scheduler.CancelInvokes(this, null);

    public void CancelInvoke(string method) => World.Scheduler.CancelInvokes(this, method);

    public bool IsInvoking(string method) => World.Scheduler.IsInvoking(this, method);

    /// <summary>Starts a waiting routine; its first part runs at once.</summary>
    public Routine? StartRoutine(IEnumerator routine) => World.Scheduler.StartRoutine(this, routine);

    /// <summary>Starts the routine method of this component named <paramref name="method"/>.</summary>
    public Routine? StartRoutine(string method, object? argument = null) =>
        World.Scheduler.StartRoutine(this, method, argument);

    public void StopRoutine(Routine? routine) => World.Scheduler.StopRoutine(routine);

    public void StopAllRoutines() => World.Scheduler.StopRoutines(this);

    public override string ToString() => $"{(_entity is null ? "?" : _entity.Name)} ({GetType().Name})";
}
