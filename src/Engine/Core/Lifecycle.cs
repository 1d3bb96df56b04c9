using DeepStrike.Engine.Physics;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Core;

/// <summary>
/// Runs the component callbacks in their fixed order and keeps one list per phase, holding only
/// the components whose type overrides that phase and that run now (started, enabled, on an
/// active entity): a hidden pooled shell or a ship's idle damage smoke costs no frame step at all.
/// Each list stays in the order the components were added, which is the order they run in.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly PhaseList _fixed = new();
    private readonly PhaseList _update = new();
    private readonly PhaseList _late = new();
    private readonly PhaseList _gui = new();
    private readonly List<Component> _pause = new();
    private int _nextOrder;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _deferred = new();
    private int _buildDepth;
    private bool _listsDirty;
    private static readonly Predicate<Component> s_dead = c => !c.IsAlive;

    public Lifecycle(World world) => _world = world;

    public bool IsBuilding => _buildDepth > 0;

    /// <summary>Components whose frame step runs now.</summary>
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
        c.Order = _nextOrder++;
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
        UpdateRunning(c);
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
                UpdateRunning(c);
                Call(c, CallKind.Start);
            }
            _startBatch.Clear();
        }
    }

    public void FixedUpdate()
    {
        var list = _fixed;
        for (var c = list.First(); c is not null; c = list.Next(c))
        {
            try { c.RunFixedUpdate(); } catch (Exception ex) { Fault(c, "OnFixedUpdate", ex); }
        }
    }

    public void Update()
    {
        var list = _update;
        for (var c = list.First(); c is not null; c = list.Next(c))
        {
            try { c.RunUpdate(); } catch (Exception ex) { Fault(c, "OnUpdate", ex); }
        }
    }

    public void LateUpdate()
    {
        var list = _late;
        for (var c = list.First(); c is not null; c = list.Next(c))
        {
            try { c.RunLateUpdate(); } catch (Exception ex) { Fault(c, "OnLateUpdate", ex); }
        }
    }

    public void Gui(IGuiPainter painter)
    {
        var list = _gui;
        for (var c = list.First(); c is not null; c = list.Next(c))
        {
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
            UpdateRunning(c);
            Call(c, CallKind.Disable);
        }
        if (c.Created) Call(c, CallKind.Destroy);
        c.IsAlive = false;
        UpdateRunning(c);
        _listsDirty = true;
        if (UiSystem.IsLaidOut(c)) _world.Ui.LayoutChanged();
    }

    /// <summary>Drops dead components from the lists; runs once at the end of a frame. True when any had died.</summary>
    public bool Compact()
    {
        if (!_listsDirty) return false;
        _listsDirty = false;
        _pause.RemoveAll(s_dead);
        return true;
    }

    // Joins or leaves the phase lists when the component starts or stops running.
    private void UpdateRunning(Component c)
    {
        var runs = c.EnabledState && c.Started && c.IsAlive;
        if (runs == c.InPhaseLists) return;
        c.InPhaseLists = runs;
        var phases = c.Phases;
        if ((phases & PhaseMask.FixedUpdate) != 0) _fixed.Set(c, runs);
        if ((phases & PhaseMask.Update) != 0) _update.Set(c, runs);
        if ((phases & PhaseMask.LateUpdate) != 0) _late.Set(c, runs);
        if ((phases & PhaseMask.Gui) != 0) _gui.Set(c, runs);
    }

    /// <summary>
    /// The running components of one phase, in the order they were added. A pass visits each at
    /// most once, in that order; one that starts running during the pass is visited if its place
    /// comes later, as it would be in a list of every component, and one that stops is skipped.
    /// </summary>
    private sealed class PhaseList
    {
        private readonly List<Component> _items = new();
        private int _changes;
        // The pass under way: where it stands and the list as it was when it got there.
        private int _at;
        private int _atChanges;

        public int Count => _items.Count;

        public void Set(Component c, bool member)
        {
            var i = Find(c.Order);
            if (member)
            {
                if (i < _items.Count && ReferenceEquals(_items[i], c)) return;
                _items.Insert(i, c);
            }
            else
            {
                if (i >= _items.Count || !ReferenceEquals(_items[i], c)) return;
                _items.RemoveAt(i);
            }
            _changes++;
        }

        public Component? First()
        {
            _at = 0;
            _atChanges = _changes;
            return _items.Count > 0 ? _items[0] : null;
        }

        public Component? Next(Component current)
        {
            // Unchanged since the last step: simply the one after; else the first added after it.
            var i = _atChanges == _changes ? _at + 1 : Find(current.Order + 1);
            _at = i;
            _atChanges = _changes;
            return i < _items.Count ? _items[i] : null;
        }

        // The first place whose component was added at or after 'order'.
        private int Find(int order)
        {
            int lo = 0, hi = _items.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (_items[mid].Order < order) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }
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
