using System.Numerics;
using System.Runtime.InteropServices;

namespace Breadwinner.Engine;

/// <summary>
/// Draw requests made by code during a frame, for the host to carry out: instanced meshes. The transforms are copied
/// at the call, so the caller may reuse its array at once. Requests live from the call until the next frame begins
/// (the host draws them after the frame, or in its drawing step); a frame that asks for nothing shows nothing.
/// Nothing is allocated once the buffers have grown to the frame's needs.
/// </summary>
public static class Graphics
{
    static readonly List<InstancedDraw> draws = new();
    static Matrix4x4[] matrices = new Matrix4x4[1024];
    static int matrixCount;
    static int frame = -1;
    static bool warnedNull;

    /// <summary>This frame's instanced draws, in the order they were asked for.</summary>
    public static ReadOnlySpan<InstancedDraw> InstancedDraws
    {
        get { Roll(); return CollectionsMarshal.AsSpan(draws); }
    }

    /// <summary>The transforms of this frame's instanced draws (see <see cref="InstancedDraw.first"/>).</summary>
    public static ReadOnlySpan<Matrix4x4> InstanceMatrices
    {
        get { Roll(); return matrices.AsSpan(0, matrixCount); }
    }

    /// <summary>The transforms of one draw.</summary>
    public static ReadOnlySpan<Matrix4x4> MatricesOf(in InstancedDraw draw) => matrices.AsSpan(draw.first, draw.count);

    /// <summary>
    /// Asks for <paramref name="count"/> copies of the mesh, one per transform of <paramref name="matrices"/>
    /// (object-to-world), drawn as part of <paramref name="layer"/> (see <see cref="LayerView"/>). A missing mesh or
    /// material draws nothing (logged once); the count is clamped to the array.
    /// </summary>
    public static void DrawMeshInstanced(Mesh? mesh, int submesh, Material? material, Matrix4x4[] matrices, int count, int layer = 0) =>
        DrawMeshInstanced(mesh, submesh, material, matrices.AsSpan(0, Math.Clamp(count, 0, matrices.Length)), layer);

    public static void DrawMeshInstanced(Mesh? mesh, int submesh, Material? material, List<Matrix4x4> matrices, int layer = 0) =>
        DrawMeshInstanced(mesh, submesh, material, CollectionsMarshal.AsSpan(matrices), layer);

    public static void DrawMeshInstanced(Mesh? mesh, int submesh, Material? material, ReadOnlySpan<Matrix4x4> transforms, int layer = 0)
    {
        Roll();
        if (mesh is null || material is null)
        {
            if (!warnedNull) Log.Warn($"instanced draw without {(mesh is null ? "a mesh" : "a material")}: nothing drawn");
            warnedNull = true;
            return;
        }
        if (transforms.Length == 0) return;
        if (submesh != 0) Log.Warn($"mesh '{mesh.name}' has one sub-mesh; sub-mesh {submesh} drawn as 0");
        int need = matrixCount + transforms.Length;
        if (need > matrices.Length) Array.Resize(ref matrices, Math.Max(need, matrices.Length * 2));
        transforms.CopyTo(matrices.AsSpan(matrixCount));
        draws.Add(new InstancedDraw(mesh, 0, material, matrixCount, transforms.Length, layer));
        matrixCount = need;
    }

    /// <summary>Drops the requests of an earlier frame.</summary>
    static void Roll()
    {
        if (frame == Time.frameCount) return;
        frame = Time.frameCount;
        draws.Clear();
        matrixCount = 0;
    }

    internal static void Reset()
    {
        draws.Clear();
        matrixCount = 0;
        frame = -1;
        warnedNull = false;
    }
}
