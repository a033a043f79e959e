/*
 * Checks at load time that names written as constants in code exist in the content they are used
 * with. Check takes a built component, gets the names declared for its type from Scan, finds the
 * object each one is meant for and throws ContentException at the first name the player there
 * lacks. Scan reads attributed static fields by reflection, and its result is kept per type in a
 * shared dictionary. CheckResources is a separate pass that tries the resource paths declared by
 * registered types against a store.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Spinfire.Engine.Content;

using Animation = Spinfire.Engine.Animation.Animation;

public enum ContentNameKind { AnimatorParameter, AnimatorState, AnimationClip }

/// <summary>Checks the names of <see cref="ContentNameAttribute"/> and <see cref="ResourcePathAttribute"/> against content.</summary>
internal static class ContentNames
{
    private sealed record Use(ContentNameKind Kind, string[] Names, MemberInfo? On, string Declared);

    private static readonly ConcurrentDictionary<Type, Use[]> uses = new();

    /// <summary>A component just built from <paramref name="file"/>: every name it declares is in its player.</summary>
    public static void Check(Component c, string file, string objectPath)
    {
        // The names are read when a type is first met, so a static field reassigned later is not
        // seen here.
        var list = uses.GetOrAdd(c.GetType(), Scan);
        foreach (var use in list)
        {
            object? target = use.On switch
            {
                null => c.GameObject,
                FieldInfo f => f.GetValue(c),
                PropertyInfo p => p.GetValue(c),
                _ => null,
            };
            // An absent optional reference skips its step in play, so there is nothing to check either.
            var obj = target switch { GameObject g => g, Component k => k.GameObject, _ => null };
            if (obj == null) continue;
            foreach (var name in use.Names)
            {
                // An arm uses the target itself when it is the player and otherwise looks for one
                // on the object. With no player, or an Animator without a controller, the pattern
                // fails and gives null, so the name passes; a message needs a player that is
                // present and lacks the name.
                string? missing = use.Kind switch
                {
                    ContentNameKind.AnimationClip => (target as Animation ?? obj.GetComponent<Animation>()) is { } a && a.GetClip(name) == null
                        ? $"animation clip '{name}', which the Animation on '{obj.Name}' does not have (it has: {string.Join(", ", a.clips.Where(x => x != null).Select(x => x.name))})" : null,
                    ContentNameKind.AnimatorParameter => (target as Animator ?? obj.GetComponent<Animator>())?.controller is { } ac && !ac.parameters.Contains(name)
                        ? $"animator parameter '{name}', which {ac.name} on '{obj.Name}' does not have (it has: {string.Join(", ", ac.parameters)})" : null,
                    ContentNameKind.AnimatorState => (target as Animator ?? obj.GetComponent<Animator>())?.controller is { } sc && !sc.states.Exists(s => s.name == name)
                        ? $"animator state '{name}', which {sc.name} on '{obj.Name}' does not have (it has: {string.Join(", ", sc.states.Select(s => s.name))})" : null,
                    _ => null,
                };
                if (missing != null) throw new ContentException(file, objectPath, c.GetType().Name, $"{use.Declared} names {missing}");
            }
        }
    }

    private static Use[] Scan(Type type)
    {
        var list = new List<Use>();
        // Reflection on a derived type does not return the private static fields of its bases, so
        // the walk reads one level at a time, stopping before Component.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<ContentNameAttribute>() is not { } a) continue;
                // A value that is neither a string nor a string array, null included, is a mistake
                // in code rather than in content, hence the different exception type.
                string[] names = f.GetValue(null) switch
                {
                    string s => [s],
                    string[] many => many,
                    _ => throw new InvalidOperationException($"{t.Name}.{f.Name}: a content name is a string or a string array"),
                };
                MemberInfo? on = null;
                if (a.On != null)
                {
                    const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                    on = (MemberInfo?)type.GetField(a.On, any) ?? type.GetProperty(a.On, any)
                        ?? throw new InvalidOperationException($"{t.Name}.{f.Name}: {type.Name} has no member '{a.On}'");
                }
                list.Add(new Use(a.Kind, names, on, $"{t.Name}.{f.Name}"));
            }
        return list.ToArray();
    }

    /// <summary>Every resource path a registered type declares names something of its type in this content.</summary>
    public static void CheckResources(ContentStore store)
    {
        // LoadAll is generic and the wanted type is known only at run time, so the folder check
        // below closes it over the attribute's type.
        var loadAll = typeof(ContentStore).GetMethod(nameof(ContentStore.LoadAll))!;
        foreach (var type in TypeRegistry.All())
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<ResourcePathAttribute>() is not { } a || f.GetValue(null) is not string path) continue;
                // A folder passes with at least one item of the type under it, a single path with
                // a non-null result.
                bool found = a.Folder
                    ? ((System.Collections.ICollection)loadAll.MakeGenericMethod(a.Type).Invoke(store, [path])!).Count > 0
                    : store.LoadResource(a.Type, path) != null;
                if (!found)
                    throw new ContentException("content/resources/" + path, "", "", $"{type.Name}.{f.Name} loads {(a.Folder ? "every " + a.Type.Name + " under" : "the " + a.Type.Name)} '{path}', and there is none");
            }
    }
}
