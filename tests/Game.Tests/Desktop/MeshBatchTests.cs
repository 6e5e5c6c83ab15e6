/*
 * Checks how 3D mesh commands are grouped for drawing together. Each call to MeshBatch.Next fills
 * a list with the next group of at least two matching commands and marks them as taken; repeated
 * calls with the same marks walk through the groups until one returns false. The commands are only
 * data, so nothing reaches the graphics card.
 */
using Breadwinner.Engine.Raylib;
using Raylib_cs;
using Xunit;
using RColor = Raylib_cs.Color;

namespace Breadwinner.Game.Tests.Desktop;

public class MeshBatchTests
{
    /// <summary>
    /// Empty meshes are enough, as they only have to be two different objects.
    /// </summary>
    static readonly GpuMesh Cube = new(), Disc = new();

    /// <summary>
    /// The defaults describe a command that can be grouped; each argument changes one property that
    /// may keep it out.
    /// </summary>
    static DrawCommand Mesh3D(GpuMesh mesh, uint texture = 7, byte alpha = 255, bool unlit = false, bool clipped = false) => new()
    {
        Op = DrawOp.Mesh3D,
        Mesh = mesh,
        Texture = new Texture2D { Id = texture, Width = 128, Height = 128 },
        Tint = new RColor(alpha, (byte)(alpha / 2), (byte)0, alpha),
        Unlit = unlit,
        Clipped = clipped,
    };

    [Fact]
    public void Lit_opaque_copies_of_one_mesh_and_picture_go_together_and_the_rest_stays_alone()
    {
        var commands = new List<DrawCommand>
        {
            Mesh3D(Disc, unlit: true),       // 0: the hole, unlit
            Mesh3D(Cube),                    // 1
            Mesh3D(Disc),                    // 2: another mesh, alone
            Mesh3D(Cube),                    // 3
            Mesh3D(Cube, alpha: 128),        // 4: see-through, drawn in its place
            Mesh3D(Cube, texture: 8),        // 5: another picture, alone
            Mesh3D(Cube, clipped: true),     // 6
            Mesh3D(Cube),                    // 7
            Mesh3D(Disc, texture: 9),        // 8
            Mesh3D(Disc, texture: 9),        // 9
        };
        // Kept across the calls below: the marks are what make the second call pass over 1, 3 and
        // 7.
        var taken = new bool[commands.Count];
        var members = new List<int>();

        Assert.True(MeshBatch.Next(commands, 0, commands.Count, taken, members));
        Assert.Equal([1, 3, 7], members);
        Assert.True(MeshBatch.Next(commands, 0, commands.Count, taken, members));
        Assert.Equal([8, 9], members);
        Assert.False(MeshBatch.Next(commands, 0, commands.Count, taken, members));
        Assert.Empty(members);
        Assert.Equal([1, 3, 7, 8, 9], Enumerable.Range(0, commands.Count).Where(i => taken[i]));

        // Only the run given is looked at, its marks counted from its start.
        Array.Clear(taken);
        // The run is 3 up to but not including 8. Members are indices into the whole list, while
        // marks are offset by the start: taken[0] is command 3, taken[4] is command 7, and
        // taken[1] is the see-through command 4.
        Assert.True(MeshBatch.Next(commands, 3, 8, taken, members));
        Assert.Equal([3, 7], members);
        Assert.True(taken[0] && taken[4] && !taken[1]);
    }
}
