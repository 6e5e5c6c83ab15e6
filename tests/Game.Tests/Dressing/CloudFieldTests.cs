using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests.Dressing;

public sealed class CloudFieldTests : GameTest
{
    const float Dt = 1f / 60f;

    readonly GameObject cam;

    public CloudFieldTests()
    {
        CloudPuff.Register();
        cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>Turns a setting on the first frame, after the field was built and before it runs.</summary>
    sealed class Meddler : Behaviour
    {
        public Action? once;

        protected override void Update()
        {
            once?.Invoke();
            once = null;
        }
    }

    static GenerateClouds Field(int batches = 1, int maxDist = 100, float minNoise = 0.5f, Vector3? at = null, Action<GenerateClouds>? set = null)
    {
        var go = new GameObject("clouds");
        go.transform.position = at ?? Vector3.Zero;
        var c = go.AddComponent<GenerateClouds>();
        c.cloudMesh = CloudPuff.Create();
        c.cloudMat = new Material(Color.white);
        c.cloudSize = 1;
        c.batchesToCreate = batches;
        c.maxDist = maxDist;
        c.minNoiseSize = minNoise;
        set?.Invoke(c);
        return c;
    }

    static int Draws => Graphics.InstancedDraws.Length;

    [Fact]
    public void The_field_is_built_in_batches_of_31_by_31_cells_from_the_object_along_x_and_y()
    {
        var c = Field(batches: 2, at: new Vector3(10, 20, 5), set: c => c.cloudSize = 0.5f);
        Frames(1);
        Assert.Equal(4, c.batches.Count);
        Assert.All(c.batches, b => Assert.Equal(961, b.Count));
        // Batches in build order: x outer, y inner; cells the same way inside a batch.
        var second = c.batches[1];
        Assert.Equal((0, 31), (second[0].x, second[0].y));
        Assert.Equal((0, 32), (second[1].x, second[1].y));
        Assert.Equal((1, 31), (second[31].x, second[31].y));
        var last = c.batches[3][960];
        Assert.Equal((61, 61), (last.x, last.y));
        Assert.Equal(new Vector3(10 + 30.5f, 20 + 30.5f, 5), last.pos);
        Assert.Equal(Quaternion.Identity, last.rot);
        Assert.True(c.batches.SelectMany(b => b).All(cell => cell.isActive || cell.scale == Vector3.Zero));
    }

    [Fact]
    public void Each_active_batch_is_one_instanced_draw_of_its_961_cells_in_order()
    {
        var c = Field(batches: 2, maxDist: 15, minNoise: -1);
        Frames(10);
        // The camera at (0, 0, −10) is within 15 of the first batch only (nearest cells of the others: 31 away in the plane).
        Assert.Equal([c.batches[0]], c.batchesToUpdate);
        var draw = Assert.Single(Graphics.InstancedDraws.ToArray());
        Assert.Equal(961, draw.count);
        Assert.Same(c.cloudMesh, draw.mesh);
        var m = Graphics.MatricesOf(draw);
        var cell = c.batches[0][40];
        Assert.Equal(cell.matrix, m[40]);
        Assert.Equal(Matrix4x4.CreateScale(cell.scale.X) * Matrix4x4.CreateTranslation(cell.pos), m[40]);
        Assert.True(cell.scale.X > 0);
    }

    [Theory]
    [InlineData(0, 100, false)]
    [InlineData(1, 0, false)]
    [InlineData(1, -3, false)]
    // The nearest cell, at the origin, is exactly 10 from the camera: not strictly nearer.
    [InlineData(1, 10, false)]
    [InlineData(1, 11, true)]
    public void Only_a_batch_with_a_cell_strictly_nearer_than_maxDist_is_animated_and_drawn(int batches, int maxDist, bool shown)
    {
        var c = Field(batches, maxDist, minNoise: -1);
        Frames(5);
        Assert.Equal(shown ? 1 : 0, c.batchesToUpdate.Count);
        Assert.Equal(shown ? 1 : 0, Draws);
        Assert.Equal(shown, c.batches.SelectMany(b => b).Any(cell => cell.scale.X > 0));
    }

    [Theory]
    // A camera off the origin counts as moved in the first frame: the list is built again (and is empty now).
    [InlineData(-10f, false)]
    // At the origin it stays as it was built when the scene started.
    [InlineData(0f, true)]
    public void The_list_is_rebuilt_only_when_the_camera_moved(float cameraZ, bool stillDrawn)
    {
        cam.transform.position = new Vector3(0, 0, cameraZ);
        var meddler = new GameObject("meddler").AddComponent<Meddler>();
        var c = Field(maxDist: 20);
        meddler.once = () => c.maxDist = 0;
        Frames(3);
        Assert.Equal(stillDrawn ? 1 : 0, Draws);
        if (!stillDrawn) return;
        // Moves smaller than 1e-5 (a squared distance under 1e-10) do not count.
        cam.transform.position += new Vector3(5e-6f, 0, 0);
        Frames(1);
        Assert.Equal(1, Draws);
        cam.transform.position += new Vector3(1e-4f, 0, 0);
        Frames(1);
        Assert.Equal(0, Draws);
        Assert.Empty(c.batchesToUpdate);
    }

    [Fact]
    public void A_growing_cloud_stops_at_maxScale_on_every_axis()
    {
        var c = Field(minNoise: -1, set: c => { c.maxScale = 0.7f; c.sizeScale = 0.25f; });
        Frames(1);
        var cell = c.batches[0][100];
        Assert.Equal(new Vector3(0.25f * Dt), cell.scale);
        Frames(200);
        Assert.Equal(new Vector3(0.7f), cell.scale);
        // A step that would pass the cap lands on it exactly.
        cell.scale = new Vector3(0.699f);
        Frames(1);
        Assert.Equal(new Vector3(0.7f), cell.scale);
        Assert.All(c.batches[0], x => Assert.True(x.scale.X <= 0.7f && x.scale.Y == x.scale.X && x.scale.Z == x.scale.X));
    }

    [Theory]
    // Starting above 0.01: one normal step first, zeroed in the frame that begins at or below 0.01.
    [InlineData(0.0125f, 0.0075f, true)]
    // Starting exactly at 0.01 (compared in double precision): zeroed at once.
    [InlineData(0.01f, 0f, false)]
    public void A_shrinking_cloud_is_zeroed_and_switched_off_in_the_frame_that_begins_at_or_below_001(float start, float afterOne, bool activeAfterOne)
    {
        // 0.3 × 1/60 = 0.005 a frame.
        var c = Field(minNoise: 2, set: c => c.sizeScale = 0.3f);
        Frames(1);
        var cell = c.batches[0][7];
        // A grown cloud, as its noise falls.
        cell.SetActive(true);
        cell.scale = new Vector3(start);
        Frames(1);
        Assert.Equal(afterOne, cell.scale.X, 6);
        Assert.Equal(activeAfterOne, cell.isActive);
        Frames(1);
        Assert.Equal(Vector3.Zero, cell.scale);
        Assert.False(cell.isActive);
        // A gone cloud comes back as soon as its noise rises: active again, growing from zero.
        c.minNoiseSize = -1;
        Frames(1);
        Assert.True(cell.isActive);
        Assert.Equal(0.3f * Dt, cell.scale.X, 6);
    }

    [Fact]
    public void A_cloud_whose_noise_equals_the_threshold_keeps_its_size()
    {
        // Noise is exactly 0.5 on whole coordinates: one noise unit a cell, and the field held still.
        var c = Field(set: c => { c.texScale = 1; c.timeScale = 0; });
        Frames(1);
        var grown = c.batches[0][3];
        grown.scale = new Vector3(0.4f);
        Frames(30);
        Assert.Equal(new Vector3(0.4f), grown.scale);
        Assert.Equal(Vector3.Zero, c.batches[0][4].scale);
        Assert.True(c.batches[0][4].isActive);
        // A hair lower and every cell grows.
        c.minNoiseSize = 0.4999f;
        Frames(1);
        Assert.True(grown.scale.X > 0.4f);
        Assert.True(c.batches[0][4].scale.X > 0);
    }

    [Fact]
    public void The_noise_scrolls_along_its_first_axis_only()
    {
        var c = Field(set: c => c.timeScale = 0.5f);
        Assert.Equal(1f, c.offsetX);
        Frames(60);
        Assert.Equal(1f + 60 * Dt * 0.5f, c.offsetX, 4);
        Assert.Equal(1f, c.offsetY);
        // Game time stopped, the field stands still.
        Time.timeScale = 0;
        float before = c.offsetX;
        Frames(10);
        Assert.Equal(before, c.offsetX);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelMenu")]
    [InlineData("DB")]
    public void The_menus_sky_drifts_with_clouds_shown_over_the_backdrop(string scene)
    {
        using var f = new LevelFixture(scene);
        var clouds = Runtime.FindAny("cloudField")!.GetComponent<GenerateClouds>()!;
        f.Seconds(4);
        var draw = Assert.Single(Graphics.InstancedDraws.ToArray());
        Assert.Equal(961, draw.count);
        Assert.Equal(Layers.NameToLayer("TransparentFX"), draw.layer);
        Assert.Contains(clouds.batches[0], cell => cell.scale.X >= clouds.maxScale);
        Assert.Contains(clouds.batches[0], cell => cell.scale.X == 0);
        // The view that shows them sits just above the backdrop.
        var sky = Runtime.FindAny("sky")!;
        Assert.Equal("TransparentFX", sky.GetComponent<LayerView>()!.layer);
        Assert.Equal("bg", sky.transform.parent!.GetChild(sky.transform.GetSiblingIndex() - 1).name);
    }

    [Fact]
    public void Level_five_s_clouds_wait_behind_the_start_card_and_then_grow()
    {
        using var f = new LevelFixture("level5");
        var clouds = Runtime.FindAny("cloudField")!.GetComponent<GenerateClouds>()!;
        var atStart = clouds.batches[0].Select(cell => cell.scale.X).ToArray();
        f.Seconds(1);
        Assert.Equal(atStart, clouds.batches[0].Select(cell => cell.scale.X));
        Assert.All(atStart, s => Assert.True(s < 0.01f));
        f.Go();
        f.Seconds(3);
        Assert.Contains(clouds.batches[0], cell => cell.scale.X >= clouds.maxScale);
        Assert.True(clouds.transform.position.Z > Runtime.FindAny("springboard")!.transform.position.Z);
    }

    [Fact]
    public void The_puff_is_one_fan_of_triangles_none_covering_another()
    {
        var m = CloudPuff.Create();
        Assert.Equal(m.vertexCount - 1, m.triangles.Length / 3);
        // A fan around the centre, each wedge facing the camera.
        var v = m.vertices;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            Assert.Equal(0, m.triangles[i]);
            var n = Vector3.Cross(v[m.triangles[i + 1]] - v[0], v[m.triangles[i + 2]] - v[0]);
            Assert.True(n.Z < 0, $"wedge {i / 3} is turned the wrong way");
        }
        var (min, max) = m.bounds;
        Assert.InRange(max.X - min.X, 0.9f, 1.2f);
        Assert.All(m.uv, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));
    }
}
