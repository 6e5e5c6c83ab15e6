using System.Numerics;
using RMesh = Raylib_cs.Mesh;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The drawing side's copy of one engine <see cref="Engine.Mesh"/>: its bounds and, once the window is open, its
/// vertex buffers on the GPU, both as of <see cref="Version"/>.
/// </summary>
public sealed class GpuMesh
{
    internal RMesh Native;
    internal long LastUsed;
    internal int Uploads;
    internal bool Dynamic;

    /// <summary>The engine mesh's version this copy holds.</summary>
    public int Version { get; internal set; } = int.MinValue;
    public int VertexCount { get; internal set; }
    public int IndexCount { get; internal set; }
    /// <summary>The box around the vertices, in mesh space.</summary>
    public Vector3 Min { get; internal set; }
    public Vector3 Max { get; internal set; }
    /// <summary>True once the buffers are on the GPU.</summary>
    public bool OnGpu => Native.VaoId != 0;
}
