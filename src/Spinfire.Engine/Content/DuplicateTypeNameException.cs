using System.Reflection;

namespace Spinfire.Engine.Content;

/// <summary>
/// Component and data-asset types by their simple class name, from the engine and the registered game
/// assemblies. Content names a type by that name alone, so two types sharing one are refused when the
/// second assembly registers, not settled by whichever came last.
/// </summary>
internal static class TypeRegistry
{
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> scanned = new();

    static TypeRegistry() => Register(typeof(Component).Assembly);

    public static void Register(Assembly asm)
    {
        lock (byName)
        {
            if (scanned.Contains(asm)) return;
            var found = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
                if ((byName.TryGetValue(t.Name, out var other) || found.TryGetValue(t.Name, out other)) && other != t)
                    throw new DuplicateTypeNameException(t.Name, other, t);
                found[t.Name] = t;
            }
            // All or nothing: a refused assembly leaves the registry as it was.
            scanned.Add(asm);
            foreach (var (name, t) in found) byName[name] = t;
        }
    }

    /// <summary>Every registered type, in name order.</summary>
    public static List<Type> All()
    {
        lock (byName) return byName.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Value).ToList();
    }

    public static Type? Find(string name)
    {
        lock (byName)
        {
            if (byName.TryGetValue(name, out var t)) return t;
        }
        // Game assemblies register themselves through the host; pick up any loaded one we missed.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm.GetName().Name?.StartsWith("Spinfire", StringComparison.Ordinal) == true && !asm.IsDynamic) Register(asm);
        lock (byName) return byName.TryGetValue(name, out var t2) ? t2 : null;
    }
}

/// <summary>Two content types share one name; content could not tell them apart.</summary>
public sealed class DuplicateTypeNameException : Exception
{
    public DuplicateTypeNameException(string name, Type first, Type second)
        : base($"Two content types are named '{name}': {first.FullName} ({first.Assembly.GetName().Name}) and {second.FullName} ({second.Assembly.GetName().Name}); rename one.")
    {
    }
}
