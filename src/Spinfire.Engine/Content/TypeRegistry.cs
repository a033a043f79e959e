using System.Reflection;

namespace Spinfire.Engine;

/// <summary>Component and data-asset types by their simple class name, from the engine and the registered game assemblies.</summary>
internal static class TypeRegistry
{
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> scanned = new();

    static TypeRegistry() => Register(typeof(Component).Assembly);

    public static void Register(Assembly asm)
    {
        lock (byName)
        {
            if (!scanned.Add(asm)) return;
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
                byName[t.Name] = t;
            }
        }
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
