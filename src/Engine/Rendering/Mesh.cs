using System.Collections.Concurrent;
using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// Triangles in an object's own space: vertex positions, three indices per triangle, a normal and a texture
/// coordinate per vertex. Setting an array copies it into the mesh (no copy is made when the mesh's own array is
/// handed back); the getters return the mesh's own arrays, so reading allocates nothing. Every change raises
/// <see cref="version"/>, which tells the host to upload the mesh again.
/// In scene data a mesh is { "vertices": [[x, y, z] …], "triangles": [i …], "uv": [[u, v] …] } or { "primitive": "quad" }
/// (or the name of a shape made known by <see cref="RegisterPrimitive"/>).
/// </summary>
public sealed class Mesh
{
    static readonly Vector3[] noVectors = [];
    static readonly Vector2[] noUv = [];
    static readonly int[] noIndices = [];
    static readonly ConcurrentDictionary<string, Action<Mesh>> shapes = new(StringComparer.Ordinal);

    Vector3[] verts = noVectors;
    Vector3[] norms = noVectors;
    Vector2[] uvs = noUv;
    int[] tris = noIndices;
    string primitiveName = "";

    public string name = "";

    /// <summary>Raised by every change of the mesh's data.</summary>
    public int version { get; private set; }

    public int vertexCount => verts.Length;

    /// <summary>Always one: every triangle belongs to sub-mesh 0.</summary>
    public int subMeshCount => 1;

    /// <summary>
    /// The positions. Assigning an array of another length drops normals and texture coordinates of the old length;
    /// triangles that would point past the new vertices are refused.
    /// </summary>
    public Vector3[] vertices
    {
        get => verts;
        set => SetVertices(value);
    }

    /// <summary>Three vertex indices per triangle; every index must name a vertex.</summary>
    public int[] triangles
    {
        get => tris;
        set => SetTriangles(value);
    }

    /// <summary>One normal per vertex, or none.</summary>
    public Vector3[] normals
    {
        get => norms;
        set => norms = CopyMatching(value, norms, "normals");
    }

    /// <summary>One texture coordinate per vertex, or none.</summary>
    public Vector2[] uv
    {
        get => uvs;
        set => uvs = CopyMatching(value, uvs, "uv");
    }

    /// <summary>
    /// A named shape for scene data: "quad" is a unit square centred on the origin, facing the camera; "disc" a
    /// circle of diameter 1 in the same plane; "cube" a unit cube centred on the origin, each face with its own
    /// normals and the whole texture; other names are the shapes given to <see cref="RegisterPrimitive"/>.
    /// </summary>
    public string primitive
    {
        get => primitiveName;
        set
        {
            primitiveName = value ?? "";
            switch (primitiveName)
            {
                case "": break;
                case "quad": BuildQuad(1f); break;
                case "disc": BuildDisc(32); break;
                case "cube": BuildCube(); break;
                default:
                    if (!shapes.TryGetValue(primitiveName, out var build))
                        throw new FormatException($"unknown mesh primitive '{value}' (known: {string.Join(", ", shapes.Keys.Prepend("cube").Prepend("disc").Prepend("quad"))})");
                    Clear();
                    build(this);
                    break;
            }
        }
    }

    /// <summary>
    /// Makes a shape known by name to <see cref="primitive"/> (and so to scene data): <paramref name="build"/> fills a
    /// fresh, empty mesh. A later registration of the same name replaces the earlier one.
    /// </summary>
    public static void RegisterPrimitive(string name, Action<Mesh> build)
    {
        if (string.IsNullOrEmpty(name) || name is "quad" or "disc" or "cube") throw new ArgumentException($"'{name}' cannot name a registered mesh shape");
        shapes[name] = build;
    }

    /// <summary>A square of side <paramref name="size"/> centred on the origin in the plane z = 0.</summary>
    public static Mesh Quad(float size = 1f)
    {
        var m = new Mesh { name = "quad" };
        m.BuildQuad(size);
        return m;
    }

    void BuildQuad(float size)
    {
        float h = size / 2;
        Clear();
        vertices = [new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)];
        triangles = [0, 1, 2, 0, 2, 3];
        uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        RecalculateNormals();
    }

    /// <summary>A unit cube centred on the origin: 24 vertices, every face facing outwards with the whole texture.</summary>
    public static Mesh Cube()
    {
        var m = new Mesh { name = "cube" };
        m.BuildCube();
        return m;
    }

    void BuildCube()
    {
        Clear();
        var v = new Vector3[24];
        var n = new Vector3[24];
        var t = new Vector2[24];
        var tri = new int[36];
        // Each face: its normal and two axes (u, v) with u × v = normal, so the corners run counter-clockwise outside.
        ReadOnlySpan<(Vector3 normal, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        for (int f = 0; f < 6; f++)
        {
            var (normal, u, w) = faces[f];
            int b = f * 4;
            ReadOnlySpan<Vector2> corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
            for (int c = 0; c < 4; c++)
            {
                v[b + c] = 0.5f * (normal + corners[c].X * u + corners[c].Y * w);
                n[b + c] = normal;
                t[b + c] = (corners[c] + Vector2.One) * 0.5f;
            }
            // Wound so that (b − a) × (c − a) faces along the normal.
            int k = f * 6;
            tri[k] = b; tri[k + 1] = b + 1; tri[k + 2] = b + 2;
            tri[k + 3] = b; tri[k + 4] = b + 2; tri[k + 5] = b + 3;
        }
        vertices = v;
        triangles = tri;
        uv = t;
        normals = n;
    }

    void BuildDisc(int segments)
    {
        Clear();
        var v = new Vector3[segments + 1];
        var t = new Vector2[segments + 1];
        var tri = new int[segments * 3];
        t[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
            v[i + 1] = new Vector3(p, 0);
            t[i + 1] = p + new Vector2(0.5f, 0.5f);
            tri[3 * i] = 0;
            // Clockwise seen from −z, like the quad: facing the camera.
            tri[3 * i + 1] = (i + 1) % segments + 1;
            tri[3 * i + 2] = i + 1;
        }
        vertices = v;
        triangles = tri;
        uv = t;
        RecalculateNormals();
    }

    /// <summary>Removes every vertex, triangle, normal and texture coordinate.</summary>
    public void Clear()
    {
        verts = noVectors;
        norms = noVectors;
        uvs = noUv;
        tris = noIndices;
        version++;
    }

    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        if (values.Length != verts.Length)
        {
            for (int i = 0; i < tris.Length; i++)
                if (tris[i] >= values.Length)
                    throw new ArgumentException($"mesh '{name}': {values.Length} vertices, but a triangle uses vertex {tris[i]}; Clear() first");
            verts = values.Length == 0 ? noVectors : new Vector3[values.Length];
            if (norms.Length != values.Length) norms = noVectors;
            if (uvs.Length != values.Length) uvs = noUv;
        }
        if (!SameMemory(values, verts)) values.CopyTo(verts);
        version++;
    }

    public void SetTriangles(ReadOnlySpan<int> values)
    {
        if (values.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': {values.Length} indices is not a whole number of triangles");
        for (int i = 0; i < values.Length; i++)
            if ((uint)values[i] >= (uint)verts.Length)
                throw new ArgumentException($"mesh '{name}': triangle index {values[i]} at {i} names no vertex (vertex count {verts.Length})");
        if (values.Length != tris.Length) tris = values.Length == 0 ? noIndices : new int[values.Length];
        if (!SameMemory(values, tris)) values.CopyTo(tris);
        version++;
    }

    /// <summary>Copies the positions into <paramref name="destination"/> (at least <see cref="vertexCount"/> long).</summary>
    public void CopyVertices(Span<Vector3> destination) => verts.CopyTo(destination);

    /// <summary>Tells the mesh that its own arrays were written to in place.</summary>
    public void MarkModified() => version++;

    /// <summary>
    /// Each vertex's normal becomes the normalised sum of the normals of the triangles that use it, each weighted by the
    /// triangle's area. A triangle (a, b, c) faces along (b − a) × (c − a). A vertex that no triangle uses gets (0, 0, 0).
    /// </summary>
    public void RecalculateNormals()
    {
        if (norms.Length != verts.Length) norms = verts.Length == 0 ? noVectors : new Vector3[verts.Length];
        Array.Clear(norms);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            norms[a] += n;
            norms[b] += n;
            norms[c] += n;
        }
        for (int i = 0; i < norms.Length; i++)
        {
            float len = norms[i].Length();
            norms[i] = len > 1e-12f ? norms[i] / len : Vector3.Zero;
        }
        version++;
    }

    /// <summary>The smallest box holding every vertex (empty at the origin for an empty mesh).</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (verts.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = verts[0];
            var max = verts[0];
            for (int i = 1; i < verts.Length; i++)
            {
                min = Vector3.Min(min, verts[i]);
                max = Vector3.Max(max, verts[i]);
            }
            return (min, max);
        }
    }

    T[] CopyMatching<T>(T[]? value, T[] own, string what)
    {
        value ??= [];
        if (value.Length != 0 && value.Length != verts.Length)
            throw new ArgumentException($"mesh '{name}': {value.Length} {what} for {verts.Length} vertices");
        version++;
        if (ReferenceEquals(value, own)) return own;
        if (value.Length == 0) return [];
        var copy = own.Length == value.Length ? own : new T[value.Length];
        value.CopyTo(copy, 0);
        return copy;
    }

    static bool SameMemory<T>(ReadOnlySpan<T> a, T[] b) =>
        b.Length > 0 && a.Length == b.Length && System.Runtime.CompilerServices.Unsafe.AreSame(
            ref System.Runtime.InteropServices.MemoryMarshal.GetReference(a), ref b[0]);

    public override string ToString() => name.Length > 0 ? name : $"mesh ({verts.Length} vertices)";
}
