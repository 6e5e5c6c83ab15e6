using System.Numerics;
using System.Runtime.InteropServices;
using RColor = Raylib_cs.Color;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The commands of one frame: the world part (sorted back to front), then the user interface in drawing order, and
/// the mesh transforms they use. Two lists compare equal exactly when they would put the same picture on screen,
/// which is how an unchanged frame is recognised: the comparison reads the very data that would be drawn.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> world = new(256);
    readonly List<DrawCommand> ui = new(1024);
    readonly List<Matrix4x4> matrices = new(64);
    readonly List<DrawCommand> captured = new(64);
    bool capturing;
    int sequence;

    public RColor Background;

    /// <summary>The lights of a perspective frame, and the light every lit surface gets anyway.</summary>
    public readonly List<LightData> Lights = new(4);
    public Vector3 Ambient;

    /// <summary>A perspective frame's transform from the world to viewport pixels (in the engine's layout).</summary>
    public Matrix4x4 PerspectiveToPixels;

    /// <summary>The frame has perspective meshes (drawn depth-tested).</summary>
    public bool HasPerspective { get; private set; }

    public List<DrawCommand> World => world;
    public List<DrawCommand> Ui => ui;

    /// <summary>Mesh transforms from mesh space to viewport pixels, in raylib's (column-vector) layout.</summary>
    public List<Matrix4x4> Matrices => matrices;

    public void Clear()
    {
        world.Clear();
        ui.Clear();
        matrices.Clear();
        captured.Clear();
        capturing = false;
        sequence = 0;
        Background = default;
        Lights.Clear();
        Ambient = default;
        PerspectiveToPixels = default;
        HasPerspective = false;
    }

    public void AddWorld(DrawCommand c, float depth, int order)
    {
        c.Depth = depth;
        c.Order = order;
        c.Sequence = sequence++;
        if (c.Op == DrawOp.Mesh3D) HasPerspective = true;
        (capturing ? captured : world).Add(c);
    }

    /// <summary>World commands added from now on are held back, for <see cref="EndCapture"/> to place in the UI part.</summary>
    public void BeginCapture()
    {
        captured.Clear();
        capturing = true;
    }

    /// <summary>Appends the world commands added since <see cref="BeginCapture"/> to the UI part, back to front.</summary>
    public void EndCapture()
    {
        capturing = false;
        if (captured.Count > 1) captured.Sort(DepthOrder);
        ui.AddRange(captured);
        captured.Clear();
    }

    public void AddUi(DrawCommand c) => ui.Add(c);

    /// <summary>Keeps a transform for a mesh command; its index.</summary>
    public int AddMatrix(in Matrix4x4 m)
    {
        matrices.Add(m);
        return matrices.Count - 1;
    }

    /// <summary>Sorts the world part back to front (nothing to do when it was found in order, as it usually is).</summary>
    public void Finish()
    {
        var span = CollectionsMarshal.AsSpan(world);
        for (int i = 1; i < span.Length; i++)
        {
            if (DepthOrder(span[i - 1], span[i]) <= 0) continue;
            world.Sort(DepthOrder);
            return;
        }
    }

    /// <summary>True when both lists would draw the same picture.</summary>
    public bool SameAs(DrawList other)
    {
        if (!Same(Background, other.Background) || world.Count != other.world.Count || ui.Count != other.ui.Count
            || matrices.Count != other.matrices.Count || Ambient != other.Ambient
            || !CollectionsMarshal.AsSpan(Lights).SequenceEqual(CollectionsMarshal.AsSpan(other.Lights)))
            return false;
        return Same(CollectionsMarshal.AsSpan(world), CollectionsMarshal.AsSpan(other.world))
            && Same(CollectionsMarshal.AsSpan(ui), CollectionsMarshal.AsSpan(other.ui))
            && CollectionsMarshal.AsSpan(matrices).SequenceEqual(CollectionsMarshal.AsSpan(other.matrices));
    }

    /// <summary>
    /// Whether the two frames differ at most in their instanced copies (how many, and where): everything else the same,
    /// and no other command that draws from the matrices.
    /// </summary>
    public bool DiffersOnlyInInstances(DrawList other)
    {
        if (!Same(Background, other.Background) || world.Count != other.world.Count || ui.Count != other.ui.Count
            || Ambient != other.Ambient || Lights.Count > 0 || other.Lights.Count > 0)
            return false;
        return OnlyInstances(CollectionsMarshal.AsSpan(world), CollectionsMarshal.AsSpan(other.world))
            && OnlyInstances(CollectionsMarshal.AsSpan(ui), CollectionsMarshal.AsSpan(other.ui));
    }

    static bool OnlyInstances(ReadOnlySpan<DrawCommand> a, ReadOnlySpan<DrawCommand> b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            ref readonly var x = ref a[i];
            ref readonly var y = ref b[i];
            if (x.Op is DrawOp.Mesh or DrawOp.Mesh3D || y.Op is DrawOp.Mesh or DrawOp.Mesh3D) return false;
            bool same = x.Op == DrawOp.Instanced ? DrawCommand.SameBatch(x, y) : DrawCommand.Same(x, y);
            if (!same) return false;
        }
        return true;
    }

    static bool Same(ReadOnlySpan<DrawCommand> a, ReadOnlySpan<DrawCommand> b)
    {
        for (int i = 0; i < a.Length; i++)
            if (!DrawCommand.Same(a[i], b[i])) return false;
        return true;
    }

    static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    // A comparison delegate made once: sorting with an IComparer would make one every frame.
    static readonly Comparison<DrawCommand> DepthOrder = static (a, b) =>
    {
        int c = b.Depth.CompareTo(a.Depth);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>A colour in [0, 1] as bytes premultiplied by alpha (what the drawing blends with).</summary>
    public static RColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new RColor(
            (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * a * 255f),
            (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * a * 255f),
            (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * a * 255f),
            (byte)MathF.Round(a * 255f));
    }
}

/// <summary>
/// One light of a perspective frame: for a point light its position (<see cref="Point"/> true), else the direction
/// its light travels; its colour × intensity; the distance at which it has faded out (0: it does not fade).
/// </summary>
public readonly record struct LightData(Vector3 Where, bool Point, Vector3 Color, float Range);
