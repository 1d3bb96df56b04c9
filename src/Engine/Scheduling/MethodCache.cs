using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Scheduling;

/// <summary>
/// Methods looked up by name, once per type, bound to delegates so a call by name costs no
/// reflection. A name that a type lacks resolves to an empty entry.
/// </summary>
internal static class MethodCache
{
    internal sealed class Entry
    {
        public Action<Component>? NoArg;
        public Action<Component, float>? FloatArg;
        public Action<Component, object?>? AnyArg;
        public Func<Component, IEnumerator>? Routine;
        public Func<Component, object?, IEnumerator>? RoutineArg;
        public Type? ArgType;
        public bool Found => NoArg is not null || AnyArg is not null || Routine is not null || RoutineArg is not null;
    }

    private static readonly ConcurrentDictionary<(Type, string), Entry> s_cache = new();
    // The method names of each type looked at so far, its own and its bases' up to Component.
    private static readonly ConcurrentDictionary<Type, HashSet<string>> s_names = new();
    private static readonly Entry s_none = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The methods of <paramref name="type"/> called <paramref name="name"/>. The first lookup on a
    /// type reads its method names and binds its own plain methods (no argument, nothing returned:
    /// what delayed calls and tween ends call) at once, so that a call by name first made in the
    /// middle of play, such as the end of a slow-motion moment, builds nothing; a name the type
    /// lacks (a message most components of an entity do not take) costs nothing either.
    /// </summary>
    public static Entry Get(Type type, string name)
    {
        if (s_cache.TryGetValue((type, name), out var entry)) return entry;
        var names = s_names.GetOrAdd(type, static t => IndexNames(t));
        if (!names.Contains(name)) return s_none;
        return s_cache.GetOrAdd((type, name), static k => Build(k.Item1, k.Item2));
    }

    private static HashSet<string> IndexNames(Type type)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly)) names.Add(m.Name);
        foreach (var m in type.GetMethods(Flags | BindingFlags.DeclaredOnly))
        {
            if (m.IsSpecialName || m.IsGenericMethodDefinition || m.ReturnType != typeof(void) || m.GetParameters().Length != 0) continue;
            // The frame hooks a type overrides are called by the engine, not by name.
            if (m.GetBaseDefinition() != m) continue;
            s_cache.GetOrAdd((type, m.Name), static k => Build(k.Item1, k.Item2));
        }
        return names;
    }

    private static Entry Build(Type type, string name)
    {
        var entry = new Entry();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                // Delegates bound to the method itself: no code is generated at run time, and the
                // call costs what a delegate call costs. The declaring type is always a component.
                var owner = m.DeclaringType!;
                if (ps.Length == 0)
                {
                    if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                        entry.Routine ??= Bind<Func<Component, IEnumerator>>(nameof(RoutineOf), m, owner);
                    else if (m.ReturnType == typeof(void))
                        entry.NoArg ??= Bind<Action<Component>>(nameof(NoArgOf), m, owner);
                    else
                        entry.NoArg ??= Bind<Action<Component>>(nameof(NoArgValueOf), m, owner, m.ReturnType);
                }
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && !ps[0].ParameterType.IsPointer)
                {
                    var arg = ps[0].ParameterType;
                    if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                    {
                        entry.RoutineArg ??= Bind<Func<Component, object?, IEnumerator>>(nameof(RoutineArgOf), m, owner, arg);
                    }
                    else if (entry.AnyArg is null)
                    {
                        entry.ArgType = arg;
                        // A value the method returns is dropped, as a call by name has nowhere to put it.
                        var returns = m.ReturnType == typeof(void) ? null : m.ReturnType;
                        entry.AnyArg = returns is null
                            ? Bind<Action<Component, object?>>(nameof(AnyArgOf), m, owner, arg)
                            : Bind<Action<Component, object?>>(nameof(AnyArgValueOf), m, owner, arg, returns);
                        if (arg == typeof(float))
                        {
                            entry.FloatArg = returns is null
                                ? Bind<Action<Component, float>>(nameof(FloatArgOf), m, owner)
                                : Bind<Action<Component, float>>(nameof(FloatArgValueOf), m, owner, returns);
                        }
                    }
                }
            }
        }
        return entry;
    }

    private static TDelegate Bind<TDelegate>(string maker, MethodInfo method, params Type[] types) where TDelegate : Delegate =>
        (TDelegate)typeof(MethodCache).GetMethod(maker, BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(types).Invoke(null, [method])!;

    private static Action<Component> NoArgOf<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    private static Action<Component> NoArgValueOf<T, TResult>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Func<T, TResult>>();
        return c => call((T)c);
    }

    private static Func<Component, IEnumerator> RoutineOf<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Func<T, IEnumerator>>();
        return c => call((T)c);
    }

    // A message may carry an int to a float parameter and the like; convert rather than fail.
    private static Action<Component, object?> AnyArgOf<T, TArg>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        return (c, arg) => call((T)c, ChangeType<TArg>(arg));
    }

    private static Action<Component, object?> AnyArgValueOf<T, TArg, TResult>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Func<T, TArg, TResult>>();
        return (c, arg) => call((T)c, ChangeType<TArg>(arg));
    }

    private static Action<Component, float> FloatArgValueOf<T, TResult>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Func<T, float, TResult>>();
        return (c, value) => call((T)c, value);
    }

    private static Action<Component, float> FloatArgOf<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T, float>>();
        return (c, value) => call((T)c, value);
    }

    private static Func<Component, object?, IEnumerator> RoutineArgOf<T, TArg>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Func<T, TArg, IEnumerator>>();
        return (c, arg) => call((T)c, ChangeType<TArg>(arg));
    }

    private static T ChangeType<T>(object? value)
    {
        if (value is T t) return t;
        if (value is null) return default!;
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(typeof(T)))
            return (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        return default!;
    }
}
