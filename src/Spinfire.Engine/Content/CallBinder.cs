/*
 * Resolves a method name and at most one fixed argument, as stored in content, to a delegate that
 * can be run on a component. FromJson sorts a JSON scalar into a kind, Bind collects the methods
 * of that name through the type's class chain, and TryConvert decides which parameter types the
 * argument fits. Exactly one fit is required; otherwise Bind returns null with an error text that
 * lists the signatures found. Reflection is spent at bind time only: the resulting CallBinding
 * holds a typed delegate with the argument already inside it.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Spinfire.Engine.Content;

/// <summary>The fixed argument of a stored call as content gives it: nothing, or one JSON scalar.</summary>
internal readonly struct CallArgument
{
    /// <summary>
    /// None must stay first: it is the zero value, so a default CallArgument means no argument.
    /// </summary>
    public enum Kind { None, Bool, Integer, Float, Text, Value }

    public readonly Kind kind;
    /// <summary>
    /// Boxed as the kind dictates: bool, long, double or string, and for Value whatever object was
    /// given. TryConvert and Describe unbox by kind, so the two must agree.
    /// </summary>
    private readonly object? raw;

    private CallArgument(Kind kind, object? raw) { this.kind = kind; this.raw = raw; }

    public static CallArgument None => default;

    /// <summary>A value given in code; it must have the parameter's own type.</summary>
    public static CallArgument Of(object value) => new(Kind.Value, value);

    /// <summary>Null with a reason when the JSON value cannot be an argument at all.</summary>
    public static CallArgument? FromJson(JsonElement e, out string found)
    {
        // Set before the switch, so the caller has a description of the element even when the
        // result is null.
        found = ContentText.Describe(e);
        switch (e.ValueKind)
        {
            case JsonValueKind.True: return new(Kind.Bool, true);
            case JsonValueKind.False: return new(Kind.Bool, false);
            case JsonValueKind.String: return new(Kind.Text, e.GetString());
            case JsonValueKind.Number:
                // Whole numbers are tried first, as only the Integer kind can fill an int or long
                // parameter. 3 becomes Integer, while 3.0 and numbers beyond the range of long go
                // on as Float.
                if (e.TryGetInt64(out var l)) return new(Kind.Integer, l);
                var d = e.GetDouble();
                // A number too large for a double, such as 1e999, may parse to infinity and is
                // refused here.
                return double.IsFinite(d) ? new(Kind.Float, d) : null;
            default: return null;
        }
    }

    /// <summary>The argument as a value of <paramref name="p"/>, or false when it is not one.</summary>
    public bool TryConvert(Type p, out object? value)
    {
        value = null;
        switch (kind)
        {
            case Kind.Bool when p == typeof(bool): value = raw; return true;
            case Kind.Integer:
                long l = (long)raw!;
                // An integer outside int's range does not wrap: 3000000000 fits a long, float or
                // double parameter but not an int.
                if (p == typeof(int) && l is >= int.MinValue and <= int.MaxValue) { value = (int)l; return true; }
                if (p == typeof(long)) { value = l; return true; }
                if (p == typeof(float)) { value = (float)l; return true; }
                if (p == typeof(double)) { value = (double)l; return true; }
                return false;
            case Kind.Float:
                double d = (double)raw!;
                // The range is tested before narrowing, so 1e39 is refused for a float rather than
                // turned into infinity.
                if (p == typeof(float) && Math.Abs(d) <= float.MaxValue) { value = (float)d; return true; }
                if (p == typeof(double)) { value = d; return true; }
                return false;
            case Kind.Text:
                var s = (string)raw!;
                if (p == typeof(string)) { value = s; return true; }
                // Enum values are named; a number written as text is not a name.
                if (p.IsEnum && Array.IndexOf(Enum.GetNames(p), s) >= 0) { value = Enum.Parse(p, s); return true; }
                return false;
            // The type must match exactly: an instance of a derived class does not fit a parameter
            // of its base class, and null fits nothing.
            case Kind.Value when raw != null && raw.GetType() == p: value = raw; return true;
            default: return false;
        }
    }

    public string Describe() => kind switch
    {
        Kind.None => "no argument",
        Kind.Bool => (bool)raw! ? "true" : "false",
        Kind.Integer => ((long)raw!).ToString(CultureInfo.InvariantCulture),
        Kind.Float => ((double)raw!).ToString("R", CultureInfo.InvariantCulture),
        Kind.Text => "\"" + ContentText.Clip((string)raw!) + "\"",
        _ => raw?.GetType().Name ?? "null",
    };
}

/// <summary>A stored call resolved to one method: the invoker carries its argument.</summary>
internal sealed class CallBinding
{
    /// <summary>
    /// The type the binding was asked for; Method may be declared on one of its base classes.
    /// </summary>
    public readonly Type ComponentType;
    public readonly MethodInfo Method;
    public readonly object? Argument;
    public readonly Action<Component> Invoke;

    public CallBinding(Type componentType, MethodInfo method, object? argument, Action<Component> invoke)
    {
        ComponentType = componentType; Method = method; Argument = argument; Invoke = invoke;
    }
}

/// <summary>Finds the method a stored call names and makes a typed delegate for it, once.</summary>
internal static class CallBinder
{
    /// <summary>The binding, or null when the type has no method of that exact name and a fitting signature.</summary>
    public static CallBinding? Bind(Type type, string method, CallArgument arg) => Bind(type, method, arg, out _);

    public static CallBinding? Bind(Type type, string method, CallArgument arg, out string error)
    {
        var named = new List<MethodInfo>();
        // Goes from the derived class up, one level at a time, because private methods of a base
        // class are not returned when asking the derived type. An override shares its base
        // definition with the method it overrides, so only the most derived one is kept; a method
        // hidden with new has its own definition and stays as a second candidate.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == method && !m.IsGenericMethodDefinition && !named.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    named.Add(m);
        if (named.Count == 0)
        {
            error = $"no method '{method}' on {type.Name}";
            return null;
        }
        MethodInfo? found = null;
        object? value = null;
        int matches = 0;
        // The loop counts every fit instead of stopping at the first. With overloads taking int
        // and float, the argument 3 fits both, so matches is 2 and the call is reported as
        // ambiguous.
        foreach (var m in named)
        {
            if (m.ReturnType != typeof(void) && m.ReturnType != typeof(IEnumerator)) continue;
            var ps = m.GetParameters();
            if (arg.kind == CallArgument.Kind.None)
            {
                // Optional parameters count too: a method with a defaulted parameter is not a
                // match for a call without an argument.
                if (ps.Length != 0) continue;
                found = m; value = null; matches++;
            }
            else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && arg.TryConvert(ps[0].ParameterType, out var v))
            {
                found = m; value = v; matches++;
            }
        }
        if (matches == 1)
        {
            error = "";
            return new CallBinding(type, found!, value, MakeInvoker(type, found!, value));
        }
        error = matches > 1
            ? $"{type.Name}.{method} is ambiguous for {arg.Describe()}"
            : $"expected {Signatures(type, named)}, found {(arg.kind == CallArgument.Kind.None ? "no argument" : "argument " + arg.Describe())}";
        return null;
    }

    private static string Signatures(Type type, List<MethodInfo> named)
    {
        var parts = new List<string>();
        foreach (var m in named)
        {
            var ps = m.GetParameters();
            parts.Add(ps.Length == 0 ? $"{type.Name}.{m.Name}() with no argument"
                : $"{type.Name}.{m.Name}({string.Join(", ", Array.ConvertAll(ps, p => p.ParameterType.Name))})");
        }
        return string.Join(" or ", parts);
    }

    private static Action<Component> MakeInvoker(Type type, MethodInfo m, object? value)
    {
        var ps = m.GetParameters();
        bool routine = m.ReturnType == typeof(IEnumerator);
        var owner = m.DeclaringType!;
        // The generic helper is closed over the declaring type, and the parameter type if there is
        // one, which are known only at run time. Invoke then unboxes value into TArg, so it must
        // already have the parameter's exact type, as TryConvert ensures.
        var maker = ps.Length == 0
            ? typeof(CallBinder).GetMethod(routine ? nameof(Routine0) : nameof(Void0), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(owner)
            : typeof(CallBinder).GetMethod(routine ? nameof(Routine1) : nameof(Void1), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(owner, ps[0].ParameterType);
        object?[] args = ps.Length == 0 ? new object?[] { m } : new object?[] { m, value };
        return (Action<Component>)maker.Invoke(null, args)!;
    }

    // Typed delegates: the call costs what a virtual call costs, with no boxing of the argument.
    private static Action<Component> Void0<T>(MethodInfo m) where T : class
    {
        // No target is bound, so the delegate takes the receiver as its first parameter and one
        // binding serves many components.
        var d = m.CreateDelegate<Action<T>>();
        // The cast goes through object because nothing ties T to Component at compile time; a
        // component of an unrelated type throws InvalidCastException.
        return c => d((T)(object)c);
    }

    /// <summary>
    /// The argument is captured once, so each call passes the same value, or the same object when
    /// it is a reference.
    /// </summary>
    private static Action<Component> Void1<T, TArg>(MethodInfo m, TArg arg) where T : class
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        return c => d((T)(object)c, arg);
    }

    private static Action<Component> Routine0<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, IEnumerator>>();
        // The enumerator is handed to the component the method was called on, which runs it as its
        // own coroutine.
        return c => c.StartCoroutine(d((T)(object)c));
    }

    private static Action<Component> Routine1<T, TArg>(MethodInfo m, TArg arg) where T : class
    {
        var d = m.CreateDelegate<Func<T, TArg, IEnumerator>>();
        return c => c.StartCoroutine(d((T)(object)c, arg));
    }
}
