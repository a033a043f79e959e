using System.Reflection;
using System.Reflection.Emit;

namespace Spinfire.Engine.Content;

/// <summary>
/// Setters and constructors emitted once per member and type, so building from a plan is plain calls:
/// no reflection per copy of a template.
/// </summary>
internal static class Accessors
{
    private static readonly Dictionary<MemberInfo, Action<object, object?>> setters = new();
    private static readonly Dictionary<Type, Func<object>> factories = new();

    /// <summary>Sets the member on a target (a boxed struct is changed in place) from a boxed value.</summary>
    public static Action<object, object?> Setter(MemberInfo member)
    {
        lock (setters)
        {
            if (setters.TryGetValue(member, out var s)) return s;
            s = EmitSetter(member);
            setters[member] = s;
            return s;
        }
    }

    /// <summary>A new instance of a class with a parameterless constructor, or a zeroed struct, boxed.</summary>
    public static Func<object> Factory(Type type)
    {
        lock (factories)
        {
            if (factories.TryGetValue(type, out var f)) return f;
            f = EmitFactory(type);
            factories[type] = f;
            return f;
        }
    }

    private static Action<object, object?> EmitSetter(MemberInfo member)
    {
        var owner = member.DeclaringType!;
        var valueType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        var dm = new DynamicMethod("set_" + member.Name, null, new[] { typeof(object), typeof(object) }, typeof(Accessors).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(valueType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, valueType);
        if (member is FieldInfo f) il.Emit(OpCodes.Stfld, f);
        else
        {
            var set = ((PropertyInfo)member).GetSetMethod(nonPublic: true)!;
            il.Emit(owner.IsValueType || !set.IsVirtual ? OpCodes.Call : OpCodes.Callvirt, set);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object?>>();
    }

    private static Func<object> EmitFactory(Type type)
    {
        var dm = new DynamicMethod("new_" + type.Name, typeof(object), Type.EmptyTypes, typeof(Accessors).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        if (type.IsValueType)
        {
            var local = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldloca_S, local);
            il.Emit(OpCodes.Initobj, type);
            il.Emit(OpCodes.Ldloc, local);
            il.Emit(OpCodes.Box, type);
        }
        else
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                       ?? throw new InvalidOperationException($"{type.Name} has no parameterless constructor.");
            il.Emit(OpCodes.Newobj, ctor);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object>>();
    }
}
