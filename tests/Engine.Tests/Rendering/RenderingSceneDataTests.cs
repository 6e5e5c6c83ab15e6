/*
 * Checks that JSON scene data turns into live rendering objects: meshes, tinted and textured
 * materials, and particle effects. The constructor resets the engine and registers two pictures; a
 * test then loads a scene through the shared files helper, finds objects by name and reads their
 * components. xUnit builds a new instance for every test, so no test sees objects left by the one
 * before.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class RenderingSceneDataTests : IDisposable
{
    readonly SceneFiles files = new();

    public RenderingSceneDataTests()
    {
        Runtime.Reset();
        // Registered before a load, because the scene text refers to the pictures by bare name;
        // the loaded textures report the path with "art/" in front.
        files.Picture("confetti", 16, 16);
        files.Picture("water", 64, 64);
    }

    public void Dispose() => files.Dispose();

    [Fact]
    public void Meshes_materials_and_effects_come_from_scene_data()
    {
        files.Load("Dressing", """
        {
          "objects": [
            { "name": "cloudPuff", "pos": [0, 2, 1], "components": [
                { "type": "MeshFilter", "mesh": { "primitive": "quad" } },
                { "type": "MeshRenderer", "material": { "color": "#FFF4DC", "sprite": "water" }, "sortingOrder": 2 } ] },
            { "name": "triangle", "components": [
                { "type": "MeshFilter", "mesh": { "vertices": [[0, 0], [0, 1], [1, 0]], "triangles": [0, 1, 2], "uv": [[0, 0], [0, 1], [1, 0]] } },
                { "type": "MeshRenderer", "color": "#8CC26B" } ] },
            { "name": "P_Confetti", "components": [
                { "type": "ParticleEffect", "count": 24, "lifetime": [0.5, 1], "startSpeed": [3, 6], "spread": 120,
                  "gravity": 4, "drag": 1.5, "colors": ["#E4572E", "#2E86AB", "#F2B705"], "sprite": "confetti",
                  "spin": [-360, 360], "endAlpha": 0, "realTime": true, "autoDestroy": true } ] }
          ]
        }
        """);

        var puff = GameObject.Find("cloudPuff")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(4, puff.mesh!.vertexCount);
        Assert.Equal("art/water", puff.texture!.path);
        // #FFF4DC splits into the bytes FF, F4 and DC, each divided by 255, so red comes out as
        // exactly 1.
        Assert.Equal(new Color(1f, 0xF4 / 255f, 0xDC / 255f), puff.tint);

        var tri = GameObject.Find("triangle")!.GetComponent<MeshRenderer>()!;
        Assert.Equal([0, 1, 2], tri.mesh!.triangles);
        Assert.Equal(new Vector2(0, 1), tri.mesh.uv[1]);

        var fx = GameObject.Find("P_Confetti")!.GetComponent<ParticleEffect>()!;
        // The test steps no frame of its own after loading, so all 24 particles must already be
        // alive.
        Assert.Equal(24, fx.aliveCount);
        Assert.Equal(3, fx.colors.Count);
        Assert.Equal("art/confetti", fx.sprite!.path);

        Assert.Equal(["cloudPuff", "triangle", "P_Confetti"], RenderRegistry.WorldDrawOrder.ToArray().Select(d => d.renderer.name));
    }

    [Fact]
    public void Every_copy_of_a_mesh_object_has_a_material_of_its_own()
    {
        files.Load("Blocks", """
        { "objects": [ { "name": "block", "components": [
            { "type": "MeshFilter", "mesh": { "primitive": "cube" } },
            { "type": "MeshRenderer", "material": { "color": "#FFFFFF", "unlit": true } } ] } ] }
        """);
        var original = GameObject.Find("block")!;
        var a = GameObject.Instantiate(original).GetComponent<MeshRenderer>()!;
        var b = GameObject.Instantiate(original).GetComponent<MeshRenderer>()!;
        // Different colours expose a shared material: the second write would then also change
        // a.tint, and the original would stop being white. The mesh, by contrast, must stay one
        // shared instance.
        a.material!.color = new Color(1, 0, 0);
        b.material!.color = new Color(0, 0, 1);
        Assert.Equal(new Color(1, 0, 0), a.tint);
        Assert.Equal(new Color(0, 0, 1), b.tint);
        Assert.Equal(Color.white, original.GetComponent<MeshRenderer>()!.tint);
        Assert.True(a.material.unlit);
        Assert.Same(a.mesh, b.mesh);
    }
}
