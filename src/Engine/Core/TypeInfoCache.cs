using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Breadwinner.Engine;

/// <summary>
/// What the runtime needs to know about a component type, found once by reflection and kept:
/// which per-frame methods it overrides, and compiled callers for methods named in data
/// (messages, routines, tween callbacks, gesture handlers, button bindings).
/// </summary>
internal sealed class TypeInfoCache
{
    static readonly ConcurrentDictionary<Type, TypeInfoCache> cache = new();

    public readonly Type Type;
    public readonly bool HasUpdate;
    public readonly bool HasFixedUpdate;
    public readonly bool HasLateUpdate;
    public readonly bool HasOnGui;
    public readonly bool HasTrigger;
    public readonly bool HasTriggerStay;
    public readonly bool HasCollision;

    readonly ConcurrentDictionary<string, NamedMethod?> methods = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Func<Component, IEnumerator<object?>>?> routines = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, bool> exists = new(StringComparer.Ordinal);

    TypeInfoCache(Type type)
    {
        Type = type;
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasOnGui = Overrides(type, "OnGUI");
        HasTrigger = Overrides(type, "OnTriggerEnter");
        HasTriggerStay = Overrides(type, "OnTriggerStay");
        HasCollision = Overrides(type, "OnCollisionEnter");
    }

    public static TypeInfoCache Get(Type t) => cache.GetOrAdd(t, static t => new TypeInfoCache(t));

    static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component)) return true;
        }
        return false;
    }

    /// <summary>The method of that name taking no parameter or one, or null.</summary>
    public NamedMethod? GetMethod(string name) =>
        // Looked up first so that the per-frame path does not build the factory delegate.
        methods.TryGetValue(name, out var found) ? found : methods.GetOrAdd(name, n => NamedMethod.Find(Type, n));

    /// <summary>Whether a method of that name with no parameter or one exists; found by reflection only, nothing compiled.</summary>
    public bool HasMethod(string name) => exists.GetOrAdd(name, n =>
    {
        for (var t = Type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == n && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1) return true;
        return false;
    });

    public Func<Component, IEnumerator<object?>>? GetRoutine(string name) => routines.GetOrAdd(name, n =>
    {
        var m = Type.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null || !typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType) || m.ReturnType.IsValueType) return null;
        return (Func<Component, IEnumerator<object?>>)Calls.Make(nameof(Calls.Routine), [m.DeclaringType!], m,
            typeof(Func<,>).MakeGenericType(m.DeclaringType!, typeof(System.Collections.IEnumerator)));
    });

    internal static IEnumerator<object?> Wrap(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }
}

/// <summary>
/// Typed callers made from methods without compiling code: a delegate bound to the method itself, adapted by a
/// generic shim. Shims over reference types share one body, so a new component type costs no compilation at all.
/// </summary>
internal static class Calls
{
    /// <summary>Binds <paramref name="m"/> to a delegate of <paramref name="raw"/> and adapts it with the named shim.</summary>
    public static Delegate Make(string shim, Type[] typeArgs, MethodInfo m, Type raw)
    {
        var d = m.CreateDelegate(raw);
        var adapt = typeof(Calls).GetMethod(shim, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(typeArgs);
        return (Delegate)adapt.Invoke(null, [d])!;
    }

    internal static Func<Component, IEnumerator<object?>> Routine<T>(Func<T, System.Collections.IEnumerator> f) where T : class =>
        c => f((T)(object)c) is var e && e is IEnumerator<object?> typed ? typed : TypeInfoCache.Wrap(e);

    static Action<Component> Call0<T>(Action<T> f) where T : class => c => f((T)(object)c);

    static Action<Component, object?> CallRef<T, A>(Action<T, A?> f) where T : class where A : class => (c, a) => f((T)(object)c, a as A);

    static Action<Component, object?> CallVal<T, A>(Action<T, A> f) where T : class where A : struct =>
        (c, a) => f((T)(object)c, a is A v ? v : default);

    static Action<Component, float> CallFloat<T>(Action<T, float> f) where T : class => (c, v) => f((T)(object)c, v);

    /// <summary>Whether a plain delegate can be bound to the method (else it is called through reflection).</summary>
    public static bool Bindable(MethodInfo m) =>
        m.ReturnType == typeof(void) && !m.ContainsGenericParameters && m.DeclaringType is { IsValueType: false }
        && m.GetParameters() is var ps && ps.All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer
            && !(p.ParameterType.IsValueType && Nullable.GetUnderlyingType(p.ParameterType) is not null));

    public static Action<Component> Zero(MethodInfo m) => Bindable(m)
        ? (Action<Component>)Make(nameof(Call0), [m.DeclaringType!], m, typeof(Action<>).MakeGenericType(m.DeclaringType!))
        : c => Invoke(m, c, []);

    public static Action<Component, object?> One(MethodInfo m)
    {
        var pt = m.GetParameters()[0].ParameterType;
        if (!Bindable(m)) return (c, a) => Invoke(m, c, [Fit(a, pt)]);
        var raw = typeof(Action<,>).MakeGenericType(m.DeclaringType!, pt);
        return (Action<Component, object?>)Make(pt.IsValueType ? nameof(CallVal) : nameof(CallRef), [m.DeclaringType!, pt], m, raw);
    }

    public static Action<Component, float> Float(MethodInfo m) => Bindable(m)
        ? (Action<Component, float>)Make(nameof(CallFloat), [m.DeclaringType!], m, typeof(Action<,>).MakeGenericType(m.DeclaringType!, typeof(float)))
        : (c, v) => Invoke(m, c, [v]);

    static object? Fit(object? a, Type pt) => a is not null && pt.IsInstanceOfType(a) ? a : pt.IsValueType ? Activator.CreateInstance(pt) : null;

    // The method's own exception surfaces as it would from a direct call.
    static void Invoke(MethodInfo m, Component c, object?[] args)
    {
        try { m.Invoke(c, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }
}

/// <summary>A compiled call of a method found by name: no parameter, or one parameter of any type.</summary>
internal sealed class NamedMethod
{
    public readonly string Name;
    public readonly Type? ParameterType;
    readonly Action<Component>? call0;
    readonly Action<Component, object?>? call1;
    readonly Action<Component, float>? callFloat;

    NamedMethod(string name, Type? parameterType, Action<Component>? c0, Action<Component, object?>? c1, Action<Component, float>? cf)
    {
        Name = name;
        ParameterType = parameterType;
        call0 = c0;
        call1 = c1;
        callFloat = cf;
    }

    public static NamedMethod? Find(Type type, string name)
    {
        MethodInfo? zero = null, one = null;
        for (var t = type; t is not null && zero is null && one is null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) zero ??= m;
                else if (ps.Length == 1) one ??= m;
            }
        }
        if (one is not null)
        {
            var pt = one.GetParameters()[0].ParameterType;
            return new NamedMethod(name, pt, zero is null ? null : Calls.Zero(zero), Calls.One(one), pt == typeof(float) ? Calls.Float(one) : null);
        }
        return zero is null ? null : new NamedMethod(name, null, Calls.Zero(zero), null, null);
    }

    public bool Accepts(object? arg) => ParameterType is null || arg is null ? true : ParameterType.IsInstanceOfType(arg);

    /// <summary>Calls with the argument when the method takes one, else without it.</summary>
    public void Invoke(Component c, object? arg)
    {
        if (call1 is not null && (arg is not null || call0 is null)) call1(c, arg);
        else call0?.Invoke(c);
    }

    /// <summary>Calls with a float without boxing when the method takes one.</summary>
    public void InvokeFloat(Component c, float value)
    {
        if (callFloat is not null) callFloat(c, value);
        else if (call1 is not null) call1(c, value);
        else call0?.Invoke(c);
    }
}
