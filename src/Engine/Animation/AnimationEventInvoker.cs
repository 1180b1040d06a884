/*
 * Turns a method name from an animation event into a delegate that can be called on a behaviour.
 * Resolve looks in a shared cache and, on a miss, has Find pick a method by reflection, then
 * compiles a call to it with the event field chosen by Argument. A name without a usable method
 * gives null, and that answer is cached too.
 */
using System;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;

namespace SkylineSwing.Engine;

/// <summary>
/// Calls an animation event's method by name. The method is looked up once per behaviour type and name
/// and compiled to a delegate, so firing an event costs a call, not a reflection lookup.
/// It may take no parameter, or one string, int, float or <see cref="AnimationEvent"/>.
/// </summary>
internal static class AnimationEventInvoker
{
    private static readonly Dictionary<(Type, string), Action<Behaviour, AnimationEvent>?> Cache = new();

    public static Action<Behaviour, AnimationEvent>? Resolve(Type type, string name)
    {
        // Held through the compile as well, so two callers asking for the same pair do not compile
        // it twice.
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var cached)) return cached;
            Action<Behaviour, AnimationEvent>? call = null;
            MethodInfo? m = Find(type, name);
            if (m is not null)
            {
                var b = Expression.Parameter(typeof(Behaviour), "b");
                var e = Expression.Parameter(typeof(AnimationEvent), "e");
                var target = Expression.Convert(b, m.DeclaringType!);
                var ps = m.GetParameters();
                Expression body = ps.Length == 0
                    ? Expression.Call(target, m)
                    : Expression.Call(target, m, Argument(ps[0].ParameterType, e));
                call = Expression.Lambda<Action<Behaviour, AnimationEvent>>(body, b, e).Compile();
            }
            Cache[(type, name)] = call;
            return call;
        }
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Goes from the most derived type up and stops before Behaviour. Listing each level's own
        // methods also reaches private methods of base classes.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? withParam = null;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                // A parameterless overload wins at once; otherwise the level's first supported
                // one-parameter overload is used before a base type is tried.
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && IsSupported(ps[0].ParameterType)) withParam ??= m;
            }
            if (withParam is not null) return withParam;
        }
        return null;
    }

    /// <summary>
    /// Keep in step with Argument, which passes the event itself for a type it does not list.
    /// </summary>
    private static bool IsSupported(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(AnimationEvent);

    private static Expression Argument(Type t, ParameterExpression e)
    {
        if (t == typeof(string)) return Expression.Field(e, nameof(AnimationEvent.stringParameter));
        if (t == typeof(int)) return Expression.Field(e, nameof(AnimationEvent.intParameter));
        if (t == typeof(float)) return Expression.Field(e, nameof(AnimationEvent.floatParameter));
        return e;
    }
}
