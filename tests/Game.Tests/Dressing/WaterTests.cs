using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests.Dressing;

public sealed class WaterTests : GameTest
{
    // The game's layers, whatever ran before: a class that runs first must not find them missing.
    public WaterTests() => GameBoot.Install();

    static int Wave => Layers.NameToLayer("Wave");

    static waterShape Strip(int columns, float column = 1f, float impact = 3f, Vector3? at = null)
    {
        var go = new GameObject("water");
        go.transform.position = at ?? Vector3.Zero;
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var w = go.AddComponent<waterShape>();
        w.waveLenth = columns;
        w.overAllWidth = column;
        w.inpactScale = impact;
        w.waterWaveLayer = LayerMask.GetMask("Wave");
        return w;
    }

    /// <summary>A box on the wave layer, 0.2 wide and <paramref name="tall"/> high, its centre at <paramref name="at"/>.</summary>
    static GameObject Stone(Vector3 at, int layer = -1, float tall = 0.2f)
    {
        var go = new GameObject("stone") { layer = layer < 0 ? Wave : layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.2f, tall, 1);
        return go;
    }

    /// <summary>Over the top edge at x, wherever the wave is (the edge rolls between 3 and 3.4).</summary>
    static GameObject OnTheEdge(float x) => Stone(new Vector3(x, 3.25f, 0), tall: 0.6f);

    [Theory]
    // Two columns still make three, from the fixed triangles; five make five, the last pair beyond the last triangle.
    [InlineData(2, 8, 3)]
    [InlineData(5, 14, 5)]
    [InlineData(12, 28, 12)]
    public void The_strip_is_built_from_its_tables(int n, int vertices, int columns)
    {
        const float w = 0.1f, h = 3f;
        var water = Strip(n, w);
        Frames(1);
        var m = water.waterMesh!;
        Assert.Equal(vertices, m.vertexCount);
        Assert.Equal(6 * n + 6, m.triangles.Length);
        var used = m.triangles.Take(6 * columns).ToArray();
        Assert.Equal([0, 2, 1, 2, 3, 1, 1, 3, 4, 3, 5, 4, 4, 5, 6, 5, 7, 6], used.Take(18));
        Assert.All(m.triangles.Skip(6 * columns), i => Assert.Equal(0, i));
        int highest = used.Max();
        Assert.Equal(n >= 3 ? vertices - 3 : vertices - 1, highest);
        // Bottom 0, 1, 4, 6 … and top 2, 3, 5, 7 …; x and u are running sums of the column width.
        float x = w;
        Assert.Equal(new Vector3(0, 0, 0), water.baseHeight![0]);
        Assert.Equal(new Vector3(0, h, 0), water.baseHeight[2]);
        Assert.Equal(new Vector3(w, h, 0), water.baseHeight[3]);
        for (int i = 4; i < vertices; i += 2)
        {
            x += w;
            Assert.Equal(new Vector3(x, 0, 0), water.baseHeight[i]);
            Assert.Equal(new Vector3(x, h, 0), water.baseHeight[i + 1]);
            Assert.Equal(new Vector2(x, 0), m.uv[i]);
            Assert.Equal(new Vector2(x, 1), m.uv[i + 1]);
        }
        Assert.Equal(0.4f, water.scale, 6);
    }

    [Fact]
    public void Only_the_top_edge_but_its_last_vertex_rolls_and_the_normals_are_recomputed()
    {
        var water = Strip(5);
        Frames(30);
        var m = water.waterMesh!;
        var moved = Enumerable.Range(0, m.vertexCount).Where(i => m.vertices[i] != water.baseHeight![i]).ToArray();
        Assert.Equal([2, 3, 5, 7, 9, 11], moved);
        Assert.All(moved, i => Assert.InRange(m.vertices[i].Y - 3f, 0f, 0.4f));
        // Flat in its plane, every vertex of a triangle faces the camera; the last pair belongs to none.
        Assert.Equal(new Vector3(0, 0, -1), m.normals[11]);
        Assert.Equal(Vector3.Zero, m.normals[12]);
        Assert.Equal(Vector3.Zero, m.normals[13]);
        var before = m.vertices[5];
        Frames(1);
        Assert.NotEqual(before, m.vertices[5]);
        Assert.Equal(0.01f + 31 * 0.05f, water.noiseWalk, 3);
    }

    [Theory]
    [InlineData(3f, 2.9f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void A_touched_point_moves_with_the_impact_factor_for_two_seconds(float impact, float factor)
    {
        var water = Strip(8, impact: impact);
        Frames(1);
        // Vertex 5 stands at x = 2 on the top edge.
        var stone = OnTheEdge(2f);
        Frames(1);
        Assert.True(water.waterPoints[5]);
        Assert.False(water.waterPoints.ContainsKey(7));
        var b = water.baseHeight![5];
        float e = Mathf.PerlinNoise(b.X + water.noiseWalk, b.Y + MathF.Sin(Time.time * water.speed * 1.5f));
        Assert.Equal(b.Y + factor * (e * water.scale), water.waterMesh!.vertices[5].Y, 5);
        GameObject.Destroy(stone);
        Frames(118);
        Assert.True(water.waterPoints[5]);
        Frames(2);
        Assert.False(water.waterPoints[5]);
        Frames(1);
        float plain = Mathf.PerlinNoise(b.X + water.noiseWalk, b.Y + MathF.Sin(Time.time * water.speed));
        Assert.Equal(b.Y + plain * water.scale, water.waterMesh!.vertices[5].Y, 5);
    }

    [Fact]
    public void Splashes_sound_at_most_once_every_three_and_a_half_seconds_and_not_at_exactly_that()
    {
        new GameObject("music").AddComponent<musicScript>();
        var water = Strip(8);
        OnTheEdge(2f);
        // Quarter-second frames keep the clock on exact values: 0.25, 0.5 …
        var heard = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            int before = PlayedCount(waterShape.SplashSound);
            Frames(1, 0.25f);
            if (PlayedCount(waterShape.SplashSound) > before) heard.Add(Time.time);
        }
        // The clock starts at 0 with the last splash: nothing until it is past 3.5, then 3.5 s are not enough.
        Assert.Equal([3.75f, 7.5f], heard.Take(2));
        Assert.Equal(Enumerable.Range(0, heard.Count).Select(k => 3.75f * (k + 1)), heard);
    }

    [Fact]
    public void Colliders_off_the_wave_layers_or_away_from_the_edge_excite_nothing()
    {
        MusicPool();
        var water = Strip(8);
        Stone(new Vector3(2f, 3.25f, 0), layer: 0, tall: 0.6f);
        Stone(new Vector3(4f, 3.7f, 0));
        Stone(new Vector3(6f, 1.5f, 0));
        Frames(300);
        Assert.Empty(water.waterPoints);
        Assert.Equal(0, PlayedCount(waterShape.SplashSound));
    }

    [Fact]
    public void A_strip_of_fewer_than_two_columns_is_refused_without_harm()
    {
        var water = Strip(1);
        Frames(3);
        Assert.Equal(0, water.waterMesh!.vertexCount);
        Assert.True(Log.Contains("water 'water': 1 columns"));
    }
}
