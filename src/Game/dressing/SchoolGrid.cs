using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Where the fish of a large school are, in cubes at least as large as the neighbour radius: the fish that can be
/// neighbours of a point are those of the 27 cubes around it. <see cref="Near"/> marks them in a bit set read in
/// school order, so the rules add them up exactly as a walk through the whole school would. Positions are kept as
/// the fish move (a fish is a root object, so its position is exactly its transform's).
/// </summary>
internal sealed class SchoolGrid
{
    readonly Dictionary<(int, int, int), List<int>> cells = new();
    readonly Stack<List<int>> spare = new();
    (int, int, int)[] cellOf = [];
    Vector3[] at = [];
    bool[] present = [];
    ulong[] marks = [];

    public float CellSize { get; private set; } = -1f;

    public void Build(float cellSize, GameObject?[] school)
    {
        int n = school.Length;
        float size = MathF.Max(cellSize, 1e-3f);
        if (size != CellSize)
        {
            foreach (var list in cells.Values) spare.Push(list);
            cells.Clear();
            CellSize = size;
        }
        // A cube keeps its list (and the room it grew to) while fish stay in it.
        foreach (var list in cells.Values) list.Clear();
        if (cellOf.Length != n)
        {
            cellOf = new (int, int, int)[n];
            at = new Vector3[n];
            present = new bool[n];
            marks = new ulong[(n + 63) / 64];
        }
        for (int i = 0; i < n; i++)
        {
            present[i] = school[i].IsAlive();
            if (!present[i]) continue;
            at[i] = school[i]!.transform.position;
            cellOf[i] = Cell(at[i]);
            ListAt(cellOf[i]).Add(i);
        }
        foreach (var (key, list) in cells)
        {
            if (list.Count > 0) continue;
            cells.Remove(key);
            spare.Push(list);
        }
    }

    public void Move(int index, Vector3 position)
    {
        if ((uint)index >= (uint)present.Length || !present[index]) return;
        at[index] = position;
        var c = Cell(position);
        if (c == cellOf[index]) return;
        var left = cells[cellOf[index]];
        left.Remove(index);
        if (left.Count == 0)
        {
            // An empty cube gives its list back: a school that swims on keeps reusing the same few.
            cells.Remove(cellOf[index]);
            spare.Push(left);
        }
        ListAt(c).Add(index);
        cellOf[index] = c;
    }

    /// <summary>Where fish <paramref name="index"/> is now.</summary>
    public Vector3 At(int index) => at[index];

    /// <summary>A bit for every fish (but <paramref name="self"/>) in the cubes around the point; fish i is bit i % 64 of word i / 64.</summary>
    public ReadOnlySpan<ulong> Near(Vector3 point, int self)
    {
        Array.Clear(marks);
        var (cx, cy, cz) = Cell(point);
        for (int x = cx - 1; x <= cx + 1; x++)
            for (int y = cy - 1; y <= cy + 1; y++)
                for (int z = cz - 1; z <= cz + 1; z++)
                {
                    if (!cells.TryGetValue((x, y, z), out var list)) continue;
                    foreach (int i in list) marks[i >> 6] |= 1UL << i;
                }
        if ((uint)self < (uint)present.Length) marks[self >> 6] &= ~(1UL << self);
        return marks;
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
