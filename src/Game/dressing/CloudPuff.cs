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
    const int Fine = 180;
    const int Arc = 19;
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
        var rim = Outline();
        int n = rim.Length;
        var verts = new Vector3[n + 1];
        var uv = new Vector2[n + 1];
        var tris = new int[n * 3];
        for (int k = 0; k < n; k++)
        {
            verts[k + 1] = new Vector3(rim[k], 0);
            tris[3 * k] = 0;
            tris[3 * k + 1] = 1 + (k + 1) % n;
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

    /// <summary>
    /// The rim, counter-clockwise: <see cref="Arc"/> + 1 points spread evenly along the round part (from the bottom's
    /// right corner over the top to its left one), the flat bottom being the one edge between its corners. A puff is
    /// drawn some ten thousand times a frame: its points go where the outline bends, none along the straight.
    /// </summary>
    static Vector2[] Outline()
    {
        var fine = new Vector2[Fine];
        int firstFlat = -1, lastFlat = -1;
        for (int k = 0; k < Fine; k++)
        {
            float a = k * MathF.Tau / Fine;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float r = 0;
            foreach (var (c, radius) in Lobes) r = MathF.Max(r, Exit(d, c, radius));
            if (d.Y < -1e-6f && Bottom / d.Y < r)
            {
                r = Bottom / d.Y;
                if (firstFlat < 0) firstFlat = k;
                lastFlat = k;
            }
            fine[k] = d * r;
        }
        // From the right corner round to the left one.
        var arc = new List<Vector2>(Fine);
        for (int k = lastFlat; ; k = (k + 1) % Fine)
        {
            arc.Add(fine[k]);
            if (k == firstFlat) break;
        }
        var along = new float[arc.Count];
        for (int i = 1; i < arc.Count; i++) along[i] = along[i - 1] + Vector2.Distance(arc[i - 1], arc[i]);
        var rim = new Vector2[Arc + 1];
        for (int j = 0, i = 1; j <= Arc; j++)
        {
            float at = along[^1] * j / Arc;
            while (i < arc.Count - 1 && along[i] < at) i++;
            float t = along[i] > along[i - 1] ? Math.Clamp((at - along[i - 1]) / (along[i] - along[i - 1]), 0, 1) : 0;
            rim[j] = Vector2.Lerp(arc[i - 1], arc[i], t);
        }
        return rim;
    }

    /// <summary>How far along the ray from the origin the circle is left (0 when the ray misses it).</summary>
    static float Exit(Vector2 d, Vector2 c, float radius)
    {
        float b = Vector2.Dot(d, c);
        float disc = b * b - (c.LengthSquared() - radius * radius);
        return disc < 0 ? 0 : MathF.Max(0, b + MathF.Sqrt(disc));
    }
}
