namespace Breadwinner.Engine.Raylib;

/// <summary>
/// Groups the lit, opaque perspective meshes of a frame that share a mesh and a picture, so that each group is drawn
/// in one instanced call (a heap of blocks is hundreds of copies of one cube). Opaque meshes are depth-tested, so a
/// group may be drawn where its first member stands; everything else keeps its place.
/// </summary>
public static class MeshBatch
{
    /// <summary>A command that may be drawn with others of its kind: lit, opaque, unclipped, on a mesh.</summary>
    public static bool Batchable(in DrawCommand c) =>
        c.Op == DrawOp.Mesh3D && !c.Unlit && !c.Clipped && c.Tint.A == 255 && c.Mesh is not null;

    /// <summary>
    /// The next group in commands[start..end) not yet taken: the first batchable command and every later one with
    /// the same mesh and picture, into <paramref name="members"/> (indices, in order) and marked in
    /// <paramref name="taken"/> (indexed from <paramref name="start"/>). False when no group of two or more is left;
    /// a batchable command alone is left untaken.
    /// </summary>
    public static bool Next(List<DrawCommand> commands, int start, int end, bool[] taken, List<int> members)
    {
        members.Clear();
        for (int i = start; i < end; i++)
        {
            if (taken[i - start] || !Batchable(commands[i])) continue;
            var first = commands[i];
            for (int k = i; k < end; k++)
            {
                if (taken[k - start]) continue;
                var c = commands[k];
                if (!Batchable(c) || !ReferenceEquals(c.Mesh, first.Mesh) || c.Texture.Id != first.Texture.Id) continue;
                members.Add(k);
            }
            if (members.Count >= 2)
            {
                foreach (int k in members) taken[k - start] = true;
                return true;
            }
            // Alone of its kind: drawn by itself; look for a group among the rest.
            members.Clear();
        }
        return false;
    }
}
