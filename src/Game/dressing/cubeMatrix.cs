using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Builds a random block of coloured cubes when the scene starts: 5 to 7 columns from <see cref="xStart"/>, 5 to 7
/// layers from the ground up and 10 to 14 rows from <see cref="zStart"/>, each place filled at even odds with a copy
/// of <see cref="cube"/> in a colour of its own; <see cref="count"/> counts the cubes placed. It keeps the game
/// running at normal speed.
/// </summary>
public sealed class cubeMatrix : Behaviour
{
    public GameObject? cube;
    public int xStart;
    public int zStart;
    public int count;

    // End column, height and end row of the block.
    internal int x, y, z;

    protected override void Start()
    {
        x = Rng.Range(5, 8);
        y = Rng.Range(5, 8);
        int depth = Rng.Range(10, 15);
        x = xStart + x;
        z = zStart + depth;
        if (cube is null) return;
        for (int i = xStart; i < x; i++)
        {
            for (int j = 0; j < y; j++)
            {
                for (int k = zStart; k < z; k++)
                {
                    if (Rng.Range(0f, 10f) <= 5f) continue;
                    var copy = GameObject.Instantiate(cube, new Vector3(i, j, k), Quaternion.Identity);
                    if (copy.GetComponent<MeshRenderer>() is { material: { } m }) m.color = new Color(Rng.value, Rng.value, Rng.value, 1f);
                    count++;
                }
            }
        }
    }

    protected override void Update()
    {
        if (Time.timeScale != 1f) Time.timeScale = 1f;
    }
}
