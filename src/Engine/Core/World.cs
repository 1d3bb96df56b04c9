using System.Numerics;
using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.Net;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.Scheduling;
using DeepStrike.Engine.Services;
using DeepStrike.Engine.Storage;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Core;

public sealed class WorldOptions
{
    /// <summary>Folder of the save file, log and telemetry; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }

    /// <summary>Echo log lines to the console.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>No window, no GPU, no sound card.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>
    /// Switches of the run that the game gives meaning to (from its command line, say); the engine
    /// only carries them.
    /// </summary>
    public IReadOnlyList<string> Switches { get; init; } = [];

    public bool HasSwitch(string name)
    {
        for (var i = 0; i < Switches.Count; i++)
            if (Switches[i] == name) return true;
        return false;
    }

    /// <summary>The network: off unless given (tests stay off the network unless they ask).</summary>
    public NetSettings? Net { get; init; }
}

/// <summary>
/// Everything that runs: entities, their components and the engine services they use. It is a
/// plain object stepped by <see cref="Step"/> (or <see cref="Update"/>, <see cref="Gui"/> and
/// <see cref="EndFrame"/> when a host draws in between), so tests drive it with a fake clock.
/// </summary>
public sealed class World : IDisposable
{
    private const int MaxFixedStepsPerFrame = 20;

    private readonly List<Entity> _entities = new(256);
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<(EngineObject Target, float Due)> _timedDestroy = new();
    private readonly List<Entity> _lookupScratch = new();
    private float _accumulator;
    private bool _frameOpen;
    private bool _entitiesDirty;
    private bool _paused;
    private static readonly Predicate<Entity> s_deadEntity = e => !e.IsAlive;
    private readonly NullGuiPainter _headlessPainter;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Time = new Time();
        Log = new Log(Options.DataDir, Options.LogToConsole);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Scheduler = new Scheduler(this);
        Messages = new Messages(this);
        Prefs = new Prefs(Options.DataDir, Log);
        Physics = new PhysicsWorld(this);
        Input = new InputSystem(this);
        Audio = new AudioSystem(this);
        Render = new RenderWorld(this);
        Services = new ServiceHub(this);
        Net = new NetService(Options.Net ?? NetSettings.Offline, Log);
        _headlessPainter = new NullGuiPainter(Render);
    }

    public WorldOptions Options { get; }
    public Time Time { get; }
    public Log Log { get; }
    public SceneManager Scenes { get; }
    public Scheduler Scheduler { get; }
    public Messages Messages { get; }
    public Prefs Prefs { get; }
    public PhysicsWorld Physics { get; }
    public InputSystem Input { get; }

    /// <summary>The canvases, their layout and the pointer dispatch.</summary>
    public UiSystem Ui => Input.Ui;
    public AudioSystem Audio { get; }
    public RenderWorld Render { get; }
    public ServiceHub Services { get; }

    /// <summary>Reachability, HTTP fetches and the link opener.</summary>
    public NetService Net { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Live entities, active or not, in creation order.</summary>
    public IReadOnlyList<Entity> Entities => _entities;

    public bool QuitRequested { get; private set; }

    public bool IsPaused => _paused;

    /// <summary>Raised at the end of every frame after destroys, loads and saving.</summary>
    public event Action? FrameEnded;

    public void Quit() => QuitRequested = true;

    // --- objects ------------------------------------------------------------------------------

    public Entity CreateEntity(string name = "Entity", Entity? parent = null)
    {
        var e = new Entity(this, name);
        _entities.Add(e);
        if (parent is not null) e.Transform.SetParent(parent.Transform, keepWorld: false);
        return e;
    }

    /// <summary>Builds a copy of a template at a pose; every create of the copy runs inside this call.</summary>
    public Entity Spawn(Template template, Vector3 position, Quaternion rotation, Entity? parent = null)
    {
        Lifecycle.BeginBuild();
        Entity e;
        try
        {
            e = CreateEntity(template.CloneName, parent);
            e.SourceTemplate = template;
            template.Build(e);
            e.Transform.Position = position;
            e.Transform.Rotation = rotation;
        }
        finally
        {
            Lifecycle.EndBuild();
        }
        return e;
    }

    /// <summary>Runs <paramref name="build"/> with creates held back until it returns.</summary>
    public void Build(Action build)
    {
        Lifecycle.BeginBuild();
        try { build(); }
        finally { Lifecycle.EndBuild(); }
    }

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        if (delay > 0f) _timedDestroy.Add((obj, Time.Now + delay));
        else _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys at once, inside the call; for loads and tear-down.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case Entity e: DestroyEntityNow(e); break;
            case Component c: DestroyComponentNow(c); break;
        }
    }

    // --- lookups --------------------------------------------------------------------------------

    public Entity? FindWithTag(string tag)
    {
        for (var i = 0; i < _entities.Count; i++)
        {
            var e = _entities[i];
            if (e.IsAlive && e.ActiveInHierarchy && e.Tag == tag) return e;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<Entity> results)
    {
        for (var i = 0; i < _entities.Count; i++)
        {
            var e = _entities[i];
            if (e.IsAlive && e.ActiveInHierarchy && e.Tag == tag) results.Add(e);
        }
    }

    /// <summary>An active entity by name; a path "a/b" names a child of a root.</summary>
    public Entity? Find(string name)
    {
        var slash = name.IndexOf('/');
        var rootName = slash < 0 ? name : name[..slash];
        for (var i = 0; i < _entities.Count; i++)
        {
            var e = _entities[i];
            if (!e.IsAlive || !e.ActiveInHierarchy || e.Name != rootName) continue;
            if (slash < 0) return e;
            var t = e.Transform.Find(name[(slash + 1)..]);
            if (t is not null && t.Entity.ActiveInHierarchy) return t.Entity;
        }
        return null;
    }

    /// <summary>The first live component of a type; by default only on active entities.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _entities.Count; i++)
        {
            var e = _entities[i];
            if (!e.IsAlive || (!includeInactive && !e.ActiveInHierarchy)) continue;
            var c = e.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _entities.Count; i++)
        {
            var e = _entities[i];
            if (!e.IsAlive || (!includeInactive && !e.ActiveInHierarchy)) continue;
            e.GetComponents(results);
        }
    }

    // --- the frame ------------------------------------------------------------------------------

    /// <summary>One whole frame: update, the GUI pass on a painter that draws nothing, end of frame.</summary>
    public void Step(float realDelta)
    {
        Update(realDelta);
        Gui(_headlessPainter);
        EndFrame();
    }

    public void RunFrames(int frames, float realDelta = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(realDelta);
    }

    /// <summary>Starts, physics steps, frame steps, waiting work and after-frame steps.</summary>
    public void Update(float realDelta)
    {
        if (_frameOpen) EndFrame();
        _frameOpen = true;
        Time.BeginFrame(realDelta);
        Input.BeginFrame();
        Lifecycle.RunStarts();

        _accumulator += Time.FrameDelta;
        var fixedDt = Time.FixedDeltaTime;
        var steps = 0;
        while (_accumulator >= fixedDt - 1e-6f && fixedDt > 0f)
        {
            _accumulator -= fixedDt;
            Time.InFixedStep = true;
            Time.DeltaTime = fixedDt;
            Lifecycle.FixedUpdate();
            Physics.Step(fixedDt);
            Time.FixedTime += fixedDt;
            Physics.DispatchEvents();
            Time.InFixedStep = false;
            Time.RestoreFrameDelta();
            if (++steps >= MaxFixedStepsPerFrame) { _accumulator = 0f; break; }
        }
        Physics.Interpolate(fixedDt > 0f ? _accumulator / fixedDt : 0f);

        Lifecycle.RunStarts();
        Lifecycle.Update();
        Scheduler.Tick();
        Lifecycle.LateUpdate();
        Audio.Update(Time.UnscaledDeltaTime);
    }

    /// <summary>The immediate-mode GUI pass, drawn over everything.</summary>
    public void Gui(IGuiPainter painter) => Lifecycle.Gui(painter);

    /// <summary>Destroys, scene loads and saving, at one known point of the frame.</summary>
    public void EndFrame()
    {
        if (!_frameOpen) return;
        _frameOpen = false;
        for (var i = 0; i < _timedDestroy.Count; i++)
        {
            var (target, due) = _timedDestroy[i];
            if (!target.IsAlive) { _timedDestroy.RemoveAt(i--); continue; }
            if (Time.Now + 1e-6f < due) continue;
            _pendingDestroy.Add(target);
            _timedDestroy.RemoveAt(i--);
        }
        for (var i = 0; i < _pendingDestroy.Count; i++) DestroyImmediate(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        var loads = Scenes.LoadCount;
        Scenes.ApplyPending();
        // A new scene starts its physics steps afresh: the part of a step left over from the last
        // scene would otherwise shift every step of this one against its frames, and the same level
        // would play out a little differently depending on what came before it.
        if (Scenes.LoadCount != loads) _accumulator = 0f;
        // Delayed calls and routines of what was destroyed go with it.
        if (Lifecycle.Compact()) Scheduler.Compact();
        if (_entitiesDirty)
        {
            _entitiesDirty = false;
            _entities.RemoveAll(s_deadEntity);
        }
        Services.EndFrame();
        Net.EndFrame();
        Prefs.FlushIfDirty();
        FrameEnded?.Invoke();
    }

    /// <summary>The window losing or regaining focus counts as the application pausing or resuming.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Lifecycle.Pause(paused);
        if (paused) Prefs.Flush();
    }

    /// <summary>Flushes the save file and log; the world is finished afterwards.</summary>
    public void Dispose()
    {
        Prefs.Flush();
        Net.Dispose();
        Audio.Dispose();
        Physics.Dispose();
        Log.Dispose();
    }

    // --- internals ------------------------------------------------------------------------------

    internal void DestroySceneEntities()
    {
        _lookupScratch.Clear();
        for (var i = 0; i < _entities.Count; i++)
        {
            var e = _entities[i];
            if (e.IsAlive && e.Transform.Parent is null && !e.KeepAcrossLoads) _lookupScratch.Add(e);
        }
        for (var i = 0; i < _lookupScratch.Count; i++) DestroyEntityNow(_lookupScratch[i]);
        _lookupScratch.Clear();
        _pendingDestroy.Clear();
        _timedDestroy.RemoveAll(static t => !t.Target.IsAlive);
    }

    private void DestroyEntityNow(Entity e)
    {
        if (!e.IsAlive) return;
        var t = e.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
            if (i < t.ChildCount) DestroyEntityNow(t.GetChild(i).Entity);
        var comps = e.Components;
        for (var i = comps.Count - 1; i >= 0; i--) Lifecycle.Kill(comps[i]);
        e.MarkDestroyed();
        t.RemoveFromParentOnDestroy();
        _entitiesDirty = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        Lifecycle.Kill(c);
        c.Entity.RemoveComponent(c);
    }
}
