using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// A strip of water: <see cref="waveLenth"/> equal columns built into the object's mesh when the scene starts, whose
/// top edge rolls with Perlin noise every frame. Where a collider on <see cref="waterWaveLayer"/> touches the top
/// edge, the surface there moves higher and faster for two seconds, and a splash plays (at most once every 3.5 s).
/// The mesh's own vertex array is written in place and its normals recomputed: nothing is allocated per frame.
/// </summary>
public sealed class waterShape : Behaviour
{
    public const string SplashSound = "waterSplash";
    /// <summary>Seconds of game time a touched point stays excited.</summary>
    public const float ExciteSeconds = 2f;
    const float ProbeLength = 0.1f;

    public float speed = 1f;
    /// <summary>Wave amplitude factor; 0.1 is added to it when the scene starts.</summary>
    public float scale = 0.3f;
    /// <summary>Amplitude factor of excited points.</summary>
    public float inpactScale;
    /// <summary>Width of one column, in mesh units.</summary>
    public float overAllWidth;
    public float height = 3f;
    /// <summary>Number of columns; at least 2.</summary>
    public int waveLenth = 1;
    public LayerMask waterWaveLayer;

    public Vector3[]? baseHeight;
    /// <summary>Least time in seconds between two splash sounds.</summary>
    public float timer = 3.5f;
    /// <summary>Game-clock time of the last splash sound.</summary>
    public float startTime;
    public float noiseWalk = 0.01f;
    public float width;
    public float uvWidth;
    /// <summary>The surface points that were touched, by vertex index: excited while true. Entries are never removed.</summary>
    public Dictionary<int, bool> waterPoints = new();

    Mesh? mesh;
    // The resets asked for by ImpactTimer, in the order they fall due.
    readonly Queue<(float due, int point)> resets = new(64);

    /// <summary>The strip's mesh, or null when it was not built.</summary>
    public Mesh? waterMesh => mesh;

    protected override void Start()
    {
        scale += 0.1f;
        startTime = 0;
        width = overAllWidth;
        uvWidth = overAllWidth;
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.mesh?.Clear();
        mesh = new Mesh { name = name };
        filter.mesh = mesh;
        waterPoints = new Dictionary<int, bool>();
        if (waveLenth < 2)
        {
            Log.Warn($"water '{name}': {waveLenth} columns leave no room for the strip's first triangles (2 at least); no water built");
            return;
        }
        Build(mesh);
        if (baseHeight is null || baseHeight.Length != mesh.vertexCount) baseHeight = (Vector3[])mesh.vertices.Clone();
    }

    void Build(Mesh m)
    {
        int n = waveLenth;
        float w = overAllWidth, h = height;
        var verts = new Vector3[2 * n + 4];
        var uv = new Vector2[verts.Length];
        var normals = new Vector3[verts.Length];
        verts[0] = new Vector3(0, 0, 0); uv[0] = new Vector2(0, 0);
        verts[1] = new Vector3(w, 0, 0); uv[1] = new Vector2(w, 0);
        verts[2] = new Vector3(0, h, 0); uv[2] = new Vector2(0, 1);
        verts[3] = new Vector3(w, h, 0); uv[3] = new Vector2(w, 1);
        for (int i = 4; i < verts.Length; i += 2)
        {
            width += w;
            uvWidth += w;
            verts[i] = new Vector3(width, 0, 0);
            uv[i] = new Vector2(uvWidth, 0);
            verts[i + 1] = new Vector3(width, h, 0);
            uv[i + 1] = new Vector2(uvWidth, 1);
        }
        var tris = new int[6 * n + 6];
        int[] first = [0, 2, 1, 2, 3, 1, 1, 3, 4, 3, 5, 4, 4, 5, 6, 5, 7, 6];
        first.CopyTo(tris, 0);
        int k = first.Length;
        for (int c = 1, b = 6; c < n - 2; c++, b += 2)
        {
            tris[k++] = b; tris[k++] = b + 1; tris[k++] = b + 2;
            tris[k++] = b + 1; tris[k++] = b + 3; tris[k++] = b + 2;
        }
        Array.Fill(normals, new Vector3(0, 0, -1));
        m.vertices = verts;
        m.triangles = tris;
        m.normals = normals;
        m.uv = uv;
    }

    protected override void Update()
    {
        if (mesh is null || baseHeight is null || mesh.vertexCount < 4) return;
        float t = Time.time;
        noiseWalk += 0.05f;
        var v = mesh.vertices;
        int last = v.Length - 2;
        var s = transform.localScale;
        var at = transform.position;
        var up = transform.up;
        float lift = MathF.Sin(t * speed);
        for (int k = 2; k <= last; k = k == 2 ? 3 : k + 2)
        {
            var b = baseHeight[k];
            float e = Mathf.PerlinNoise(b.X + noiseWalk, b.Y + lift);
            v[k] = new Vector3(b.X, b.Y + e * scale, b.Z);
            var probe = new Vector3(v[k].X * s.X + at.X, v[k].Y * s.Y + at.Y, 0);
            if (!Physics.Raycast(probe, up, ProbeLength, waterWaveLayer)) continue;
            if (t - startTime > timer)
            {
                GameManager.getInstance().playSfx(SplashSound);
                startTime = t;
            }
            waterPoints[k] = true;
        }
        float f = inpactScale - 0.1f;
        if (f < 1) f = inpactScale;
        float faster = MathF.Sin(t * speed * 1.5f);
        foreach (var (k, excited) in waterPoints)
        {
            if (!excited) continue;
            if (k >= 2 && k <= last)
            {
                var b = baseHeight[k];
                float e = Mathf.PerlinNoise(b.X + noiseWalk, b.Y + faster);
                v[k] = new Vector3(b.X, b.Y + f * (e * scale), b.Z);
            }
            ImpactTimer(k);
        }
        mesh.MarkModified();
        mesh.RecalculateNormals();
        // Resets fall due as a two-second wait started in an earlier frame would end: after this frame's update.
        while (resets.Count > 0 && resets.Peek().due <= t + 1e-4f) findAndRest(resets.Dequeue().point);
    }

    /// <summary>Asks for the point's flag to be set false <see cref="ExciteSeconds"/> of game time from now.</summary>
    public void ImpactTimer(int poi) => resets.Enqueue((Time.time + ExciteSeconds, poi));

    /// <summary>Sets the flag of the point false, if it was ever touched.</summary>
    public void findAndRest(int po)
    {
        if (waterPoints.ContainsKey(po)) waterPoints[po] = false;
    }
}
