using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Scheduling;

/// <summary>
/// Methods looked up by name, once per type, compiled to delegates so a call by name costs no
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
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static Entry Get(Type type, string name) => s_cache.GetOrAdd((type, name), static k => Build(k.Item1, k.Item2));

    private static Entry Build(Type type, string name)
    {
        var entry = new Entry();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                var self = Expression.Parameter(typeof(Component), "self");
                var typed = Expression.Convert(self, type);
                if (ps.Length == 0)
                {
                    if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                        entry.Routine ??= Expression.Lambda<Func<Component, IEnumerator>>(
                            Expression.Convert(Expression.Call(typed, m), typeof(IEnumerator)), self).Compile();
                    else
                        entry.NoArg ??= Expression.Lambda<Action<Component>>(Expression.Call(typed, m), self).Compile();
                }
                else if (ps.Length == 1)
                {
                    var arg = Expression.Parameter(typeof(object), "arg");
                    var converted = ConvertArg(arg, ps[0].ParameterType);
                    if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                    {
                        entry.RoutineArg ??= Expression.Lambda<Func<Component, object?, IEnumerator>>(
                            Expression.Convert(Expression.Call(typed, m, converted), typeof(IEnumerator)), self, arg).Compile();
                    }
                    else if (entry.AnyArg is null)
                    {
                        entry.ArgType = ps[0].ParameterType;
                        entry.AnyArg = Expression.Lambda<Action<Component, object?>>(Expression.Call(typed, m, converted), self, arg).Compile();
                        if (ps[0].ParameterType == typeof(float))
                        {
                            var f = Expression.Parameter(typeof(float), "value");
                            entry.FloatArg = Expression.Lambda<Action<Component, float>>(Expression.Call(typed, m, f), self, f).Compile();
                        }
                    }
                }
            }
        }
        return entry;
    }

    // A message may carry an int to a float parameter and the like; convert rather than fail.
    private static MethodCallExpression ConvertArg(ParameterExpression arg, Type target)
    {
        var convert = typeof(MethodCache).GetMethod(nameof(ChangeType), BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(target);
        return Expression.Call(convert, arg);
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
