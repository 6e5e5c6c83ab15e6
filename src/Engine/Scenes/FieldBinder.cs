using System.Collections;
using System.Collections.Concurrent;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Breadwinner.Engine;

/// <summary>A fault in a scene or prefab file, naming the file, the object and the field.</summary>
public sealed class SceneFileException(string message) : Exception(message);

/// <summary>Where in a file a value stands; written out only when something is wrong with it.</summary>
internal readonly struct Place(string file, string? obj, string? component = null, string? field = null, int index = -1)
{
    public Place Comp(string c) => new(file, obj, c, null);
    public Place Field(string f) => new(file, obj, component, f);
    /// <summary>A member of the plain object at this place ("states[0].frames").</summary>
    public Place Member(string f) => new(file, obj, component, field is null ? f : index >= 0 ? $"{field}[{index}].{f}" : $"{field}.{f}");
    public Place Index(int i) => new(file, obj, component, field is null ? null : index >= 0 ? $"{field}[{index}]" : field, i);

    public override string ToString()
    {
        var s = obj is null ? file : $"{file}: object '{obj}'";
        if (component is not null) s += ": " + component;
        if (field is not null) s += $": field '{field}{(index >= 0 ? $"[{index}]" : "")}'";
        return s;
    }
}

/// <summary>
/// Binds public fields and settable properties of components from JSON values, with setters compiled once per member.
/// References to scene objects are handed back as deferred work, resolved when the whole file is built.
/// </summary>
internal static class FieldBinder
{
    internal sealed class Member
    {
        public required string Name;
        public required Type Type;
        public required Action<object, object?> Set;
        public required Func<object, object?> Get;
        /// <summary>The member is declared nullable (or its nullability is unknown).</summary>
        public bool AcceptsNull = true;
        /// <summary>The entries of a list or array member may be null.</summary>
        public bool EntriesAcceptNull = true;
        /// <summary>The least and most a number may be, when the member declares a <see cref="RangeAttribute"/>.</summary>
        public RangeAttribute? Range;
    }

    static readonly NullabilityInfoContext nullability = new();

    static Member Annotated(Member m, Func<NullabilityInfo> read, MemberInfo member)
    {
        NullabilityInfo info;
        // The context is not safe to share between threads, and members are found from the boot thread too.
        lock (nullability) info = read();
        m.AcceptsNull = info.WriteState != NullabilityState.NotNull;
        var entry = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
        m.EntriesAcceptNull = entry is null || entry.ReadState != NullabilityState.NotNull;
        m.Range = member.GetCustomAttribute<RangeAttribute>();
        return m;
    }

    /// <summary>
    /// Refuses what the member's declaration rules out: null where it is not nullable, a null entry in a list of
    /// non-nullable entries, a number outside its declared range.
    /// </summary>
    public static void Check(Member m, object? value, Place where)
    {
        if (value is null)
        {
            if (!m.AcceptsNull) throw new SceneFileException($"{where}: needs a value, not null");
            return;
        }
        if (!m.EntriesAcceptNull && value is IList list)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] is null) throw new SceneFileException($"{where.Index(i)}: needs a value, not null or an empty name");
        }
        if (m.Range is { } r && value is IConvertible n && value is not string && value is not bool)
        {
            double d = n.ToDouble(CultureInfo.InvariantCulture);
            double lo = System.Convert.ToDouble(r.Minimum, CultureInfo.InvariantCulture), hi = System.Convert.ToDouble(r.Maximum, CultureInfo.InvariantCulture);
            if (d < lo || d > hi)
                throw new SceneFileException(string.Create(CultureInfo.InvariantCulture, $"{where}: {d} is outside {lo} … {hi}"));
        }
    }

    // Sized for every member a scene file names: growing it compiled code while a first level loaded.
    static readonly ConcurrentDictionary<(Type, string), Member?> members = new(Environment.ProcessorCount, 1024);

    public static Member? Find(Type type, string name) => members.GetOrAdd((type, name), static k => Build(k.Item1, k.Item2));

    // Reflection, not compiled setters: a member is set a few times per file, and compiling costs far more than that.
    static Member? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var f = type.GetField(name, flags);
        if (f is not null && !f.IsInitOnly)
            return Annotated(new Member { Name = name, Type = f.FieldType, Set = f.SetValue, Get = f.GetValue }, () => nullability.Create(f), f);
        var p = type.GetProperty(name, flags);
        if (p is not null && p.CanWrite && p.SetMethod!.IsPublic)
            return Annotated(new Member { Name = name, Type = p.PropertyType, Set = (o, v) => Rethrown(() => p.SetValue(o, v)), Get = o => p.GetValue(o) }, () => nullability.Create(p), p);
        return null;
    }

    // A setter's own exception surfaces as it would from a direct call.
    static void Rethrown(Action a)
    {
        try { a(); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    public static bool IsReferenceType(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Deferred reference: the member to set once objects exist.</summary>
    internal readonly record struct PendingRef(object Target, Member Member, JsonElement Value, Place Where);

    /// <summary>Converts a JSON value for a member; references are deferred into <paramref name="pending"/>.</summary>
    public static object? Convert(JsonElement v, Type t, Place where, object target, Member member, List<PendingRef> pending, out bool deferred)
    {
        deferred = false;
        if (NeedsScene(t, v))
        {
            pending.Add(new PendingRef(target, member, v, where));
            deferred = true;
            return null;
        }
        return ConvertValue(v, t, where, pending);
    }

    /// <summary>True when the value names scene objects (which must wait until the whole file is built).</summary>
    static bool NeedsScene(Type t, JsonElement v)
    {
        if (IsReferenceType(t)) return true;
        var elem = ElementType(t);
        if (elem is not null && IsReferenceType(elem)) return true;
        return false;
    }

    public static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    public static object? ConvertValue(JsonElement v, Type t, Place where, List<PendingRef> pending)
    {
        try
        {
            if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(bool)) return v.GetBoolean();
            if (t.IsEnum)
            {
                if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt32());
                if (Enum.TryParse(t, v.GetString(), false, out var e)) return e;
                throw new SceneFileException($"{where}: '{v.GetString()}' is not one of {string.Join(", ", Enum.GetNames(t))}");
            }
            if (t == typeof(Vector2)) { var a = Floats(v, 2, where); return new Vector2(a.X, a.Y); }
            if (t == typeof(Vector3)) return Floats(v, 3, where);
            if (t == typeof(Quaternion)) return Transform.FromEuler(Floats(v, 3, where));
            if (t == typeof(Color)) return ParseColor(v, where);
            if (t == typeof(LayerMask)) return ParseLayerMask(v, where);
            if (t == typeof(Sprite)) return LoadAsset<Sprite>(v, where, "picture");
            if (t == typeof(AudioClip)) return LoadAsset<AudioClip>(v, where, "sound");
            if (t == typeof(TextAsset)) return LoadAsset<TextAsset>(v, where, "text file");
            var elem = ElementType(t);
            if (elem is not null)
            {
                if (v.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{where}: expected a list");
                var items = new List<object?>();
                int i = 0;
                foreach (var item in v.EnumerateArray()) items.Add(ConvertValue(item, elem, where.Index(i++), pending));
                return MakeCollection(t, elem, items);
            }
            if (t.IsClass && v.ValueKind == JsonValueKind.Object && t.GetConstructor(Type.EmptyTypes) is not null)
            {
                var inst = Activator.CreateInstance(t)!;
                BindObject(inst, v, where, pending);
                return inst;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            throw new SceneFileException($"{where}: {e.Message}");
        }
        throw new SceneFileException($"{where}: cannot read a value of type {t.Name} from {v.ValueKind}");
    }

    /// <summary>Sets the members of a plain object (or a component) from a JSON object; "type" is skipped.</summary>
    public static void BindObject(object inst, JsonElement obj, Place where, List<PendingRef> pending)
    {
        foreach (var prop in obj.EnumerateObject())
        {
            if (prop.Name == "type") continue;
            var at = where.Member(prop.Name);
            var m = Find(inst.GetType(), prop.Name)
                ?? throw new SceneFileException($"{at}: {inst.GetType().Name} has no public field of that name");
            var value = Convert(prop.Value, m.Type, at, inst, m, pending, out bool deferred);
            if (deferred) continue;
            Check(m, value, at);
            m.Set(inst, value);
        }
    }

    internal static object MakeCollection(Type t, Type elem, List<object?> items)
    {
        if (t.IsArray)
        {
            var arr = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(t)!;
        foreach (var it in items) list.Add(it);
        return list;
    }

    static Vector3 Floats(JsonElement v, int n, Place where)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            var x = v.GetSingle();
            return new Vector3(x, x, n > 2 ? x : 0);
        }
        if (v.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{where}: expected [x, y{(n > 2 ? ", z" : "")}]");
        Span<float> r = stackalloc float[3];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (i >= n) throw new SceneFileException($"{where}: too many numbers (expected {n})");
            r[i++] = e.GetSingle();
        }
        if (i < 2) throw new SceneFileException($"{where}: expected at least 2 numbers");
        return new Vector3(r[0], r[1], r[2]); // [x, y] means z = 0
    }

    public static Color ParseColor(JsonElement v, Place where)
    {
        if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c)) return c;
        if (v.ValueKind == JsonValueKind.Array)
        {
            var list = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            if (list.Length is 3 or 4) return new Color(list[0], list[1], list[2], list.Length == 4 ? list[3] : 1f);
        }
        throw new SceneFileException($"{where}: expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
    }

    static LayerMask ParseLayerMask(JsonElement v, Place where)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number: return new LayerMask(v.GetInt32());
            case JsonValueKind.String: return LayerMask.GetMask(v.GetString()!);
            case JsonValueKind.Array:
                int mask = 0;
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String) throw new SceneFileException($"{where}: expected layer names");
                    mask |= LayerMask.GetMask(e.GetString()!);
                }
                return new LayerMask(mask);
            default: throw new SceneFileException($"{where}: expected a layer name, a list of names or a number");
        }
    }

    static T? LoadAsset<T>(JsonElement v, Place where, string what) where T : class
    {
        if (v.ValueKind != JsonValueKind.String) throw new SceneFileException($"{where}: expected the path of a {what}");
        var path = v.GetString()!;
        if (path.Length == 0) return null;
        return Resources.Load<T>(path) ?? throw new SceneFileException($"{where}: {what} '{path}' not found");
    }
}

/// <summary>Copies a component's reference fields for a clone, mapping objects of the copied tree to their copies.</summary>
internal static class FieldCloner
{
    sealed class RefField
    {
        public required FieldInfo Field;
        public required Func<object, object?> Get;
        public required Action<object, object?> Set;
        public required int Kind; // 0 single reference, 1 array, 2 list, 3 other mutable collection (copied)
    }

    static readonly ConcurrentDictionary<Type, RefField[]> cache = new();

    static RefField[] FieldsOf(Type type) => cache.GetOrAdd(type, static t =>
    {
        var list = new List<RefField>();
        for (var tt = t; tt is not null && tt != typeof(Component); tt = tt.BaseType)
        {
            foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsArray && !IsList(f.FieldType)) continue;
                int kind;
                var ft = f.FieldType;
                if (FieldBinder.IsReferenceType(ft)) kind = 0;
                else if (ft.IsArray && FieldBinder.IsReferenceType(ft.GetElementType()!)) kind = 1;
                else if (IsList(ft)) kind = 2;
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(Dictionary<,>)) kind = 3;
                else continue;
                Func<object, object?> get = f.GetValue;
                Action<object, object?> set = f.SetValue;
                list.Add(new RefField { Field = f, Get = get, Set = set, Kind = kind });
            }
        }
        return list.ToArray();
    });

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    // Copies are made by the thousand when a menu clones its buttons. The activator's cached constructor call compiles
    // nothing, where a constructor invoked through reflection compiles a caller on its second use.
    static IList NewList(Type listType) => (IList)Activator.CreateInstance(listType)!;

    public static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.Get(c);
            if (v is null) continue;
            switch (f.Kind)
            {
                case 0:
                    if (map.TryGetValue(v, out var r)) f.Set(c, r);
                    break;
                case 1:
                    {
                        var a = (Array)v;
                        var copy = (Array)a.Clone();
                        for (int i = 0; i < copy.Length; i++)
                            if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var re)) copy.SetValue(re, i);
                        f.Set(c, copy);
                        break;
                    }
                case 2:
                    {
                        var src = (IList)v;
                        var copy = NewList(v.GetType());
                        for (int i = 0; i < src.Count; i++)
                        {
                            var e = src[i];
                            copy.Add(e is not null && map.TryGetValue(e, out var re) ? re : e);
                        }
                        f.Set(c, copy);
                        break;
                    }
                case 3:
                    f.Set(c, Activator.CreateInstance(v.GetType(), v));
                    break;
            }
        }
    }
}
