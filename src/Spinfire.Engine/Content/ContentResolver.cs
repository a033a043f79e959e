/*
 * Builds plans from JSON and refuses names that do not resolve, with the place of the mistake in
 * the exception. PlanObject handles one object and calls itself for children, PlanComponent for
 * components and PlanOverride for changes to a template instance. The latter two find the type
 * through ComponentType and pass its fields to PlanMembers, which pairs a member with the result
 * of PlanValue; PlanValue recurses into lists and nested objects. Templates and resources are
 * fetched from the store during planning, while references to scene objects stay as path text in
 * the plan.
 */
using System.Reflection;
using System.Text.Json;

namespace Spinfire.Engine.Content;

/// <summary>
/// Turns checked JSON into plans: every type, member, template, resource and stored call named in a
/// document is resolved here, exactly as spelled, so building from a plan looks nothing up.
/// </summary>
internal sealed class ContentResolver
{
    private readonly ContentStore store;

    public ContentResolver(ContentStore store) => this.store = store;

    /// <summary>
    /// PlanObject reads these keys and CheckKeys refuses all others, so a new key has to be added
    /// both here and there.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "tag", "active", "position", "rotation", "scale", "components", "children", "template", "overrides" };
    private static readonly string[] OverrideKeys = { "path", "active", "position", "rotation", "scale", "component", "fields" };

    /// <summary>
    /// The comparison is exact, so "Name" is refused where "name" is allowed. The element must
    /// already be known to be an object, because EnumerateObject throws on other kinds.
    /// </summary>
    public static void CheckKeys(JsonElement e, string file, string path, string[] allowed)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0) throw new ContentException(file, path, ContentText.Clip(p.Name), "unknown key");
    }

    public ObjectPlan PlanObject(JsonElement e, string file, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ContentParser.Refuse(file, parentPath, "", "an object", e);
        var p = new ObjectPlan();
        // The template name is read first because it doubles as the object's name when "name" is
        // missing; with neither, the name is "GameObject".
        string? templateName = e.TryGetProperty("template", out var te) ? ContentParser.Text(te, file, parentPath, "template") : null;
        p.Name = e.TryGetProperty("name", out var n) ? ContentParser.Text(n, file, parentPath, "name") : templateName ?? "GameObject";
        // Children extend the parent's path with a slash, so "Handle" under "Level/Door" becomes
        // "Level/Door/Handle". The path is settled before CheckKeys runs so that an unknown key is
        // reported against the right object.
        p.Path = parentPath.Length == 0 ? p.Name : parentPath + "/" + p.Name;
        CheckKeys(e, file, p.Path, ObjectKeys);
        if (templateName != null) p.Template = store.TemplateFor(templateName, file, p.Path, "template");
        // From here on a missing key leaves the plan's property untouched, which keeps "not given"
        // apart from a written value.
        if (e.TryGetProperty("tag", out var tag)) p.Tag = ContentParser.Text(tag, file, p.Path, "tag");
        if (e.TryGetProperty("active", out var act)) p.Active = ContentParser.Bool(act, file, p.Path, "active");
        if (e.TryGetProperty("position", out var pos)) p.Position = (System.Numerics.Vector3)ContentParser.Convert(typeof(System.Numerics.Vector3), pos, file, p.Path, "position")!;
        if (e.TryGetProperty("rotation", out var rot)) p.Rotation = ContentParser.Float(rot, file, p.Path, "rotation");
        if (e.TryGetProperty("scale", out var sc)) p.Scale = ContentParser.Scale(sc, file, p.Path, "scale");
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw ContentParser.Refuse(file, p.Path, "components", "an array", comps);
            foreach (var c in comps.EnumerateArray()) p.Components.Add(PlanComponent(c, file, p.Path));
        }
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw ContentParser.Refuse(file, p.Path, "children", "an array", ch);
            // The recursion goes as deep as the JSON does, which ParseObjectFile limits through
            // MaxDepth.
            foreach (var c in ch.EnumerateArray()) p.Children.Add(PlanObject(c, file, p.Path));
        }
        if (e.TryGetProperty("overrides", out var ov))
        {
            // Overrides are planned against the template's own plan, so the template has to be
            // resolved above before this point.
            if (p.Template == null) throw new ContentException(file, p.Path, "overrides", "only a template instance takes overrides");
            if (ov.ValueKind != JsonValueKind.Array) throw ContentParser.Refuse(file, p.Path, "overrides", "an array", ov);
            foreach (var o in ov.EnumerateArray()) p.Overrides.Add(PlanOverride(o, file, p.Path, p.Template));
        }
        return p;
    }

    private OverridePlan PlanOverride(JsonElement e, string file, string objPath, Template template)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ContentParser.Refuse(file, objPath, "overrides", "an object", e);
        CheckKeys(e, file, objPath, OverrideKeys);
        var o = new OverridePlan { Path = e.TryGetProperty("path", out var pe) ? ContentParser.Text(pe, file, objPath, "path") : "" };
        // Messages name the overridden object, not just the instance. With no "path", this is the
        // instance's own path.
        string here = o.Path.Length == 0 ? objPath : objPath + "/" + o.Path;
        var target = template.Root.FindPlan(o.Path) ?? throw new ContentException(file, here, "path", $"no object '{ContentText.Clip(o.Path)}' in template '{template.Name}'");
        if (e.TryGetProperty("active", out var act)) o.Active = ContentParser.Bool(act, file, here, "active");
        if (e.TryGetProperty("position", out var pos)) o.Position = (System.Numerics.Vector3)ContentParser.Convert(typeof(System.Numerics.Vector3), pos, file, here, "position")!;
        if (e.TryGetProperty("rotation", out var rot)) o.Rotation = ContentParser.Float(rot, file, here, "rotation");
        if (e.TryGetProperty("scale", out var sc)) o.Scale = ContentParser.Scale(sc, file, here, "scale");
        if (e.TryGetProperty("component", out var ce))
        {
            var type = ComponentType(ContentParser.Text(ce, file, here, "component"), file, here, "component");
            bool has = false;
            // A component of a derived type also counts, so an override may name a base class. Its
            // fields are still looked up on the named type, so a member declared only on the
            // derived class needs the derived name.
            foreach (var c in target.Components) if (type.IsAssignableFrom(c.Type)) has = true;
            if (!has) throw new ContentException(file, here, "component", $"template object has no {type.Name}");
            o.ComponentType = type;
            if (e.TryGetProperty("fields", out var fe)) o.Fields = PlanMembers(type, fe, file, here, null);
        }
        else if (e.TryGetProperty("fields", out _)) throw new ContentException(file, here, "fields", "fields need a \"component\"");
        return o;
    }

    private static Type ComponentType(string name, string file, string path, string field)
    {
        // A name the registry lacks and a registered type that is not a Component get the same
        // message.
        var type = TypeRegistry.Find(name);
        if (type == null || !typeof(Component).IsAssignableFrom(type))
            throw new ContentException(file, path, field, $"unknown component type '{ContentText.Clip(name)}'");
        return type;
    }

    private ComponentPlan PlanComponent(JsonElement e, string file, string objPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ContentParser.Refuse(file, objPath, "components", "a component object", e);
        if (!e.TryGetProperty("type", out var te)) throw new ContentException(file, objPath, "type", "a component names its type under \"type\"");
        var type = ComponentType(ContentParser.Text(te, file, objPath, "type"), file, objPath, "type");
        var cp = new ComponentPlan(type) { ObjectPath = objPath };
        // A colon sets the component off from the object path, as in "Level/Door:Mover".
        string path = objPath + ":" + type.Name;
        if (e.TryGetProperty("enabled", out var en)) cp.Enabled = ContentParser.Bool(en, file, path, "enabled");
        // A component's fields sit beside "type" and "enabled" in one JSON object, so those two
        // are skipped here. A member of either name therefore cannot be set through a component
        // entry.
        cp.Members = PlanMembers(type, e, file, path, static k => k is "type" or "enabled");
        return cp;
    }

    /// <summary>
    /// The prefix carries the outer field names into nested values, so a bad "hp" inside "stats" is
    /// reported as "stats.hp". When the value itself is not an object, the trailing dot is trimmed
    /// and the message names "stats".
    /// </summary>
    public MembersPlan PlanMembers(Type type, JsonElement e, string file, string path, Func<string, bool>? skip, string prefix = "")
    {
        if (e.ValueKind != JsonValueKind.Object) throw ContentParser.Refuse(file, path, prefix.TrimEnd('.'), $"an object for {type.Name}", e);
        var mp = new MembersPlan();
        foreach (var prop in e.EnumerateObject())
        {
            if (skip != null && skip(prop.Name)) continue;
            var member = FindMember(type, prop.Name) ?? throw new ContentException(file, path, prefix + ContentText.Clip(prop.Name), $"unknown field on {type.Name}");
            // FindMember returns a field, a property or null, and null has just been refused, so
            // the cast holds.
            var mtype = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            var value = PlanValue(mtype, prop.Value, file, path, prefix + prop.Name);
            mp.Add(member, value);
        }
        return mp;
    }

    /// <summary>
    /// Shared by all resolvers in the process, which is why access goes through a lock. Misses are
    /// stored as null too, so an unknown name is searched for once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberInfo?> memberCache = new();

    /// <summary>A settable field or property of exactly that name: public, or marked for content.</summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        lock (memberCache)
        {
            if (memberCache.TryGetValue((type, name), out var m)) return m;
            m = Lookup(type, name);
            memberCache[(type, name)] = m;
            return m;
        }
    }

    private static MemberInfo? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Goes from the type up through its bases with DeclaredOnly, because reflection on a
        // derived type leaves out private base members. The nearest usable match wins, and within
        // one level fields come before properties.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                // Readonly fields are passed over, and the search goes on to properties and base
                // types.
                if (f.Name != name || f.IsInitOnly) continue;
                if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null) return f;
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.Name != name || p.GetIndexParameters().Length > 0) continue;
                // Asks for non-public setters as well, so a property with a private setter is
                // usable when it carries SerializeField.
                var setter = p.GetSetMethod(nonPublic: true);
                if (setter == null) continue;
                if (setter.IsPublic || p.GetCustomAttribute<SerializeFieldAttribute>() != null) return p;
            }
        }
        return null;
    }

    /// <summary>
    /// Means types that content refers to by object path, not reference types in the C# sense;
    /// string is not one.
    /// </summary>
    private static bool IsReferenceType(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// The four named types must match exactly, while DataAsset covers its subclasses too.
    /// </summary>
    private static bool IsAssetType(Type t) => t == typeof(Sprite) || t == typeof(Texture) || t == typeof(AudioClip) || t == typeof(Font) || typeof(DataAsset).IsAssignableFrom(t);

    public ValuePlan PlanValue(Type type, JsonElement e, string file, string path, string field)
    {
        // An absent reference is written by leaving the field out; null is never a value.
        if (e.ValueKind == JsonValueKind.Null) throw new ContentException(file, path, field, $"expected {Expected(type)}, found null");
        // The special kinds are tested before the general ones below; without this order a
        // component or asset type would fall through to the nested-object branch. The path stays
        // text in the RefPlan, along with the place it was written.
        if (IsReferenceType(type))
            return new RefPlan(ContentParser.Text(e, file, path, field), type, file, path, field);
        if (type == typeof(PersistentCall)) return PlanCall(e, file, path, field);
        if (type == typeof(Template))
            return new ConstPlan(store.TemplateFor(ContentParser.Text(e, file, path, field), file, path, field));
        if (IsAssetType(type))
        {
            var name = ContentParser.Text(e, file, path, field);
            var v = store.ResourceFor(type, name, file, path, field);
            return new ConstPlan(v ?? throw new ContentException(file, path, field, $"no {type.Name} resource '{ContentText.Clip(name)}'"));
        }
        // Arrays and exactly List<T> count as lists; other collection types fall through to the
        // branches below.
        var element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element != null)
        {
            if (e.ValueKind != JsonValueKind.Array) throw ContentParser.Refuse(file, path, field, "an array", e);
            var items = new ValuePlan[e.GetArrayLength()];
            int i = 0;
            // The index becomes part of the field name, so a bad third item of "points" is
            // reported as "points[2]".
            foreach (var x in e.EnumerateArray()) { items[i] = PlanValue(element, x, file, path, $"{field}[{i}]"); i++; }
            return ListPlan.For(element, items, type.IsArray);
        }
        if (ContentParser.IsSimple(type)) return new ConstPlan(ContentParser.Convert(type, e, file, path, field));
        // A struct can be created without a declared constructor, whereas a class needs a public
        // one without parameters and must not be abstract.
        if (e.ValueKind == JsonValueKind.Object && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
            return new NestedPlan(type, PlanMembers(type, e, file, path, null, field + "."));
        // Separates a type that cannot be built from a value of the wrong JSON kind, which the
        // last line reports.
        if (e.ValueKind == JsonValueKind.Object) throw new ContentException(file, path, field, $"{type.Name} cannot be made from content");
        throw ContentParser.Refuse(file, path, field, Expected(type), e);
    }

    /// <summary>
    /// Supplies the "expected" half of messages. Bool is tested before IsPrimitive because it is a
    /// primitive itself and would be described as a number.
    /// </summary>
    private static string Expected(Type type)
    {
        if (type == typeof(string)) return "a text";
        if (IsReferenceType(type)) return "an object path";
        if (type == typeof(Template)) return "a template name";
        if (IsAssetType(type)) return $"a {type.Name} resource name";
        if (type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "an array";
        if (type == typeof(bool)) return "true or false";
        if (type.IsPrimitive) return "a number";
        return $"a {type.Name}";
    }

    private static readonly string[] CallKeys = { "target", "component", "method", "argument" };

    /// <summary>
    /// Checks the whole call while planning: the component type must exist and CallBinder must find
    /// the method for the given argument. The target stays text, so whether that object exists is
    /// not decided here.
    /// </summary>
    private static CallPlan PlanCall(JsonElement e, string file, string path, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ContentParser.Refuse(file, path, field, "a call {target, component, method}", e);
        CheckKeys(e, file, path, CallKeys);
        // Reports the key under its field, so a missing method on "onClick" is named
        // "onClick.method".
        string Required(string key)
        {
            if (!e.TryGetProperty(key, out var v)) throw new ContentException(file, path, field + "." + key, "expected a text, found nothing");
            return ContentParser.Text(v, file, path, field + "." + key);
        }
        var target = Required("target");
        var type = ComponentType(Required("component"), file, path, field + ".component");
        var method = Required("method");
        var arg = CallArgument.None;
        // Without "argument" the call binds with CallArgument.None. A value FromJson cannot take
        // comes back as null, with a description in found for the message.
        if (e.TryGetProperty("argument", out var a))
            arg = CallArgument.FromJson(a, out var found)
                  ?? throw new ContentException(file, path, field + ".argument", $"expected true, false, a number, a text or an enum name, found {found}");
        var binding = CallBinder.Bind(type, method, arg, out var error)
                      ?? throw new ContentException(file, path, field + ".method", error);
        return new CallPlan(target, binding, file, path, field + ".target");
    }
}
