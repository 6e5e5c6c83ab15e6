namespace Breadwinner.Engine;

/// <summary>
/// One instanced draw asked for this frame: <see cref="count"/> copies of a mesh, each with its own transform, found
/// at <see cref="Graphics.InstanceMatrices"/>[first … first + count), drawn as part of <see cref="layer"/>.
/// </summary>
public readonly record struct InstancedDraw(Mesh mesh, int submesh, Material material, int first, int count, int layer = 0);
