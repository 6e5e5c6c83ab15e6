using System.Numerics;
using System.Text.Json;

namespace Breadwinner.Engine;

/// <summary>
/// Builds objects from scene and prefab files (JSON with comments and trailing commas).
///
/// An object: { "name", "tag", "layer", "active", "pos": [x, y, z], "rot": z° or [x°, y°, z°], "scale": s or [x, y, z],
///              "rect": { "anchorMin", "anchorMax", "pivot", "size", "pos" }, "components": [ { "type": "Name", field: value … } ],
///              "children": [ … ] }
/// or an included prefab: { "prefab": "LevelHud", and optionally "name", "pos", "active", … }.
/// A scene file is { "objects": [ … ] }; a prefab file is one object.
/// Field values: numbers, bools, strings, enum names, [x, y(, z)], "#RRGGBB(AA)", picture/sound/text paths,
/// object references by name or path ("panelWin/panel"), and { "prefab": "Name" } for templates.
/// </summary>
public static class SceneLoader
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    static readonly Dictionary<string, JsonDocument> documents = new(StringComparer.Ordinal);

    /// <summary>Forgets parsed files (after they changed on disk).</summary>
    public static void ClearCache()
    {
        lock (documents)
        {
            foreach (var d in documents.Values) d.Dispose();
            documents.Clear();
        }
    }

    internal static JsonDocument Parse(string file)
    {
        lock (documents)
        {
            if (documents.TryGetValue(file, out var doc)) return doc;
        }
        JsonDocument parsed;
        try
        {
            var bytes = File.ReadAllBytes(file);
            parsed = JsonDocument.Parse(bytes, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneFileException($"{Rel(file)}: line {e.LineNumber + 1}: {e.Message}");
        }
        lock (documents) documents[file] = parsed;
        return parsed;
    }

    internal static string Rel(string file)
    {
        var root = Resources.Root;
        return file.StartsWith(root, StringComparison.Ordinal) ? "assets" + file[root.Length..].Replace('\\', '/') : Path.GetFileName(file);
    }

    /// <summary>Builds the objects of a scene file as template trees (not yet live) and resolves their references.</summary>
    internal static List<GameObject> BuildScene(string file)
    {
        var doc = Parse(file);
        var ctx = new BuildContext(Rel(file));
        var roots = new List<GameObject>();
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{ctx.File}: a scene file is an object with \"objects\"");
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "objects")
            {
                if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{ctx.File}: \"objects\" must be a list");
                foreach (var o in p.Value.EnumerateArray()) roots.Add(BuildObject(o, ctx, null, ctx.File));
            }
            else if (p.Name is not ("comment" or "name")) throw new SceneFileException($"{ctx.File}: unknown key '{p.Name}'");
        }
        ctx.Resolve(roots);
        return roots;
    }

    /// <summary>Builds a prefab file as one template tree.</summary>
    internal static GameObject BuildPrefab(string file)
    {
        var doc = Parse(file);
        var ctx = new BuildContext(Rel(file));
        var go = BuildObject(doc.RootElement, ctx, null, ctx.File);
        ctx.Resolve([go]);
        return go;
    }

    sealed class BuildContext(string file)
    {
        public readonly string File = file;
        public readonly List<FieldBinder.PendingRef> Pending = new();
        public readonly Dictionary<string, GameObject> FirstByName = new(StringComparer.Ordinal);

        public void Resolve(List<GameObject> roots)
        {
            foreach (var p in Pending)
            {
                var t = p.Member.Type;
                var elem = FieldBinder.ElementType(t);
                object? value;
                if (elem is not null && FieldBinder.IsReferenceType(elem))
                {
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{p.Where}: expected a list of object names");
                    var items = new List<object?>();
                    int i = 0;
                    foreach (var e in p.Value.EnumerateArray()) items.Add(ResolveOne(e, elem, $"{p.Where}[{i++}]", roots));
                    value = FieldBinder.MakeCollection(t, elem, items);
                }
                else value = ResolveOne(p.Value, t, p.Where, roots);
                p.Member.Set(p.Target, value);
            }
            Pending.Clear();
        }

        object? ResolveOne(JsonElement v, Type t, string where, List<GameObject> roots)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            GameObject? go;
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("prefab", out var pf))
            {
                var name = pf.GetString() ?? "";
                go = Resources.Load<GameObject>(name) ?? throw new SceneFileException($"{where}: prefab '{name}' not found");
            }
            else if (v.ValueKind == JsonValueKind.String)
            {
                var path = v.GetString()!;
                if (path.Length == 0) return null;
                go = FindPath(path, roots) ?? throw new SceneFileException($"{where}: no object named '{path}' in this file");
            }
            else throw new SceneFileException($"{where}: expected an object name or {{\"prefab\": …}}");
            if (t == typeof(GameObject)) return go;
            var c = go.GetComponent(t) ?? throw new SceneFileException($"{where}: object '{go.name}' has no {t.Name}");
            return c;
        }

        GameObject? FindPath(string path, List<GameObject> roots)
        {
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (!FirstByName.TryGetValue(parts[0], out var go)) return null;
            var tr = go.transform;
            for (int i = 1; i < parts.Length && tr is not null; i++) tr = tr.FindDeep(parts[i]);
            return tr?.gameObject;
        }
    }

    static GameObject BuildObject(JsonElement o, BuildContext ctx, Transform? parent, string file)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{file}: an object must be a JSON object");
        GameObject go;
        string objName;
        if (o.TryGetProperty("prefab", out var prefabName))
        {
            var pname = prefabName.GetString() ?? "";
            var pfile = Prefabs.FileFor(pname) ?? throw new SceneFileException($"{file}: prefab '{pname}' not found");
            var pdoc = Parse(pfile);
            // Included prefabs resolve their own references among their own objects first.
            var inner = new BuildContext(Rel(pfile));
            go = BuildObject(pdoc.RootElement, inner, parent, Rel(pfile));
            inner.Resolve([go]);
            objName = go.name;
            foreach (var kv in inner.FirstByName) ctx.FirstByName.TryAdd(kv.Key, kv.Value);
            ApplyCommon(o, go, ctx, file, isInclude: true);
            if (go.name != objName) ctx.FirstByName.TryAdd(go.name, go);
            return go;
        }
        bool isRect = o.TryGetProperty("rect", out _);
        objName = o.TryGetProperty("name", out var n) ? n.GetString() ?? "GameObject" : "GameObject";
        go = new GameObject(objName, true, isRect);
        if (parent is not null) go.transform.SetParentRaw(parent);
        ctx.FirstByName.TryAdd(objName, go);
        ApplyCommon(o, go, ctx, file, isInclude: false);
        return go;
    }

    static void ApplyCommon(JsonElement o, GameObject go, BuildContext ctx, string file, bool isInclude)
    {
        string where = $"{file}: object '{go.name}'";
        foreach (var p in o.EnumerateObject())
        {
            var v = p.Value;
            try
            {
                switch (p.Name)
                {
                    case "name": go.name = v.GetString() ?? go.name; where = $"{file}: object '{go.name}'"; break;
                    case "prefab": break;
                    case "comment": break;
                    case "tag": go.tag = v.GetString() ?? "Untagged"; break;
                    case "layer": go.layer = v.ValueKind == JsonValueKind.String ? Layers.NameToLayer(v.GetString()!) : v.GetInt32(); break;
                    case "active": go.SetActiveSilently(v.GetBoolean()); break;
                    case "pos": go.transform.localPosition = (Vector3)FieldBinder.ConvertValue(v, typeof(Vector3), $"{where}: field 'pos'", ctx.Pending)!; break;
                    case "rot":
                        go.transform.localEulerAngles = v.ValueKind == JsonValueKind.Number
                            ? new Vector3(0, 0, v.GetSingle())
                            : (Vector3)FieldBinder.ConvertValue(v, typeof(Vector3), $"{where}: field 'rot'", ctx.Pending)!;
                        break;
                    case "scale": go.transform.localScale = (Vector3)FieldBinder.ConvertValue(v, typeof(Vector3), $"{where}: field 'scale'", ctx.Pending)!; break;
                    case "rect": ApplyRect(v, go, where); break;
                    case "components":
                        if (v.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{where}: \"components\" must be a list");
                        foreach (var c in v.EnumerateArray()) BuildComponent(c, go, ctx, where);
                        break;
                    case "children":
                        if (v.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{where}: \"children\" must be a list");
                        foreach (var c in v.EnumerateArray()) BuildObject(c, ctx, go.transform, file);
                        break;
                    default:
                        throw new SceneFileException($"{where}: unknown key '{p.Name}'");
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw new SceneFileException($"{where}: field '{p.Name}': {e.Message}");
            }
        }
        _ = isInclude;
    }

    static void ApplyRect(JsonElement v, GameObject go, string where)
    {
        if (go.transform is not RectTransform rt) throw new SceneFileException($"{where}: \"rect\" on an object that is not a user-interface object");
        var pending = new List<FieldBinder.PendingRef>();
        foreach (var p in v.EnumerateObject())
        {
            string w = $"{where}: field 'rect.{p.Name}'";
            switch (p.Name)
            {
                case "anchorMin": rt.anchorMin = (Vector2)FieldBinder.ConvertValue(p.Value, typeof(Vector2), w, pending)!; break;
                case "anchorMax": rt.anchorMax = (Vector2)FieldBinder.ConvertValue(p.Value, typeof(Vector2), w, pending)!; break;
                case "anchor":
                    var a = (Vector2)FieldBinder.ConvertValue(p.Value, typeof(Vector2), w, pending)!;
                    rt.anchorMin = a; rt.anchorMax = a; break;
                case "pivot": rt.pivot = (Vector2)FieldBinder.ConvertValue(p.Value, typeof(Vector2), w, pending)!; break;
                case "size": rt.sizeDelta = (Vector2)FieldBinder.ConvertValue(p.Value, typeof(Vector2), w, pending)!; break;
                case "pos":
                    var pos = (Vector2)FieldBinder.ConvertValue(p.Value, typeof(Vector2), w, pending)!;
                    rt.localPosition = new Vector3(pos.X, pos.Y, rt.localPosition.Z); break;
                case "stretch": if (p.Value.GetBoolean()) rt.Stretch(); break;
                default: throw new SceneFileException($"{where}: unknown key 'rect.{p.Name}'");
            }
        }
    }

    static void BuildComponent(JsonElement c, GameObject go, BuildContext ctx, string where)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new SceneFileException($"{where}: a component needs a \"type\"");
        var typeName = typeEl.GetString()!;
        var type = ComponentTypes.Find(typeName) ?? throw new SceneFileException($"{where}: unknown component type '{typeName}'");
        var comp = (Component)Activator.CreateInstance(type)!;
        go.AddComponentSilently(comp);
        FieldBinder.BindObject(comp, c, $"{where}: {typeName}", ctx.Pending);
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

    internal static GameObject? Load(string name)
    {
        var file = FileFor(name);
        if (file is null)
        {
            Log.Warn($"missing prefab: {name}");
            return null;
        }
        return SceneLoader.BuildPrefab(file);
    }
}

/// <summary>Layer numbers by name.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    static readonly string[] names = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "Game", "Ground", "Wave"];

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
