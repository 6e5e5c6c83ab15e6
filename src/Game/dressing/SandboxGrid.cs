using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// A grid of <see cref="columns"/> × <see cref="rows"/> copies of one mesh, <see cref="spacing"/> apart around the
/// object, drawn each frame with one instanced draw; each copy bobs and breathes a little, out of step with its
/// neighbours. The showcase's instanced path.
/// </summary>
public sealed class SandboxGrid : Behaviour
{
    public Mesh? mesh;
    public Material? material;
    [Range(1, 100)] public int columns = 6;
    [Range(1, 100)] public int rows = 2;
    public Vector2 spacing = new(0.8f, 0.6f);
    /// <summary>Side of one copy in world units.</summary>
    public float size = 0.5f;
    public float bob = 0.08f;

    Matrix4x4[] transforms = [];
    float clock;

    protected override void Awake()
    {
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        transforms = new Matrix4x4[columns * rows];
    }

    protected override void Update()
    {
        clock += Time.deltaTime;
        var centre = transform.position;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                int i = y * columns + x;
                float offset = (x * 0.7f + y * 1.3f) % MathF.Tau;
                float breathe = 1f + 0.08f * MathF.Sin(clock * 1.7f + offset);
                var at = centre + new Vector3(
                    (x - (columns - 1) * 0.5f) * spacing.X,
                    (y - (rows - 1) * 0.5f) * spacing.Y + bob * MathF.Sin(clock * 2.1f + offset), 0);
                transforms[i] = Matrix4x4.CreateScale(size * breathe) * Matrix4x4.CreateTranslation(at);
            }
        Graphics.DrawMeshInstanced(mesh, 0, material, transforms, transforms.Length);
    }
}
