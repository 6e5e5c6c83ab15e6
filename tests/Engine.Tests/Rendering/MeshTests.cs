/*
 * Checks how Mesh stores geometry, computes normals and bounds, refuses inconsistent arrays and
 * builds named shapes. Vertices have to be assigned before the triangles that index them, because
 * each assignment is checked against the data already there. The winding of a triangle decides
 * which way its normal points: the cross product of its first edge and its edge to the third
 * corner. With the shapes used here, a normal of (0, 0, -1) faces the camera. Strip supplies the
 * larger test mesh, and the small ones are written out in place.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class MeshTests
{
    public MeshTests() => Runtime.Reset();

    /// <summary>The water strip: columns of width w and height h, built the way the water builds it (n ≥ 3).</summary>
    static Mesh Strip(int n, float w = 0.5f, float h = 3f)
    {
        // The first column lists its corners as bottom left, bottom right, top left, top right.
        // Each later step adds just a bottom and a top vertex at the next x, sharing the edge
        // before it. That makes 2 * n + 4 vertices, or 14 for n = 5.
        var v = new List<Vector3> { new(0, 0, 0), new(w, 0, 0), new(0, h, 0), new(w, h, 0) };
        float x = w;
        for (int i = 4; i < 2 * n + 4; i += 2)
        {
            x += w;
            v.Add(new Vector3(x, 0, 0));
            v.Add(new Vector3(x, h, 0));
        }
        // Covers the first three columns, which is why n must be at least 3. The first column
        // needs its own pattern because its corners are ordered differently.
        var t = new List<int> { 0, 2, 1, 2, 3, 1, 1, 3, 4, 3, 5, 4, 4, 5, 6, 5, 7, 6 };
        // Adds the remaining columns, then pads with zeros up to 6 * n + 6 indices. The padding
        // forms triangles with all corners at vertex 0, which have no area. For n = 5 that is 18 +
        // 12 indices and 6 zeros. The last two vertices, 12 and 13, are used by no triangle.
        for (int c = 1, b = 6; c < n - 2; c++, b += 2) t.AddRange([b, b + 1, b + 2, b + 1, b + 3, b + 2]);
        while (t.Count < 6 * n + 6) t.Add(0);
        var m = new Mesh { vertices = v.ToArray() };
        m.triangles = t.ToArray();
        m.normals = Enumerable.Repeat(new Vector3(0, 0, -1), v.Count).ToArray();
        return m;
    }

    [Fact]
    public void Normals_of_a_flat_strip_face_the_camera_and_a_vertex_in_no_triangle_gets_none()
    {
        var m = Strip(5);
        // Strip already sets the expected normals, so they are overwritten first; otherwise a
        // recalculation that did nothing would pass for the first twelve vertices.
        Array.Fill(m.normals, Vector3.UnitX);

        m.RecalculateNormals();

        Assert.Equal(14, m.vertexCount);
        for (int i = 0; i < 12; i++) Assert.Equal(new Vector3(0, 0, -1), m.normals[i]);
        // No triangle adds to these two, and the sum must stay zero: normalizing a zero vector
        // would give NaN.
        Assert.Equal(Vector3.Zero, m.normals[12]);
        Assert.Equal(Vector3.Zero, m.normals[13]);
    }

    [Fact]
    public void A_moved_vertex_tilts_the_normals_of_its_triangles_and_only_theirs()
    {
        var m = Strip(5);
        int version = m.version;
        var v = m.vertices;
        // Vertex 5 belongs to the triangles (3, 5, 4), (4, 5, 6) and (5, 7, 6), so vertices 3 to 7
        // must tilt, while those checked at the end touch flat triangles alone.
        v[5] = v[5] with { Z = 1f };
        m.vertices = v;

        m.RecalculateNormals();

        Assert.True(m.version > version);
        foreach (int i in new[] { 3, 4, 5, 6, 7 })
        {
            Assert.True(m.normals[i].Z < -0.1f && m.normals[i] != new Vector3(0, 0, -1), $"vertex {i}: {m.normals[i]}");
            Assert.Equal(1f, m.normals[i].Length(), 4);
        }
        foreach (int i in new[] { 0, 2, 8, 11 }) Assert.Equal(new Vector3(0, 0, -1), m.normals[i]);
    }

    [Fact]
    public void A_shared_vertex_gets_the_area_weighted_mean_of_its_faces()
    {
        // Two right triangles folded along the x axis: one of area 1 in the plane z = 0, one of area 0.5 in y = 0.
        var m = new Mesh { vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 2, 0), new(0, 0, 1)] };
        m.triangles = [0, 1, 2, 0, 3, 1];

        m.RecalculateNormals();

        // The raw cross products are (0, 0, 2) and (0, 1, 0), so adding them before normalizing
        // weights each face by its area. Giving both faces equal weight would yield (0, 0.71,
        // 0.71) instead of about (0, 0.45, 0.89).
        var mean = Vector3.Normalize(new Vector3(0, 1, 2));
        Assert.Equal(new Vector3(0, 0, 1), m.normals[2]);
        Assert.Equal(new Vector3(0, 1, 0), m.normals[3]);
        Assert.Equal(0f, Vector3.Distance(mean, m.normals[0]), 5);
        Assert.Equal(0f, Vector3.Distance(mean, m.normals[1]), 5);
    }

    [Theory]
    [InlineData("index past the vertices")]
    [InlineData("not whole triangles")]
    [InlineData("uv of another length")]
    [InlineData("fewer vertices than the triangles use")]
    public void Bad_data_is_refused_loudly(string fault)
    {
        var m = new Mesh { name = "water", vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        m.triangles = [0, 1, 2];
        // Each action makes one bad assignment and runs only inside Assert.Throws. With three
        // vertices the valid indices are 0 to 2, and the last case takes away vertex 2 while a
        // triangle still uses it.
        Action act = fault switch
        {
            "index past the vertices" => () => m.triangles = [0, 1, 3],
            "not whole triangles" => () => m.triangles = [0, 1],
            "uv of another length" => () => m.uv = [Vector2.Zero],
            _ => () => m.vertices = [Vector3.Zero, Vector3.UnitX],
        };
        Assert.Contains("water", Assert.Throws<ArgumentException>(act).Message);
        // A refused assignment must leave the mesh as it was.
        Assert.Equal([0, 1, 2], m.triangles);
    }

    [Fact]
    public void Clear_empties_the_mesh_and_a_new_build_can_follow()
    {
        var m = Strip(3);
        m.Clear();
        Assert.Equal(0, m.vertexCount);
        Assert.Empty(m.triangles);
        Assert.Empty(m.normals);

        // After Clear the arrays can be assigned afresh, vertices first, with no clash with the
        // old lengths or indices.
        m.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        m.triangles = [0, 2, 1];
        m.uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY];
        m.RecalculateNormals();
        Assert.Equal(new Vector3(0, 0, -1), m.normals[0]);
    }

    [Fact]
    public void Assigning_copies_so_the_callers_array_stays_its_own()
    {
        var src = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var m = new Mesh { vertices = src };
        src[1] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.UnitX, m.vertices[1]);

        // The getter returns the mesh's own array, so an edit in place is visible at once but does
        // not announce itself. Assigning the same array back keeps the instance and raises the
        // version, which is read after the edit so that the rise comes from the assignment alone.
        var own = m.vertices;
        own[1] = new Vector3(2, 0, 0);
        int v = m.version;
        m.vertices = own;
        Assert.Same(own, m.vertices);
        Assert.True(m.version > v);
    }

    [Fact]
    public void A_quad_from_scene_data_is_a_unit_square_facing_the_camera()
    {
        var m = new Mesh { primitive = "quad" };
        Assert.Equal(4, m.vertexCount);
        Assert.Equal(6, m.triangles.Length);
        Assert.All(m.normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.Equal((new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0)), m.bounds);
        Assert.Throws<FormatException>(() => new Mesh { primitive = "teapot" });
    }

    [Fact]
    public void A_cube_and_a_disc_from_scene_data_face_outwards_and_their_normals_agree_with_their_windings()
    {
        var cube = new Mesh { primitive = "cube" };
        // Six faces with four corners each: corners are not shared between faces, so each face can
        // keep its own flat normal. Two triangles per face make 36 indices.
        Assert.Equal(24, cube.vertexCount);
        Assert.Equal(36, cube.triangles.Length);
        Assert.Equal((new Vector3(-0.5f), new Vector3(0.5f)), cube.bounds);
        var t = cube.triangles;
        var v = cube.vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cube is centred on the origin, so the centre of any of its triangles also points
            // outwards. A positive dot product with the winding's normal means the triangle faces
            // away from the middle.
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(face, centre) > 0, $"triangle {i / 3} faces inwards");
            Assert.Equal(face, cube.normals[t[i]]);
        }
        Assert.Equal(6, cube.normals.Distinct().Count());

        var disc = new Mesh { primitive = "disc" };
        Assert.All(disc.normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        // Vertex 0 is left out; the others must lie on a circle of radius 0.5.
        Assert.All(disc.vertices.Skip(1), p => Assert.Equal(0.5f, p.Length(), 4));
    }

    [Fact]
    public void A_registered_shape_is_built_into_each_mesh_that_names_it()
    {
        Mesh.RegisterPrimitive("test-triangle", m =>
        {
            m.vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
            m.triangles = [0, 1, 2];
        });
        var a = new Mesh { primitive = "test-triangle" };
        // Starts with four vertices and a triangle that uses index 3. The builder assigns three
        // vertices first, which would be refused while that triangle was still there, so the old
        // geometry must be gone before the builder runs.
        var b = new Mesh { vertices = [new(5, 5, 5), new(6, 5, 5), new(5, 6, 5), new(6, 6, 5)], triangles = [0, 1, 2, 1, 3, 2] };
        b.primitive = "test-triangle";
        Assert.Equal(3, a.vertexCount);
        Assert.Equal(a.vertices, b.vertices);
        Assert.Equal([0, 1, 2], b.triangles);
        Assert.NotSame(a.vertices, b.vertices);
        // The error for an unknown name must list the registered shapes, so that a typing mistake
        // in scene data is easy to spot.
        var e = Assert.Throws<FormatException>(() => new Mesh { primitive = "teapot" });
        Assert.Contains("test-triangle", e.Message);
        Assert.Throws<ArgumentException>(() => Mesh.RegisterPrimitive("quad", _ => { }));
    }
}
