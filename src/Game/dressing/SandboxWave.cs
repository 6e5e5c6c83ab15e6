using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// A strip of <see cref="columns"/> × <see cref="rows"/> cells, <see cref="width"/> × <see cref="height"/> world
/// units, built at start into the object's <see cref="MeshFilter"/> and waved every frame like cloth in the wind:
/// a travelling wave lifts the vertices by up to <see cref="amplitude"/>, less near the pinned left edge when
/// <see cref="pinned"/> is set; with <see cref="speed"/> 0 it holds still. The showcase's built mesh, updated in place every frame.
/// </summary>
public sealed class SandboxWave : Behaviour
{
    [Range(1, 512)] public int columns = 24;
    [Range(1, 64)] public int rows = 2;
    public float width = 4f;
    public float height = 1f;
    public float amplitude = 0.12f;
    /// <summary>Waves along the strip per second.</summary>
    public float speed = 1.2f;
    /// <summary>Whole waves across the strip.</summary>
    public float waves = 1.5f;
    public bool pinned;

    Mesh? mesh;
    Vector3[] rest = [];
    float phase;
    float shaped = float.NaN;

    protected override void Awake()
    {
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        int cx = columns + 1, cy = rows + 1;
        rest = new Vector3[cx * cy];
        var uv = new Vector2[cx * cy];
        var tris = new int[columns * rows * 6];
        for (int y = 0; y < cy; y++)
            for (int x = 0; x < cx; x++)
            {
                float u = x / (float)columns, v = y / (float)rows;
                rest[y * cx + x] = new Vector3((u - 0.5f) * width, (v - 0.5f) * height, 0);
                uv[y * cx + x] = new Vector2(u, v);
            }
        int k = 0;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                int a = y * cx + x, b = a + 1, c = a + cx, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = d;
                tris[k++] = a; tris[k++] = d; tris[k++] = b;
            }
        mesh = new Mesh { name = name };
        mesh.vertices = rest;
        mesh.triangles = tris;
        mesh.uv = uv;
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.mesh = mesh;
        Shape();
    }

    protected override void Update()
    {
        // A still strip is left alone, so a still scene stays unchanged and is not drawn again.
        if (speed == 0 && amplitude == shaped) return;
        phase += Time.deltaTime * speed * MathF.Tau;
        Shape();
    }

    /// <summary>Sets how far the strip waves (a slider calls it with 0 … 1, mapped to 0 … a quarter of the strip's height).</summary>
    public void SetAmplitude(float fraction) => amplitude = Math.Clamp(fraction, 0f, 1f) * height / 4f;

    void Shape()
    {
        if (mesh is null) return;
        // Written into the mesh's own array: no copy, no allocation.
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var r = rest[i];
            float along = r.X / width + 0.5f;
            float lift = amplitude * MathF.Sin(along * waves * MathF.Tau - phase) * (pinned ? along : 1f);
            v[i] = new Vector3(r.X, r.Y + lift, r.Z);
        }
        mesh.MarkModified();
        shaped = amplitude;
    }
}
