/*
 * Checks what the engine hands to a renderer each frame: the instanced draws collected by
 * Graphics, and the lists of live renderers and their draw order in RenderRegistry. Both are
 * static, and xUnit builds a new instance of the class for each test, so the constructor's reset
 * gives every test a clean runtime. Tests add components to game objects, step Runtime.Frame where
 * something must update, and then read the collected lists directly, without drawing anything.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class DrawRequestTests
{
    public DrawRequestTests() => Runtime.Reset();

    /// <summary>Stands in for the cloud field: one instanced draw of a 31 × 31 batch per frame, from one scratch array.</summary>
    public sealed class CloudBatches : Behaviour
    {
        public Mesh mesh = Mesh.Quad();
        public Material material = new(Color.white);
        public int batches = 2;
        /// <summary>
        /// 31 * 31 = 961 matrices, refilled for every batch. A draw therefore has to take its own
        /// copy when it is requested, or all batches would end up with the last one's transforms.
        /// </summary>
        readonly Matrix4x4[] scratch = new Matrix4x4[961];

        protected internal override void Update()
        {
            for (int b = 0; b < batches; b++)
            {
                // The x position encodes batch and index. The index stays below 1000, so no two
                // instances share a position: batch 1, index 5 sits at 1005.
                for (int i = 0; i < scratch.Length; i++) scratch[i] = Matrix4x4.CreateTranslation(b * 1000 + i, 0, 0);
                Graphics.DrawMeshInstanced(mesh, 0, material, scratch, scratch.Length);
            }
        }
    }

    [Fact]
    public void Instanced_draws_keep_their_own_transforms_and_last_until_the_next_frame()
    {
        var clouds = new GameObject("clouds").AddComponent<CloudBatches>();
        Runtime.Frame(1 / 60f);

        var draws = Graphics.InstancedDraws;
        Assert.Equal(2, draws.Length);
        Assert.All(draws.ToArray(), d => Assert.Equal(961, d.count));
        Assert.Same(clouds.mesh, draws[0].mesh);
        Assert.Equal(1000f, Graphics.MatricesOf(draws[1])[0].Translation.X);
        // The last matrix of the first batch. Had the draw kept a reference to the scratch array,
        // it would read 1960 here, left by the second batch.
        Assert.Equal(960f, Graphics.MatricesOf(draws[0])[960].Translation.X);

        // A frame without requests must leave both lists empty, which shows that draws are not
        // carried over from the frame before.
        clouds.batches = 0;
        Runtime.Frame(1 / 60f);
        Assert.Equal(0, Graphics.InstancedDraws.Length);
        Assert.Equal(0, Graphics.InstanceMatrices.Length);
    }

    [Fact]
    public void A_steady_cloud_field_draws_without_allocating()
    {
        new GameObject("clouds").AddComponent<CloudBatches>().batches = 4;
        // These frames let the buffers grow to their working size, so that the measured frames
        // below find them ready.
        for (int i = 0; i < 10; i++) Runtime.Frame(1 / 60f);

        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 300; i++) Runtime.Frame(1 / 60f);
        }));
        // 3844 matrices, one frame's worth: after more than 300 frames the list still holds
        // nothing from earlier ones.
        Assert.Equal(4 * 961, Graphics.InstanceMatrices.Length);
    }

    [Theory]
    [InlineData("no mesh", 0)]
    [InlineData("no material", 0)]
    [InlineData("count beyond the array", 3)]
    [InlineData("count of zero", 0)]
    public void Odd_requests_draw_what_makes_sense(string what, int drawn)
    {
        // The array holds three matrices, so a count of 10 has to be cut down to 3. A missing mesh
        // or material drops the whole request without throwing.
        var m = new[] { Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity };
        var mesh = Mesh.Quad();
        var mat = new Material();
        switch (what)
        {
            case "no mesh": Graphics.DrawMeshInstanced(null, 0, mat, m, 3); break;
            case "no material": Graphics.DrawMeshInstanced(mesh, 0, null, m, 3); break;
            case "count beyond the array": Graphics.DrawMeshInstanced(mesh, 0, mat, m, 10); break;
            default: Graphics.DrawMeshInstanced(mesh, 0, mat, m, 0); break;
        }
        Assert.Equal(drawn, Graphics.InstanceMatrices.Length);
    }

    [Fact]
    public void Renderers_join_the_registry_when_switched_on_and_leave_when_switched_off()
    {
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b");
        var mesh = b.AddComponent<MeshRenderer>();
        // The mesh is given to the filter, which is added after the renderer; the check on
        // mesh.mesh below shows that the renderer still finds it.
        b.AddComponent<MeshFilter>().mesh = Mesh.Quad();
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();

        Assert.Equal([a], RenderRegistry.SpriteRenderers.ToArray());
        Assert.Equal([mesh], RenderRegistry.MeshRenderers.ToArray());
        Assert.Equal([fx], RenderRegistry.ParticleEffects.ToArray());
        Assert.NotNull(mesh.mesh);

        a.enabled = false;
        // Off and on again must leave the renderer registered once, neither lost nor listed twice.
        b.SetActive(false);
        b.SetActive(true);
        GameObject.Destroy(fx.gameObject);
        // A frame passes after Destroy, and the registry is checked once the object has really
        // gone.
        Runtime.Frame(1 / 60f);

        Assert.Empty(RenderRegistry.SpriteRenderers.ToArray());
        Assert.Equal([mesh], RenderRegistry.MeshRenderers.ToArray());
        Assert.Empty(RenderRegistry.ParticleEffects.ToArray());

        // The copy registers itself as well, behind the one it was made from.
        var copy = GameObject.Instantiate(b);
        Assert.Equal(2, RenderRegistry.MeshRenderers.Length);
        Assert.Same(copy.GetComponent<MeshRenderer>(), RenderRegistry.MeshRenderers[1]);
    }

    [Fact]
    public void The_world_is_drawn_far_to_near_then_by_sorting_order_then_in_order_of_arrival()
    {
        SpriteRenderer Sprite(string name, float z, int order)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(0, 0, z);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sortingOrder = order;
            return sr;
        }
        Sprite("near", 0, 0);
        // The highest sorting order of all, yet drawn first because it is farthest away: depth
        // decides before sorting order does. The water at depth 1 comes next, and the five at
        // depth 0 minus this one are then sorted by order.
        Sprite("far", 5, 9);
        Sprite("front", 0, 3);
        Sprite("tie-first", 0, 1);
        Sprite("tie-second", 0, 1);
        var water = new GameObject("water");
        water.transform.position = new Vector3(0, 0, 1);
        water.AddComponent<MeshRenderer>();

        string Order() => string.Join(" ", RenderRegistry.WorldDrawOrder.ToArray().Select(d => d.renderer.name));

        Assert.Equal("far water near tie-first tie-second front", Order());
        // Raising the order from 0 to 5 moves "near" behind "front", which has 3. No frame runs in
        // between, so the order must be worked out from current values when it is read.
        GameObject.Find("near")!.GetComponent<SpriteRenderer>()!.sortingOrder = 5;
        Assert.Equal("far water tie-first tie-second front near", Order());
    }
}
