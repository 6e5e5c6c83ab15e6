using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The cloud field's puff, built in code: three overlapping round lobes on a flat bottom, one piece in the plane
/// z = 0, about one unit wide. It is the outline of the lobes' union seen from the middle (every lobe overlaps the
/// middle one, so each ray from there leaves the shape once), drawn as one fan: no triangle covers another, so a
/// see-through colour stays even. Scene data asks for it as { "primitive": "cloudPuff" }.
/// </summary>
public static class CloudPuff
{
    public const string Name = "cloudPuff";
    const int Rim = 48;
    const float Bottom = -0.16f;

    static readonly (Vector2 centre, float radius)[] Lobes =
    [
        (new Vector2(0f, 0.12f), 0.34f),
        (new Vector2(-0.28f, -0.02f), 0.24f),
        (new Vector2(0.3f, 0f), 0.22f),
    ];

    public static void Register() => Mesh.RegisterPrimitive(Name, Build);

    public static Mesh Create()
    {
        var m = new Mesh { name = Name };
        Build(m);
        return m;
    }

    static void Build(Mesh mesh)
    {
        var verts = new Vector3[Rim + 1];
        var uv = new Vector2[Rim + 1];
        var tris = new int[Rim * 3];
        for (int k = 0; k < Rim; k++)
        {
            float a = k * MathF.Tau / Rim;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float r = 0;
            foreach (var (c, radius) in Lobes) r = MathF.Max(r, Exit(d, c, radius));
            if (d.Y < -1e-6f) r = MathF.Min(r, Bottom / d.Y);
            verts[k + 1] = new Vector3(d * r, 0);
        }
        for (int k = 0; k < Rim; k++)
        {
            tris[3 * k] = 0;
            tris[3 * k + 1] = 1 + (k + 1) % Rim;
            tris[3 * k + 2] = 1 + k;
        }
        mesh.name = Name;
        mesh.vertices = verts;
        mesh.triangles = tris;
        var (min, max) = mesh.bounds;
        for (int i = 0; i < verts.Length; i++)
            uv[i] = new Vector2((verts[i].X - min.X) / (max.X - min.X), (verts[i].Y - min.Y) / (max.Y - min.Y));
        mesh.uv = uv;
        mesh.RecalculateNormals();
    }

    /// <summary>How far along the ray from the origin the circle is left (0 when the ray misses it).</summary>
    static float Exit(Vector2 d, Vector2 c, float radius)
    {
        float b = Vector2.Dot(d, c);
        float disc = b * b - (c.LengthSquared() - radius * radius);
        return disc < 0 ? 0 : MathF.Max(0, b + MathF.Sqrt(disc));
    }
}
