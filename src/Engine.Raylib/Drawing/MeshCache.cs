using System.Numerics;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's meshes: uploaded when first drawn, and again (buffers updated in place when the sizes
/// stay) in every frame whose mesh version differs from the copy's. A mesh not drawn for a while is let go.
/// Meshes of more than 65535 vertices are not drawn (raylib indexes with 16 bits), logged once.
/// </summary>
public sealed class MeshCache : IDisposable
{
    const int MaxVertices = ushort.MaxValue;
    const long ForgetAfterFrames = 600;

    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> gone = new();
    readonly HashSet<Mesh> tooBig = new(ReferenceEqualityComparer.Instance);
    long frame;

    /// <summary>False until the window is open: copies keep their bounds and versions but make no GPU buffers.</summary>
    public bool WindowReady { get; set; } = true;

    /// <summary>Uploads made so far (first uploads and updates).</summary>
    public int Uploads { get; private set; }

    public int Count => meshes.Count;

    /// <summary>The up-to-date copy of a mesh; null when it has no triangles or is too big.</summary>
    public GpuMesh? For(Mesh mesh)
    {
        if (mesh.triangles.Length == 0 || mesh.vertexCount == 0) return null;
        if (mesh.vertexCount > MaxVertices)
        {
            if (tooBig.Add(mesh)) Log.Warn($"mesh '{mesh}' has {mesh.vertexCount} vertices, more than {MaxVertices}: not drawn");
            return null;
        }
        if (!meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            meshes[mesh] = g;
        }
        g.LastUsed = frame;
        if (g.Version != mesh.version || (WindowReady && !g.OnGpu)) Update(mesh, g);
        return g;
    }

    void Update(Mesh mesh, GpuMesh g)
    {
        var verts = mesh.vertices;
        var min = verts[0];
        var max = verts[0];
        for (int i = 1; i < verts.Length; i++)
        {
            min = Vector3.Min(min, verts[i]);
            max = Vector3.Max(max, verts[i]);
        }
        g.Min = min;
        g.Max = max;
        g.Version = mesh.version;
        g.VertexCount = verts.Length;
        g.IndexCount = mesh.triangles.Length;
        if (WindowReady) Upload(mesh, g);
    }

    unsafe void Upload(Mesh mesh, GpuMesh g)
    {
        var verts = mesh.vertices;
        var uv = mesh.uv;
        var tris = mesh.triangles;
        ref var n = ref g.Native;
        // Made again once when a mesh first changes, so that a mesh that changes is kept in buffers made for updates.
        bool fits = n.VaoId != 0 && g.Dynamic && n.VertexCount == verts.Length && n.TriangleCount * 3 == tris.Length;
        if (!fits)
        {
            if (n.VaoId != 0) RL.UnloadMesh(n);
            n = new RMesh(verts.Length, tris.Length / 3);
            n.AllocVertices();
            n.AllocTexCoords();
            n.AllocNormals();
            n.AllocIndices();
        }
        fixed (Vector3* v = verts) Buffer.MemoryCopy(v, n.Vertices, verts.Length * 12L, verts.Length * 12L);
        // Texture coordinates and triangles are sent only when they differ from the copy (a waving mesh moves its
        // vertices alone). Our textures hold the picture's top row first; the engine's v grows upwards.
        bool uvChanged = !fits, trisChanged = !fits, normalsChanged = !fits;
        // Normals light the meshes of a perspective view; a mesh without them gets none.
        var normals = mesh.normals;
        for (int i = 0; i < verts.Length; i++)
        {
            var nv = i < normals.Length ? normals[i] : Vector3.Zero;
            int k = 3 * i;
            if (n.Normals[k] == nv.X && n.Normals[k + 1] == nv.Y && n.Normals[k + 2] == nv.Z) continue;
            n.Normals[k] = nv.X;
            n.Normals[k + 1] = nv.Y;
            n.Normals[k + 2] = nv.Z;
            normalsChanged = true;
        }
        for (int i = 0; i < verts.Length; i++)
        {
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            float u = t.X, w = 1f - t.Y;
            if (n.TexCoords[2 * i] == u && n.TexCoords[2 * i + 1] == w) continue;
            n.TexCoords[2 * i] = u;
            n.TexCoords[2 * i + 1] = w;
            uvChanged = true;
        }
        for (int i = 0; i < tris.Length; i++)
        {
            var k = (ushort)tris[i];
            if (n.Indices[i] == k) continue;
            n.Indices[i] = k;
            trisChanged = true;
        }
        if (!fits)
        {
            g.Dynamic = g.Uploads > 0;
            RL.UploadMesh(ref n, g.Dynamic);
        }
        else
        {
            RL.UpdateMeshBuffer(n, RMesh.VboIdIndexVertices, n.Vertices, verts.Length * 12, 0);
            if (uvChanged) RL.UpdateMeshBuffer(n, RMesh.VboIdIndexTexCoords, n.TexCoords, verts.Length * 8, 0);
            if (normalsChanged) RL.UpdateMeshBuffer(n, RMesh.VboIdIndexNormals, n.Normals, verts.Length * 12, 0);
            if (trisChanged) RL.UpdateMeshBuffer(n, RMesh.VboIdIndexIndices, n.Indices, tris.Length * 2, 0);
        }
        g.Uploads++;
        Uploads++;
    }

    /// <summary>Once a frame: lets go of the copies of meshes that have not been drawn for a while.</summary>
    public void Pump()
    {
        frame++;
        if (frame % 120 != 0 || meshes.Count == 0) return;
        foreach (var (m, g) in meshes)
            if (frame - g.LastUsed > ForgetAfterFrames) gone.Add(m);
        foreach (var m in gone)
        {
            Release(meshes[m]);
            meshes.Remove(m);
        }
        gone.Clear();
    }

    static void Release(GpuMesh g)
    {
        if (g.Native.VaoId != 0) RL.UnloadMesh(g.Native);
        g.Native = default;
        g.Version = int.MinValue;
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Release(g);
        meshes.Clear();
    }
}
