namespace DeepStrike.Game.Player;

/// <summary>
/// Keeps the copies of often-spawned templates (shells, bullets, smoke, explosions) for reuse, so
/// steady fire builds no new objects. A released copy is hidden at the end of the frame's steps and
/// shown again, at a new pose, by the next spawn of its template; its components see disable and
/// enable, so they reset there. Templates never spawned through the pool behave as usual.
/// </summary>
public sealed class WeaponPool : Component
{
    private struct TimedRelease
    {
        public Entity Entity;
        public float Due;
        public int Use;
    }

    private readonly Dictionary<Template, Stack<Entity>> _free = new();
    private readonly Dictionary<Entity, Template> _owned = new();
    // Counts the spawns of each copy, so a timed release meant for an earlier use is dropped.
    private readonly Dictionary<Entity, int> _uses = new();
    private readonly Dictionary<Template, Action<Entity>> _spawnHooks = new();
    private readonly List<Entity> _pendingRelease = new(16);
    private readonly List<TimedRelease> _timed = new(16);

    /// <summary>Copies built so far, in use or waiting; a steady game stops growing this.</summary>
    public int CreatedCount { get; private set; }

    // The last pool found: spawns ask for it on every shot, hit and blast, and a lookup walks every
    // entity of the scene, so the answer is kept until that pool goes or another world asks.
    private static WeaponPool? s_found;

    /// <summary>The pool of a world's scene, or null when the scene has none.</summary>
    public static WeaponPool? For(World world)
    {
        var found = s_found;
        if (found is not null && found.IsAlive && found.IsActiveAndEnabled && ReferenceEquals(found.World, world)) return found;
        return s_found = world.FindComponent<WeaponPool>();
    }

    /// <summary>A copy of the template at the pose: through the pool when the scene has one, else spawned as usual.</summary>
    public static Entity Spawn(World world, WeaponPool? pool, Template template, Vector3 position, Quaternion rotation) =>
        pool is not null && pool.IsAlive ? pool.Spawn(template, position, rotation) : world.Spawn(template, position, rotation);

    /// <summary>
    /// A short-lived copy (smoke, an explosion) that goes away after <paramref name="lifetime"/>
    /// seconds: through the pool when the scene has one, else spawned and destroyed as usual.
    /// </summary>
    public static Entity SpawnTimed(World world, WeaponPool? pool, Template template, Vector3 position, Quaternion rotation, float lifetime)
    {
        if (pool is not null && pool.IsAlive)
        {
            var e = pool.Spawn(template, position, rotation);
            pool.ReleaseAfter(e, lifetime);
            return e;
        }
        var s = world.Spawn(template, position, rotation);
        world.Destroy(s, lifetime);
        return s;
    }

    /// <summary>Ends a pooled copy's use, or destroys an object the pool did not make.</summary>
    public static void Remove(World world, WeaponPool? pool, Entity entity)
    {
        if (pool is null || !pool.IsAlive || !pool.Release(entity)) world.Destroy(entity);
    }

    /// <summary>Runs after every spawn of the template, new copy or reused.</summary>
    public void SetSpawnHook(Template template, Action<Entity> hook) => _spawnHooks[template] = hook;

    /// <summary>Copies ready to be shown again for a template.</summary>
    public int FreeCount(Template template) => _free.TryGetValue(template, out var s) ? s.Count : 0;

    public bool Owns(Entity entity) => _owned.ContainsKey(entity);

    /// <summary>
    /// Builds hidden copies until <paramref name="count"/> of the template wait in the pool, so the
    /// first uses in play build nothing. The spawn hook does not run for them: they are not shown.
    /// </summary>
    public void Prewarm(Template template, int count)
    {
        if (!_free.TryGetValue(template, out var stack))
        {
            stack = new Stack<Entity>(Math.Max(count, 8));
            _free.Add(template, stack);
        }
        while (stack.Count < count)
        {
            var e = Make(template, Vector3.Zero, Quaternion.Identity, shown: false);
            e.SetActive(false);
            stack.Push(e);
        }
        // Room to count the uses of every copy built so far, made now rather than at a first shot.
        _uses.EnsureCapacity(_owned.Count);
    }

    /// <summary>
    /// A new copy, owned by the pool (and, when <paramref name="shown"/>, its first use counted)
    /// before its create and enable steps run: a script of the copy that asks the pool in those
    /// steps to hand it back after its lifetime, rather than destroy itself, gets its answer on
    /// the very first shot too.
    /// </summary>
    private Entity Make(Template template, Vector3 position, Quaternion rotation, bool shown)
    {
        Entity? made = null;
        World.Build(() =>
        {
            made = World.Spawn(template, position, rotation);
            _owned[made] = template;
            if (shown) _uses[made] = 1;
        });
        CreatedCount++;
        return made!;
    }

    /// <summary>A copy of the template at the pose: a waiting one if there is one, else a new one.</summary>
    public Entity Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        Entity? e = null;
        if (_free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var candidate = stack.Pop();
                if (candidate.IsAlive) { e = candidate; break; }
                _owned.Remove(candidate);
                _uses.Remove(candidate);
            }
        }
        if (e is null)
        {
            e = Make(template, position, rotation, shown: true);
        }
        else
        {
            // Counted before the enable step, so a timed return asked for in it belongs to this use.
            _uses[e] = _uses.TryGetValue(e, out var n) ? n + 1 : 1;
            e.Transform.SetPositionAndRotation(position, rotation);
            e.SetActive(true);
        }
        if (_spawnHooks.TryGetValue(template, out var hook)) hook(e);
        return e;
    }

    /// <summary>
    /// Returns a copy to the pool at the end of the frame's steps; false (and nothing done) for an
    /// object the pool did not make, which the caller then destroys itself.
    /// </summary>
    public bool Release(Entity entity)
    {
        if (!_owned.ContainsKey(entity)) return false;
        if (!_pendingRelease.Contains(entity)) _pendingRelease.Add(entity);
        return true;
    }

    /// <summary>Returns a copy after some seconds of game time; false for an object the pool did not make.</summary>
    public bool ReleaseAfter(Entity entity, float seconds)
    {
        if (!_owned.ContainsKey(entity)) return false;
        _uses.TryGetValue(entity, out var use);
        _timed.Add(new TimedRelease { Entity = entity, Due = Time.Now + seconds, Use = use });
        return true;
    }

    protected override void OnLateUpdate()
    {
        var now = Time.Now;
        for (var i = _timed.Count - 1; i >= 0; i--)
        {
            var t = _timed[i];
            if (!t.Entity.IsAlive) { _timed.RemoveAt(i); continue; }
            if (now + 1e-6f < t.Due) continue;
            _timed.RemoveAt(i);
            if (_uses.TryGetValue(t.Entity, out var use) && use != t.Use) continue;
            if (!_pendingRelease.Contains(t.Entity)) _pendingRelease.Add(t.Entity);
        }
        for (var i = 0; i < _pendingRelease.Count; i++)
        {
            var e = _pendingRelease[i];
            if (!e.IsAlive || !_owned.TryGetValue(e, out var template)) continue;
            if (!e.ActiveSelf) continue;
            e.SetActive(false);
            if (!_free.TryGetValue(template, out var stack))
            {
                stack = new Stack<Entity>(8);
                _free.Add(template, stack);
            }
            stack.Push(e);
        }
        _pendingRelease.Clear();
    }
}
