/*
 * Turns a behaviour type, a method name and an argument kind into a delegate that calls the method
 * with the event's data. Find looks in a shared table under a lock and, on a miss, has Build
 * choose an overload by reflection and compile the call. A null result means no method fits, and
 * it is stored too.
 */
using System.Linq.Expressions;
using System.Reflection;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Animation;

/// <summary>
/// Finds and compiles, once per behaviour type and method name, the call an animation event makes, so firing an
/// event neither reflects nor boxes.
/// </summary>
internal static class EventMethods
{
    /// <summary>
    /// The kind is part of the key because it can select a different overload of the same name.
    /// </summary>
    private static readonly Dictionary<(Type, string, EventArgumentKind), Action<Behaviour, AnimationEvent>?> cache = new();

    public static Action<Behaviour, AnimationEvent>? Find(Type type, string name, EventArgumentKind kind)
    {
        // Building inside the lock compiles each key once; other lookups wait meanwhile.
        lock (cache)
        {
            if (cache.TryGetValue((type, name, kind), out var f)) return f;
            f = Build(type, name, kind);
            cache[(type, name, kind)] = f;
            return f;
        }
    }

    private static Action<Behaviour, AnimationEvent>? Build(Type type, string name, EventArgumentKind kind)
    {
        // Inherited public and protected methods are found, but not private ones declared on a
        // base class.
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)
            .ToList();
        if (candidates.Count == 0) return null;
        Type? wanted = kind switch
        {
            EventArgumentKind.Float => typeof(float),
            EventArgumentKind.Int => typeof(int),
            EventArgumentKind.String => typeof(string),
            _ => null,
        };
        // the overload matching the event's argument first, then one taking the event, then the others
        MethodInfo? pick = candidates.FirstOrDefault(m => wanted != null && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType == wanted)
            ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType == typeof(AnimationEvent))
            ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 0)
            ?? candidates.FirstOrDefault(m => m.GetParameters()[0].ParameterType is var p && (p == typeof(float) || p == typeof(int) || p == typeof(string)));
        // Reached when every match takes one argument of an unsupported type, such as bool.
        if (pick == null) return null;

        var b = Expression.Parameter(typeof(Behaviour), "b");
        var e = Expression.Parameter(typeof(AnimationEvent), "e");
        // The delegate accepts any Behaviour, so this cast throws if the instance is not of the
        // type it was built for.
        var target = Expression.Convert(b, type);
        Expression call;
        var ps = pick.GetParameters();
        if (ps.Length == 0) call = Expression.Call(target, pick);
        else
        {
            Type pt = ps[0].ParameterType;
            // The chosen parameter decides what is passed, not the event's kind: a Float event
            // that falls back to Hit(int) passes IntParameter.
            Expression arg = pt == typeof(float) ? Expression.Property(e, nameof(AnimationEvent.FloatParameter))
                : pt == typeof(int) ? Expression.Property(e, nameof(AnimationEvent.IntParameter))
                : pt == typeof(string) ? Expression.Property(e, nameof(AnimationEvent.StringParameter))
                : e;
            call = Expression.Call(target, pick, arg);
        }
        // The delegate returns void, so a method's return value is dropped.
        return Expression.Lambda<Action<Behaviour, AnimationEvent>>(call, b, e).Compile();
    }
}
