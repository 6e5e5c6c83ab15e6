using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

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
        if (m is null || !typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType)) return null;
        var p = Expression.Parameter(typeof(Component));
        Expression call = Expression.Call(Expression.Convert(p, Type), m);
        if (!typeof(IEnumerator<object?>).IsAssignableFrom(m.ReturnType))
            call = Expression.Call(typeof(TypeInfoCache).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!, Expression.Convert(call, typeof(System.Collections.IEnumerator)));
        return Expression.Lambda<Func<Component, IEnumerator<object?>>>(Expression.Convert(call, typeof(IEnumerator<object?>)), p).Compile();
    });

    static IEnumerator<object?> Wrap(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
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
        var target = Expression.Parameter(typeof(Component), "c");
        var typed = Expression.Convert(target, type);
        if (one is not null)
        {
            var pt = one.GetParameters()[0].ParameterType;
            var arg = Expression.Parameter(typeof(object), "a");
            Expression converted = pt.IsValueType
                ? Expression.Condition(Expression.TypeIs(arg, pt), Expression.Unbox(arg, pt), Expression.Default(pt))
                : Expression.TypeAs(arg, pt);
            var c1 = Expression.Lambda<Action<Component, object?>>(Expression.Call(typed, one, converted), target, arg).Compile();
            Action<Component, float>? cf = null;
            if (pt == typeof(float))
            {
                var fa = Expression.Parameter(typeof(float), "f");
                cf = Expression.Lambda<Action<Component, float>>(Expression.Call(typed, one, fa), target, fa).Compile();
            }
            Action<Component>? c0z = zero is null ? null : Expression.Lambda<Action<Component>>(Expression.Call(typed, zero), target).Compile();
            return new NamedMethod(name, pt, c0z, c1, cf);
        }
        if (zero is not null)
        {
            var c0 = Expression.Lambda<Action<Component>>(Expression.Call(typed, zero), target).Compile();
            return new NamedMethod(name, null, c0, null, null);
        }
        return null;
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
