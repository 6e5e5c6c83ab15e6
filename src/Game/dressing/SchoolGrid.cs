using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Where the fish of a large school are, in cubes at least as large as the neighbour radius: the fish that can be
/// neighbours of a point are those of the 27 cubes around it. <see cref="Near"/> hands them back in school order, so
/// the rules add them up exactly as a walk through the whole school would.
/// </summary>
internal sealed class SchoolGrid
{
    readonly Dictionary<(int, int, int), List<int>> cells = new();
    readonly Stack<List<int>> spare = new();
    (int, int, int)[] cellOf = [];

    public float CellSize { get; private set; } = 1f;

    public void Build(float cellSize, GameObject?[] school)
    {
        CellSize = MathF.Max(cellSize, 1e-3f);
        foreach (var list in cells.Values)
        {
            list.Clear();
            spare.Push(list);
        }
        cells.Clear();
        if (cellOf.Length != school.Length) cellOf = new (int, int, int)[school.Length];
        for (int i = 0; i < school.Length; i++)
        {
            if (!school[i].IsAlive()) { cellOf[i] = (int.MinValue, 0, 0); continue; }
            var c = Cell(school[i]!.transform.position);
            cellOf[i] = c;
            ListAt(c).Add(i);
        }
    }

    public void Move(int index, Vector3 position)
    {
        if ((uint)index >= (uint)cellOf.Length || cellOf[index].Item1 == int.MinValue) return;
        var c = Cell(position);
        if (c == cellOf[index]) return;
        cells[cellOf[index]].Remove(index);
        ListAt(c).Add(index);
        cellOf[index] = c;
    }

    /// <summary>Every fish (but <paramref name="self"/>) in the cubes around the point, in school order.</summary>
    public void Near(Vector3 point, int self, List<int> found)
    {
        found.Clear();
        var (cx, cy, cz) = Cell(point);
        for (int x = cx - 1; x <= cx + 1; x++)
            for (int y = cy - 1; y <= cy + 1; y++)
                for (int z = cz - 1; z <= cz + 1; z++)
                {
                    if (!cells.TryGetValue((x, y, z), out var list)) continue;
                    foreach (int i in list)
                        if (i != self) found.Add(i);
                }
        found.Sort();
    }

    (int, int, int) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));

    List<int> ListAt((int, int, int) c)
    {
        if (!cells.TryGetValue(c, out var list))
        {
            list = spare.Count > 0 ? spare.Pop() : new List<int>(8);
            cells[c] = list;
        }
        return list;
    }
}
