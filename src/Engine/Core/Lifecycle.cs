using DeepStrike.Engine.Physics;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Core;

/// <summary>
/// Runs the component callbacks in their fixed order and keeps one list per phase, holding only
/// the components whose type overrides that phase.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _fixed = new();
    private readonly List<Component> _update = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _gui = new();
    private readonly List<Component> _pause = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _deferred = new();
    private int _buildDepth;
    private bool _listsDirty;
    private static readonly Predicate<Component> s_dead = c => !c.IsAlive;

    public Lifecycle(World world) => _world = world;

    public bool IsBuilding => _buildDepth > 0;

    public int UpdateCount => _update.Count;

    /// <summary>While building, creates wait so that a whole tree exists before any of it wakes.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (_buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--_buildDepth > 0) return;
        // Creates may build further trees; those join the same pass.
        for (var i = 0; i < _deferred.Count; i++) Refresh(_deferred[i]);
        _deferred.Clear();
    }

    public void OnComponentAdded(Component c)
    {
        c.Phases = PhaseTable.For(c.GetType());
        if ((c.Phases & PhaseMask.FixedUpdate) != 0) _fixed.Add(c);
        if ((c.Phases & PhaseMask.Update) != 0) _update.Add(c);
        if ((c.Phases & PhaseMask.LateUpdate) != 0) _late.Add(c);
        if ((c.Phases & PhaseMask.Gui) != 0) _gui.Add(c);
        if ((c.Phases & PhaseMask.Pause) != 0) _pause.Add(c);
        Refresh(c);
    }

    /// <summary>Brings a component's created/enabled state in line with its entity and flag.</summary>
    public void Refresh(Component c)
    {
        if (!c.IsAlive) return;
        var entity = c.Entity;
        if (IsBuilding && !c.Created)
        {
            if (entity.ActiveInHierarchy && !_deferred.Contains(c)) _deferred.Add(c);
            return;
        }
        if (!c.Created)
        {
            if (!entity.ActiveInHierarchy) return;
            c.Created = true;
            Call(c, CallKind.Create);
            if (!c.IsAlive) return;
        }
        var want = c.Enabled && entity.ActiveInHierarchy && entity.IsAlive;
        if (want == c.EnabledState) return;
        c.EnabledState = want;
        if (want)
        {
            Call(c, CallKind.Enable);
            if (!c.Started && !c.StartQueued && c.IsAlive)
            {
                c.StartQueued = true;
                _pendingStart.Add(c);
            }
        }
        else
        {
            Call(c, CallKind.Disable);
        }
    }

    /// <summary>Runs pending start steps; starts queued by these starts run in the same pass.</summary>
    public void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                c.StartQueued = false;
                if (!c.IsAlive || c.Started) continue;
                if (!c.EnabledState)
                    continue; // it queues again when next enabled
                c.Started = true;
                Call(c, CallKind.Start);
            }
            _startBatch.Clear();
        }
    }

    public void FixedUpdate()
    {
        var list = _fixed;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Runs) continue;
            try { c.RunFixedUpdate(); } catch (Exception ex) { Fault(c, "OnFixedUpdate", ex); }
        }
    }

    public void Update()
    {
        var list = _update;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Runs) continue;
            try { c.RunUpdate(); } catch (Exception ex) { Fault(c, "OnUpdate", ex); }
        }
    }

    public void LateUpdate()
    {
        var list = _late;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Runs) continue;
            try { c.RunLateUpdate(); } catch (Exception ex) { Fault(c, "OnLateUpdate", ex); }
        }
    }

    public void Gui(IGuiPainter painter)
    {
        var list = _gui;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Runs) continue;
            try { c.RunGui(painter); } catch (Exception ex) { Fault(c, "OnGui", ex); }
        }
    }

    public void Pause(bool paused)
    {
        var list = _pause;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.IsAlive || !c.Created) continue;
            try { c.RunPause(paused); } catch (Exception ex) { Fault(c, "OnPause", ex); }
        }
    }

    public void TriggerEnter(Component c, Collider other)
    {
        if ((c.Phases & PhaseMask.TriggerEnter) == 0 || !c.IsAlive || !c.EnabledState) return;
        try { c.RunTriggerEnter(other); } catch (Exception ex) { Fault(c, "OnTriggerEnter", ex); }
    }

    public void TriggerExit(Component c, Collider other)
    {
        if ((c.Phases & PhaseMask.TriggerExit) == 0 || !c.IsAlive || !c.EnabledState) return;
        try { c.RunTriggerExit(other); } catch (Exception ex) { Fault(c, "OnTriggerExit", ex); }
    }

    public void CollisionEnter(Component c, Collision collision)
    {
        if ((c.Phases & PhaseMask.CollisionEnter) == 0 || !c.IsAlive || !c.EnabledState) return;
        try { c.RunCollisionEnter(collision); } catch (Exception ex) { Fault(c, "OnCollisionEnter", ex); }
    }

    /// <summary>Ends a component: disable if enabled, then destroy.</summary>
    public void Kill(Component c)
    {
        if (!c.IsAlive) return;
        if (c.EnabledState)
        {
            c.EnabledState = false;
            Call(c, CallKind.Disable);
        }
        if (c.Created) Call(c, CallKind.Destroy);
        c.IsAlive = false;
        _listsDirty = true;
        if (UiSystem.IsLaidOut(c)) _world.Ui.LayoutChanged();
    }

    /// <summary>Drops dead components from the phase lists; runs once at the end of a frame.</summary>
    public void Compact()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        _fixed.RemoveAll(s_dead);
        _update.RemoveAll(s_dead);
        _late.RemoveAll(s_dead);
        _gui.RemoveAll(s_dead);
        _pause.RemoveAll(s_dead);
    }

    private enum CallKind { Create, Enable, Disable, Start, Destroy }

    private void Call(Component c, CallKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallKind.Create: c.RunCreate(); break;
                case CallKind.Enable: c.RunEnable(); break;
                case CallKind.Disable: c.RunDisable(); break;
                case CallKind.Start: c.RunStart(); break;
                case CallKind.Destroy: c.RunDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            Fault(c, "On" + kind, ex);
        }
    }

    private void Fault(Component c, string phase, Exception ex) =>
        _world.Log.Error($"{c} threw in {phase}: {ex}");
}
