/*
 * Looks the name up through MethodCache for each live component, then recurses into the children
 * depth first, so a parent's components get the message before its descendants' do.
 */
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Scheduling;

/// <summary>Calls a method by name on an entity's components (and optionally its descendants').</summary>
public sealed class Messages
{
    private readonly World _world;

    internal Messages(World world) => _world = world;

    public void Send(Entity entity, string method, object? argument, bool includeDescendants)
    {
        if (!entity.IsAlive) return;
        // A send to descendants skips an inactive entity with its whole subtree; a direct send
        // still calls its plain methods.
        if (includeDescendants && !entity.ActiveInHierarchy) return;
        var comps = entity.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            var m = MethodCache.Get(c.GetType(), method);
            try
            {
                // At most one form runs per component: a no-argument method wins and the argument
                // is dropped, while a missing name does nothing.
                if (m.NoArg is not null) m.NoArg(c);
                else if (m.AnyArg is not null) m.AnyArg(c, argument);
                else if (m.Routine is not null || m.RoutineArg is not null) _world.Scheduler.StartRoutine(c, method, argument);
            }
            catch (Exception ex)
            {
                _world.Log.Error($"{c} threw in message {method}: {ex}");
            }
        }
        if (!includeDescendants) return;
        var t = entity.Transform;
        for (var i = 0; i < t.ChildCount; i++) Send(t.GetChild(i).Entity, method, argument, true);
    }
}
