using System.Numerics;
using System.Text.Json;

namespace Breadwinner.Engine;

/// <summary>
/// Builds objects from scene and prefab files (JSON with comments and trailing commas).
///
/// An object: { "name", "tag", "layer", "active", "pos": [x, y, z], "rot": z° or [x°, y°, z°], "scale": s or [x, y, z],
///              "rect": { "anchorMin", "anchorMax", "anchor", "pivot", "size", "pos", "stretch" },
///              "components": [ { "type": "Name", field: value … } ], "children": [ … ] }
/// or an included prefab: { "prefab": "LevelHud", and optionally "name", "pos", "active", "components" (added to
/// the prefab's root, their references resolved among the scene's objects), "children" (added under it) }.
/// A scene file is { "objects": [ … ] }, with "physics": "3d" for a scene whose bodies move in three dimensions;
/// a prefab file is one object. A prefab made to be included may name, in "expects": [ … ] on its root, objects that
/// the including file provides: its references to those names resolve among the including file's objects (and such a
/// prefab cannot be built on its own).
/// Field values: numbers, bools, strings, enum names, [x, y(, z)], "#RRGGBB(AA)", picture/sound/text paths,
/// object references by name or path ("panelWin/panel", searched first among the objects of the same file),
/// and { "prefab": "Name" } for templates.
///
/// A file is read and checked once into a plan (every type, field and value worked out); later loads of the
/// same file only create objects from the plan.
/// </summary>
public static class SceneLoader
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    static readonly Dictionary<string, FilePlan> plans = new(StringComparer.Ordinal);

    /// <summary>Forgets read files (after they changed on disk).</summary>
    public static void ClearCache()
    {
        lock (plans) plans.Clear();
    }

    internal static string Rel(string file)
    {
        var root = Resources.Root;
        return file.StartsWith(root, StringComparison.Ordinal) ? "assets" + file[root.Length..].Replace('\\', '/') : Path.GetFileName(file);
    }

    /// <summary>
    /// Reads and checks a scene file into its plan, once, and builds it once more than the plan's checks reach (every
    /// reference path resolved), so a scene that prepared without a fault also loads.
    /// </summary>
    internal static void Prepare(string file)
    {
        if (!PlanFor(file, scene: true).Built) BuildScene(file);
    }

    /// <summary>Objects one file may create, its included prefabs counted in.</summary>
    public const int MaxObjects = 20000;

    // Files being planned on this thread: a prefab that includes itself, however indirectly, is refused.
    [ThreadStatic] static HashSet<string>? planning;

    static FilePlan PlanFor(string file, bool scene)
    {
        lock (plans)
        {
            if (plans.TryGetValue(file, out var p)) return p;
        }
        planning ??= new HashSet<string>(StringComparer.Ordinal);
        if (!planning.Add(file)) throw new SceneFileException($"{Rel(file)}: includes itself");
        try { return Plan(file, scene); }
        catch (Exception e) when (e is not SceneFileException and not OutOfMemoryException and not InsufficientExecutionStackException)
        {
            // Whatever slipped past the checks below is still a fault of this file.
            throw new SceneFileException($"{Rel(file)}: {e.Message}");
        }
        finally { planning.Remove(file); }
    }

    static FilePlan Plan(string file, bool scene)
    {
        JsonDocument doc;
        try
        {
            var bytes = DataFile.Read(file, DataFile.SceneLimit);
            if (DataFile.InvalidUtf8(bytes) is { } at) throw new SceneFileException($"{Rel(file)}: {at}: not UTF-8 text");
            doc = JsonDocument.Parse(bytes, JsonOptions);
        }
        catch (JsonException e) { throw new SceneFileException($"{Rel(file)}: line {e.LineNumber + 1}: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SceneFileException($"{Rel(file)}: {e.Message}"); }
        var plan = new FilePlan(Rel(file), doc);
        var root = doc.RootElement;
        if (scene)
        {
            if (root.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{plan.File}: a scene file is an object with \"objects\"");
            foreach (var p in root.EnumerateObject())
            {
                if (p.NameEquals("objects"))
                {
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{plan.File}: \"objects\" must be a list");
                    foreach (var o in p.Value.EnumerateArray()) plan.Roots.Add(PlanObject(o, plan));
                }
                else if (p.NameEquals("physics"))
                {
                    plan.Physics3D = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() switch
                    {
                        "2d" => false,
                        "3d" => true,
                        _ => throw new SceneFileException($"{plan.File}: \"physics\" is \"2d\" or \"3d\""),
                    } : throw new SceneFileException($"{plan.File}: \"physics\" is \"2d\" or \"3d\"");
                }
                else if (!p.NameEquals("comment") && !p.NameEquals("name")) throw new SceneFileException($"{plan.File}: unknown key '{p.Name}'");
            }
        }
        else
        {
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("expects", out var ex))
            {
                if (ex.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{plan.File}: \"expects\" must be a list of object names");
                foreach (var e in ex.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } n)
                        throw new SceneFileException($"{plan.File}: \"expects\" must be a list of object names");
                    plan.Expects.Add(n);
                }
            }
            plan.PlanningRoot = true;
            plan.Roots.Add(PlanObject(root, plan));
        }
        // Check every reference and every method named in data now, so a misspelt name fails when the file is read.
        plan.CheckReferences();
        plan.CheckWiring();
        if (plan.ObjectCount > MaxObjects)
            throw new SceneFileException($"{plan.File}: makes {plan.ObjectCount} objects, more than the {MaxObjects} a file may make");
        lock (plans) plans[file] = plan;
        return plan;
    }

    /// <summary>Whether the scene file asks for a 3D physics world.</summary>
    internal static bool WantsPhysics3D(string file) => PlanFor(file, scene: true).Physics3D;

    /// <summary>Builds the objects of a scene file as template trees (not yet live), references resolved.</summary>
    public static List<GameObject> BuildScene(string file)
    {
        var plan = PlanFor(file, scene: true);
        try
        {
            var scope = new Scope(plan.File);
            var roots = new List<GameObject>(plan.Roots.Count);
            foreach (var o in plan.Roots) roots.Add(Instantiate(o, scope, null));
            scope.Resolve();
            plan.Built = true;
            return roots;
        }
        catch (Exception e) when (e is not SceneFileException and not OutOfMemoryException)
        {
            throw new SceneFileException($"{plan.File}: {e.Message}");
        }
    }

    /// <summary>Reads and checks a prefab file (every type, field, reference and named method) without building it.</summary>
    public static void CheckPrefab(string file) => PlanFor(file, scene: false);

    /// <summary>Builds a prefab file as one template tree.</summary>
    public static GameObject BuildPrefab(string file)
    {
        var plan = PlanFor(file, scene: false);
        if (plan.Expects.Count > 0)
            throw new SceneFileException($"{plan.File}: made to be included; it expects '{string.Join("', '", plan.Expects)}' from the file that includes it");
        try
        {
            var scope = new Scope(plan.File);
            var go = Instantiate(plan.Roots[0], scope, null);
            scope.Resolve();
            return go;
        }
        catch (Exception e) when (e is not SceneFileException and not OutOfMemoryException)
        {
            throw new SceneFileException($"{plan.File}: {e.Message}");
        }
    }

    // ---- plans ---------------------------------------------------------------------

    sealed class FilePlan(string file, JsonDocument doc)
    {
        public readonly string File = file;
        public bool PlanningRoot;
        public readonly JsonDocument Doc = doc;
        public readonly List<ObjectPlan> Roots = new();
        public readonly HashSet<string> Names = new(StringComparer.Ordinal);
        /// <summary>The file was built once without a fault.</summary>
        public bool Built;
        /// <summary>Objects a build of the file makes, included prefabs counted in.</summary>
        public int ObjectCount;
        /// <summary>Names the file leaves to the file that includes it.</summary>
        public readonly HashSet<string> Expects = new(StringComparer.Ordinal);
        /// <summary>Names that included prefabs expect from this file.</summary>
        public readonly List<(string name, Place where)> Provided = new();
        public readonly List<(RefPlan r, Place where)> Refs = new();
        /// <summary>Methods named in data: on the object itself (a gesture handler) or on a bound target.</summary>
        public readonly List<(ObjectPlan owner, string? target, string method, Place where)> Wires = new();

        public void CheckWiring()
        {
            if (Wires.Count == 0) return;
            var byName = new Dictionary<string, ObjectPlan>(StringComparer.Ordinal);
            foreach (var r in Roots) Register(r, byName, r);
            foreach (var (owner, target, method, where) in Wires)
            {
                var on = target is null ? owner : FindPlan(byName, target);
                // A target the plan cannot place is left to the reference check, which names it.
                if (on is null) continue;
                if (!TypesOf(on).Any(t => TypeInfoCache.Get(t).HasMethod(method)))
                    throw new SceneFileException($"{where}: no component of '{on.Name}' has a method '{method}'");
            }
        }

        // The names of a built file as the builder registers them: the first object of a name wins, and an
        // included prefab's root answers for the include, whose added components it carries.
        static void Register(ObjectPlan o, Dictionary<string, ObjectPlan> byName, ObjectPlan standIn)
        {
            if (o.PrefabFile is not null)
            {
                var inner = new Dictionary<string, ObjectPlan>(StringComparer.Ordinal);
                Register(InnerRoot(o), inner, standIn);
                foreach (var kv in inner) byName.TryAdd(kv.Key, kv.Value);
            }
            byName.TryAdd(o.Name, standIn);
            foreach (var c in o.Children) Register(c, byName, c);
        }

        static ObjectPlan InnerRoot(ObjectPlan include) => PlanFor(include.PrefabFile!, scene: false).Roots[0];

        static IEnumerable<Type> TypesOf(ObjectPlan o)
        {
            foreach (var c in o.Components) yield return c.Type;
            if (o.PrefabFile is not null) foreach (var t in TypesOf(InnerRoot(o))) yield return t;
        }

        static IEnumerable<ObjectPlan> ChildrenOf(ObjectPlan o)
        {
            if (o.PrefabFile is not null) foreach (var c in ChildrenOf(InnerRoot(o))) yield return c;
            foreach (var c in o.Children) yield return c;
        }

        static ObjectPlan? FindPlan(Dictionary<string, ObjectPlan> byName, string path)
        {
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || !byName.TryGetValue(parts[0], out var at)) return null;
            for (int i = 1; i < parts.Length && at is not null; i++) at = FindDeep(at, parts[i]);
            return at;
        }

        static ObjectPlan? FindDeep(ObjectPlan o, string name)
        {
            foreach (var c in ChildrenOf(o))
            {
                if (c.Name == name) return c;
                if (FindDeep(c, name) is { } d) return d;
            }
            return null;
        }

        public bool Physics3D;

        public void CheckReferences()
        {
            foreach (var (r, where) in Refs)
            {
                foreach (var path in r.Paths)
                {
                    if (path is null) continue;
                    var first = path.Split('/', 2)[0];
                    if (!Names.Contains(first) && !Expects.Contains(first)) throw new SceneFileException($"{where}: no object named '{path}' in this file");
                }
            }
            foreach (var (name, where) in Provided)
                if (!Names.Contains(name) && !Expects.Contains(name))
                    throw new SceneFileException($"{where}: the included prefab expects an object named '{name}' in this file");
        }
    }

    sealed class ObjectPlan
    {
        public string Name = "GameObject";
        public string? Tag;
        public int? Layer;
        public bool? Active;
        public Vector3? Pos, Rot, Scale;
        public RectPlan? Rect;
        public bool IsRect;
        public string? PrefabFile;
        public readonly List<ComponentPlan> Components = new();
        public readonly List<ObjectPlan> Children = new();
        public Place Where;
    }

    sealed class RectPlan
    {
        public Vector2? AnchorMin, AnchorMax, Pivot, Size, Pos;
        public bool Stretch;
    }

    sealed class ComponentPlan
    {
        public required Type Type;
        public required Func<Component> Create;
        public readonly List<FieldPlan> Fields = new();
    }

    sealed class FieldPlan
    {
        public required FieldBinder.Member Member;
        public object? Value;         // immutable or copied per instance
        public bool CopyEachTime;     // arrays and lists of values
        public JsonElement Raw;       // nested plain objects are bound again for every instance
        public bool Rebind;
        public RefPlan? Ref;
        public Place Where;
    }

    sealed class RefPlan
    {
        public required string?[] Paths;    // null entry: a prefab or null reference
        public required GameObject?[] Prefabs;
        public required Type ElementType;
        public required bool IsCollection;
        public required Type CollectionType;
    }

    static readonly Dictionary<Type, Func<Component>> constructors = new();

    static Func<Component> ConstructorFor(Type t)
    {
        lock (constructors)
        {
            if (constructors.TryGetValue(t, out var f)) return f;
            f = () => (Component)Activator.CreateInstance(t)!;
            constructors[t] = f;
            return f;
        }
    }

    static ObjectPlan PlanObject(JsonElement o, FilePlan file)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{file.File}: an object must be a JSON object");
        bool isPrefabRoot = file.PlanningRoot;
        file.PlanningRoot = false;
        var plan = new ObjectPlan();
        // Checked before anything is counted, so a runaway file stops here.
        if (++file.ObjectCount > MaxObjects)
            throw new SceneFileException($"{file.File}: more than the {MaxObjects} objects a file may make");
        if (o.TryGetProperty("prefab", out var prefabName))
        {
            if (prefabName.ValueKind != JsonValueKind.String || prefabName.GetString() is not { Length: > 0 } pname)
                throw new SceneFileException($"{file.File}: \"prefab\" must be the name of a prefab, not {prefabName.ValueKind}");
            plan.PrefabFile = Prefabs.FileFor(pname) ?? throw new SceneFileException($"{file.File}: prefab '{pname}' not found");
            var inner = PlanFor(plan.PrefabFile, scene: false);
            file.ObjectCount += inner.ObjectCount - 1;
            if (file.ObjectCount > MaxObjects)
                throw new SceneFileException($"{file.File}: prefab '{pname}': more than the {MaxObjects} objects a file may make");
            plan.Name = inner.Roots[0].Name;
            foreach (var n in inner.Names) file.Names.Add(n);
            var at = new Place(file.File, pname);
            foreach (var n in inner.Expects) file.Provided.Add((n, at));
            // Methods the prefab's widgets call on objects of this file are checked here.
            foreach (var w in inner.Wires)
                if (w.target is not null && inner.Expects.Contains(w.target.Split('/', 2)[0])) file.Wires.Add(w);
        }
        if (o.TryGetProperty("name", out var nm))
        {
            if (nm.ValueKind != JsonValueKind.String)
                throw new SceneFileException($"{new Place(file.File, plan.Name)}: \"name\" must be a text, not {nm.ValueKind}");
            plan.Name = nm.GetString()!;
        }
        plan.IsRect = o.TryGetProperty("rect", out _);
        var where = new Place(file.File, plan.Name);
        plan.Where = where;
        file.Names.Add(plan.Name);
        var none = new List<FieldBinder.PendingRef>(0);
        foreach (var p in o.EnumerateObject())
        {
            var v = p.Value;
            try
            {
                switch (p.Name)
                {
                    case "name": case "prefab": case "comment": break;
                    case "expects" when isPrefabRoot: break;
                    case "tag": plan.Tag = v.GetString() ?? "Untagged"; break;
                    case "layer": plan.Layer = v.ValueKind == JsonValueKind.String ? Layers.NameToLayer(v.GetString()!) : v.GetInt32(); break;
                    case "active": plan.Active = v.GetBoolean(); break;
                    case "pos": plan.Pos = (Vector3)FieldBinder.ConvertValue(v, typeof(Vector3), where.Field("pos"), none)!; break;
                    case "rot":
                        plan.Rot = v.ValueKind == JsonValueKind.Number
                            ? new Vector3(0, 0, v.GetSingle())
                            : (Vector3)FieldBinder.ConvertValue(v, typeof(Vector3), where.Field("rot"), none)!;
                        break;
                    case "scale": plan.Scale = (Vector3)FieldBinder.ConvertValue(v, typeof(Vector3), where.Field("scale"), none)!; break;
                    case "rect":
                        if (plan.PrefabFile is not null) throw new SceneFileException($"{where}: \"rect\" cannot be changed on an included prefab");
                        plan.Rect = PlanRect(v, where);
                        break;
                    case "components":
                        // On an included prefab these join the prefab's own root components.
                        if (v.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{where}: \"components\" must be a list");
                        foreach (var c in v.EnumerateArray()) plan.Components.Add(PlanComponent(c, where, file, plan));
                        break;
                    case "children":
                        if (v.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{where}: \"children\" must be a list");
                        foreach (var c in v.EnumerateArray()) plan.Children.Add(PlanObject(c, file));
                        break;
                    default:
                        throw new SceneFileException($"{where}: unknown key '{p.Name}'");
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
            {
                throw new SceneFileException($"{where.Field(NameOf(p))}: {e.Message}");
            }
        }
        return plan;
    }

    // A key spelt with escapes that make no text still needs a place in the message.
    static string NameOf(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { return "?"; }
    }

    static RectPlan PlanRect(JsonElement v, Place where)
    {
        var r = new RectPlan();
        var none = new List<FieldBinder.PendingRef>(0);
        if (v.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{where}: \"rect\" must be an object");
        foreach (var p in v.EnumerateObject())
        {
            var w = where.Field("rect." + p.Name);
            Vector2 V() => (Vector2)FieldBinder.ConvertValue(p.Value, typeof(Vector2), w, none)!;
            switch (p.Name)
            {
                case "anchorMin": r.AnchorMin = V(); break;
                case "anchorMax": r.AnchorMax = V(); break;
                case "anchor": r.AnchorMin = r.AnchorMax = V(); break;
                case "pivot": r.Pivot = V(); break;
                case "size": r.Size = V(); break;
                case "pos": r.Pos = V(); break;
                case "stretch": r.Stretch = p.Value.GetBoolean(); break;
                default: throw new SceneFileException($"{where}: unknown key 'rect.{p.Name}'");
            }
        }
        return r;
    }

    static ComponentPlan PlanComponent(JsonElement c, Place where, FilePlan file, ObjectPlan owner)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new SceneFileException($"{where}: a component needs a \"type\"");
        var typeName = typeEl.GetString()!;
        var type = ComponentTypes.Find(typeName) ?? throw new SceneFileException($"{where}: unknown component type '{typeName}'");
        var plan = new ComponentPlan { Type = type, Create = ConstructorFor(type) };
        var cw = where.Comp(typeName);
        if (typeof(GestureRecognizer).IsAssignableFrom(type))
        {
            // The handler named in data, or the recogniser's own default, must be there to call.
            string handler = c.TryGetProperty("handler", out var h) && h.ValueKind == JsonValueKind.String
                ? h.GetString()!
                : ((GestureRecognizer)plan.Create()).handler;
            file.Wires.Add((owner, null, handler, cw.Field("handler")));
        }
        var scratch = new List<FieldBinder.PendingRef>();
        foreach (var prop in c.EnumerateObject())
        {
            if (prop.NameEquals("type")) continue;
            var fw = cw.Field(prop.Name);
            var m = FieldBinder.Find(type, prop.Name) ?? throw new SceneFileException($"{fw}: {type.Name} has no public field of that name");
            if (m.Type == typeof(List<UiBinding>)) PlanBindingWires(prop.Value, fw, file, owner);
            var fp = new FieldPlan { Member = m, Where = fw };
            var elem = FieldBinder.ElementType(m.Type);
            if (FieldBinder.IsReferenceType(m.Type) || (elem is not null && FieldBinder.IsReferenceType(elem)))
            {
                fp.Ref = PlanRef(prop.Value, m.Type, elem, fw);
                file.Refs.Add((fp.Ref, fw));
            }
            else
            {
                scratch.Clear();
                fp.Value = FieldBinder.ConvertValue(prop.Value, m.Type, fw, scratch);
                FieldBinder.Check(m, fp.Value, fw);
                if (scratch.Count > 0 || (m.Type.IsClass && m.Type != typeof(string) && elem is null && !IsAsset(m.Type)))
                {
                    // Plain objects (and any references inside them) are bound afresh for every copy.
                    fp.Rebind = true;
                    fp.Raw = prop.Value;
                    foreach (var pr in scratch)
                    {
                        var r = PlanRef(pr.Value, pr.Member.Type, FieldBinder.ElementType(pr.Member.Type), pr.Where);
                        file.Refs.Add((r, pr.Where));
                    }
                }
                else if (elem is not null)
                {
                    fp.CopyEachTime = true;
                    if (!elem.IsValueType && elem != typeof(string) && !IsAsset(elem))
                    {
                        fp.Rebind = true;
                        fp.Raw = prop.Value;
                    }
                }
            }
            plan.Fields.Add(fp);
        }
        return plan;
    }

    // Each binding's method must exist on its target; a binding without a target is reported when it is pressed.
    static void PlanBindingWires(JsonElement list, Place where, FilePlan file, ObjectPlan owner)
    {
        if (list.ValueKind != JsonValueKind.Array) return;
        int i = 0;
        foreach (var b in list.EnumerateArray())
        {
            var w = where.Index(i++);
            if (b.ValueKind != JsonValueKind.Object) continue;
            if (!b.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String) continue;
            if (!b.TryGetProperty("target", out var t) || t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } target) continue;
            file.Wires.Add((owner, target, m.GetString()!, w));
        }
    }

    static bool IsAsset(Type t) => t == typeof(Sprite) || t == typeof(AudioClip) || t == typeof(TextAsset);

    static RefPlan PlanRef(JsonElement v, Type t, Type? elem, Place where)
    {
        bool coll = elem is not null;
        var items = new List<JsonElement>();
        if (coll)
        {
            if (v.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{where}: expected a list of object names");
            foreach (var e in v.EnumerateArray()) items.Add(e);
        }
        else items.Add(v);
        var paths = new string?[items.Count];
        var prefabs = new GameObject?[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            var w = coll ? where.Index(i) : where;
            if (e.ValueKind == JsonValueKind.Null) continue;
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("prefab", out var pf))
            {
                if (pf.ValueKind != JsonValueKind.String || pf.GetString() is not { Length: > 0 } name)
                    throw new SceneFileException($"{w}: \"prefab\" must be the name of a prefab");
                var pfile = Prefabs.FileFor(name) ?? throw new SceneFileException($"{w}: prefab '{name}' not found");
                // The template's own faults are reported as its own, with their place in it.
                if (PlanFor(pfile, scene: false).Expects is { Count: > 0 } ex)
                    throw new SceneFileException($"{w}: prefab '{name}' is made to be included; it expects '{string.Join("', '", ex)}'");
                prefabs[i] = Resources.Load<GameObject>(name) ?? throw new SceneFileException($"{w}: prefab '{name}' not found");
                var et = elem ?? t;
                if (et != typeof(GameObject) && prefabs[i]!.GetComponent(et) is null)
                    throw new SceneFileException($"{w}: prefab '{name}' has no {et.Name}");
            }
            else if (e.ValueKind == JsonValueKind.String)
            {
                var s = e.GetString()!;
                paths[i] = s.Length == 0 ? null : s;
            }
            else throw new SceneFileException($"{w}: expected an object name or {{\"prefab\": …}}");
        }
        return new RefPlan { Paths = paths, Prefabs = prefabs, ElementType = elem ?? t, IsCollection = coll, CollectionType = t };
    }

    // ---- instancing ----------------------------------------------------------------

    sealed class Scope(string file, Scope? parent = null, HashSet<string>? expects = null)
    {
        public readonly string File = file;
        /// <summary>Scopes of included prefabs, resolved once this file's objects all exist.</summary>
        public readonly List<Scope> Included = new();
        public readonly Dictionary<string, GameObject> FirstByName = new(StringComparer.Ordinal);
        public readonly List<(Component target, FieldPlan field)> Refs = new();
        public readonly List<FieldBinder.PendingRef> Nested = new();

        public void Resolve()
        {
            foreach (var (target, fp) in Refs)
            {
                var r = fp.Ref!;
                if (!r.IsCollection) { fp.Member.Set(target, ResolveOne(r, 0, fp.Where)); continue; }
                var items = new List<object?>(r.Paths.Length);
                for (int i = 0; i < r.Paths.Length; i++) items.Add(ResolveOne(r, i, fp.Where.Index(i)));
                fp.Member.Set(target, FieldBinder.MakeCollection(r.CollectionType, r.ElementType, items));
            }
            foreach (var p in Nested)
            {
                var elem = FieldBinder.ElementType(p.Member.Type);
                var r = PlanRef(p.Value, p.Member.Type, elem, p.Where);
                if (!r.IsCollection) { p.Member.Set(p.Target, ResolveOne(r, 0, p.Where)); continue; }
                var items = new List<object?>(r.Paths.Length);
                for (int i = 0; i < r.Paths.Length; i++) items.Add(ResolveOne(r, i, p.Where.Index(i)));
                p.Member.Set(p.Target, FieldBinder.MakeCollection(r.CollectionType, r.ElementType, items));
            }
            foreach (var inner in Included) inner.Resolve();
        }

        object? ResolveOne(RefPlan r, int i, Place where)
        {
            GameObject? go = r.Prefabs[i];
            if (go is null)
            {
                var path = r.Paths[i];
                if (path is null) return null;
                go = FindPath(path) ?? throw new SceneFileException($"{where}: no object named '{path}' in this file");
            }
            if (r.ElementType == typeof(GameObject)) return go;
            return go.GetComponent(r.ElementType) ?? throw new SceneFileException($"{where}: object '{go.name}' has no {r.ElementType.Name}");
        }

        GameObject? FindPath(string path)
        {
            int slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            if (!FirstByName.TryGetValue(first, out var go))
                return parent is not null && expects is not null && expects.Contains(first) ? parent.FindPath(path) : null;
            if (slash < 0) return go;
            var tr = go.transform;
            foreach (var part in path[(slash + 1)..].Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                tr = tr?.FindDeep(part);
                if (tr is null) return null;
            }
            return tr?.gameObject;
        }
    }

    static GameObject Instantiate(ObjectPlan plan, Scope scope, Transform? parent)
    {
        GameObject go;
        if (plan.PrefabFile is not null)
        {
            // An included prefab resolves its own references among its own objects first.
            var inner = PlanFor(plan.PrefabFile, scene: false);
            var innerScope = new Scope(inner.File, scope, inner.Expects);
            go = Instantiate(inner.Roots[0], innerScope, parent);
            scope.Included.Add(innerScope);
            foreach (var kv in innerScope.FirstByName) scope.FirstByName.TryAdd(kv.Key, kv.Value);
            go.name = plan.Name;
            scope.FirstByName.TryAdd(plan.Name, go);
        }
        else
        {
            go = new GameObject(plan.Name, true, plan.IsRect);
            if (parent is not null) go.transform.SetParentRaw(parent);
            scope.FirstByName.TryAdd(plan.Name, go);
        }
        if (plan.Tag is not null) go.tag = plan.Tag;
        if (plan.Layer is int layer) go.layer = layer;
        if (plan.Active is bool active) go.SetActiveSilently(active);
        var tr = go.transform;
        if (plan.Rect is { } rp && tr is RectTransform rt)
        {
            if (rp.Stretch) rt.Stretch();
            if (rp.AnchorMin is { } amin) rt.anchorMin = amin;
            if (rp.AnchorMax is { } amax) rt.anchorMax = amax;
            if (rp.Pivot is { } pv) rt.pivot = pv;
            if (rp.Size is { } sz) rt.sizeDelta = sz;
            if (rp.Pos is { } ps) rt.localPosition = new Vector3(ps.X, ps.Y, rt.localPosition.Z);
        }
        if (plan.Pos is { } pos) tr.localPosition = pos;
        if (plan.Rot is { } rot) tr.localEulerAngles = rot;
        if (plan.Scale is { } scale) tr.localScale = scale;
        foreach (var cp in plan.Components)
        {
            var comp = cp.Create();
            go.AddComponentSilently(comp);
            foreach (var fp in cp.Fields)
            {
                if (fp.Ref is not null) { scope.Refs.Add((comp, fp)); continue; }
                if (fp.Rebind)
                {
                    fp.Member.Set(comp, FieldBinder.ConvertValue(fp.Raw, fp.Member.Type, fp.Where, scope.Nested));
                    continue;
                }
                var value = fp.Value;
                if (fp.CopyEachTime && value is Array a) value = a.Clone();
                else if (fp.CopyEachTime && value is System.Collections.IList l) value = Activator.CreateInstance(l.GetType(), l);
                fp.Member.Set(comp, value);
            }
        }
        foreach (var child in plan.Children) Instantiate(child, scope, tr);
        return go;
    }
}

/// <summary>Prefab files under assets/prefabs, loaded once as templates.</summary>
public static class Prefabs
{
    internal static string? FileFor(string name)
    {
        var rel = name.Replace('\\', '/');
        if (!rel.StartsWith("prefabs/", StringComparison.Ordinal)) rel = "prefabs/" + rel;
        if (!rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) rel += ".json";
        var file = Resources.Resolve(rel);
        return file is not null && File.Exists(file) ? file : null;
    }

    /// <summary>The prefab as a template; null, with a log line, when it is missing or its file is faulty.</summary>
    internal static GameObject? Load(string name)
    {
        var file = FileFor(name);
        if (file is null)
        {
            Log.Warn($"missing prefab: {name}");
            return null;
        }
        try { return SceneLoader.BuildPrefab(file); }
        catch (SceneFileException e)
        {
            Log.Error($"prefab '{name}' not loaded: {e.Message}");
            return null;
        }
    }
}

/// <summary>Layer numbers by name.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    public const int Count = 32;

    // The engine's own layers; a game names the others it uses (see Define).
    static readonly string[] names = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", .. Enumerable.Repeat("", Count - 6)];

    /// <summary>Names a layer of the game's own (8 and up), so that scene files can use the name.</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 8 || layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "a game's own layers are 8 to 31");
        int taken = Array.IndexOf(names, name);
        if (taken >= 0 && taken != layer) throw new ArgumentException($"layer name '{name}' is already layer {taken}", nameof(name));
        names[layer] = name;
    }

    public static int NameToLayer(string name)
    {
        int i = Array.IndexOf(names, name);
        if (i < 0) throw new FormatException($"unknown layer '{name}'");
        return i;
    }

    public static string LayerToName(int layer) => layer >= 0 && layer < names.Length ? names[layer] : "";

    /// <summary>A mask of the named layers.</summary>
    public static int Mask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) m |= 1 << NameToLayer(n);
        return m;
    }
}
