/*
 * Works out by reflection which optional callbacks a component type implements, as a bit mask.
 * Lifecycle stores the mask when a component is added, then uses it to choose phase lists and to
 * skip trigger and collision calls. Create, enable, start, disable and destroy have no bit, since
 * Lifecycle calls them regardless.
 */
using System.Collections.Concurrent;
using System.Reflection;
using DeepStrike.Engine.UI;
using DeepStrike.Engine.Physics;

namespace DeepStrike.Engine.Core;

[Flags]
internal enum PhaseMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Gui = 8,
    Pause = 16,
    TriggerEnter = 32,
    TriggerExit = 64,
    CollisionEnter = 128,
}

/// <summary>Which phases a component type overrides, decided once per type.</summary>
internal static class PhaseTable
{
    private static readonly ConcurrentDictionary<Type, PhaseMask> s_cache = new();

    public static PhaseMask For(Type type) => s_cache.GetOrAdd(type, Compute);

    private static PhaseMask Compute(Type type)
    {
        var mask = PhaseMask.None;
        // Names and parameter types must match the methods on Component; a mismatch finds nothing
        // and silently leaves the phase out.
        if (Overrides(type, "OnFixedUpdate")) mask |= PhaseMask.FixedUpdate;
        if (Overrides(type, "OnUpdate")) mask |= PhaseMask.Update;
        if (Overrides(type, "OnLateUpdate")) mask |= PhaseMask.LateUpdate;
        if (Overrides(type, "OnGui", typeof(IGuiPainter))) mask |= PhaseMask.Gui;
        if (Overrides(type, "OnPause", typeof(bool))) mask |= PhaseMask.Pause;
        if (Overrides(type, "OnTriggerEnter", typeof(Collider))) mask |= PhaseMask.TriggerEnter;
        if (Overrides(type, "OnTriggerExit", typeof(Collider))) mask |= PhaseMask.TriggerExit;
        if (Overrides(type, "OnCollisionEnter", typeof(Collision))) mask |= PhaseMask.CollisionEnter;
        return mask;
    }

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        // An override inherited from an intermediate base class counts too, because its declaring
        // type is not Component.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
