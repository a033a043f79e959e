/*
 * Turns a type and method name into a delegate that takes the target object, building it by
 * reflection on first request and returning the stored one afterwards. Void methods are called
 * directly; IEnumerator methods are started as coroutines on the target.
 */
using System.Collections;
using System.Reflection;

namespace Spinfire.Engine.Core;

/// <summary>Method-by-name lookups (delayed calls, animation events, messages), resolved once per type to a delegate.</summary>
public static class MethodCache
{
    /// <summary>
    /// Null is stored for failed lookups too, so a missing name is searched only once.
    /// </summary>
    private static readonly Dictionary<(Type, string), Action<object>?> cache = new();

    public static Action<object>? Get(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name), out var d)) return d;
            MethodInfo? m = null;
            // Going level by level finds private methods of base classes, which a single lookup on
            // the derived type would miss; the most derived match wins.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            d = m == null || m.ReturnType != typeof(void) && m.ReturnType != typeof(IEnumerator) ? null : Build(m);
            cache[(type, name)] = d;
            return d;
        }
    }

    private static Action<object> Build(MethodInfo m)
    {
        var make = typeof(MethodCache).GetMethod(m.ReturnType == typeof(void) ? nameof(MakeVoid) : nameof(MakeRoutine), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!);
        return (Action<object>)make.Invoke(null, new object[] { m })!;
    }

    private static Action<object> MakeVoid<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return o => d((T)o);
    }

    private static Action<object> MakeRoutine<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Func<T, IEnumerator>>();
        return o => { var c = (T)o; c.StartCoroutine(d(c)); };
    }
}
