using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Breadwinner.Engine.Raylib;

/// <summary>What one draw command does.</summary>
public enum DrawOp : byte
{
    /// <summary>A texture region into a rotated rectangle.</summary>
    Quad,
    /// <summary>A plain rotated rectangle of colour.</summary>
    Rect,
    /// <summary>A laid-out text block.</summary>
    Text,
}

/// <summary>One thing to draw, in viewport pixels with the origin at the top left (raylib's convention).</summary>
public struct DrawCommand
{
    public DrawOp Op;
    public Texture2D Texture;
    public Rectangle Source;
    /// <summary>Where the origin point lands, and the drawn size.</summary>
    public Rectangle Dest;
    public Vector2 Origin;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Premultiplied by alpha.</summary>
    public RColor Tint;
    public RColor Outline;
    public TextBlock? Block;
    public TextAnchor Alignment;
    // World sorting: farther (larger z) first, then by sorting order, then in the order found.
    public float Depth;
    public int Order;
    public int Sequence;
}

/// <summary>
/// The commands of one frame: the world part (sorted back to front) and then the user interface in drawing order,
/// with a running signature of everything that affects the picture, so an unchanged frame need not be drawn again.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> world = new(256);
    readonly List<DrawCommand> ui = new(1024);
    HashCode sig;
    int sequence;

    public RColor Background;

    public List<DrawCommand> World => world;
    public List<DrawCommand> Ui => ui;

    public void Clear()
    {
        world.Clear();
        ui.Clear();
        sig = new HashCode();
        sequence = 0;
    }

    public void AddWorld(DrawCommand c, float depth, int order)
    {
        c.Depth = depth;
        c.Order = order;
        c.Sequence = sequence++;
        Mix(in c);
        world.Add(c);
    }

    public void AddUi(DrawCommand c)
    {
        Mix(in c);
        ui.Add(c);
    }

    void Mix(in DrawCommand c)
    {
        sig.Add((int)c.Op | (int)c.Alignment << 8);
        sig.Add(c.Texture.Id);
        sig.Add(c.Texture.Width);
        sig.Add(c.Source.X); sig.Add(c.Source.Y); sig.Add(c.Source.Width); sig.Add(c.Source.Height);
        sig.Add(c.Dest.X); sig.Add(c.Dest.Y); sig.Add(c.Dest.Width); sig.Add(c.Dest.Height);
        sig.Add(c.Origin.X); sig.Add(c.Origin.Y);
        sig.Add(c.Rotation);
        sig.Add(Pack(c.Tint));
        sig.Add(Pack(c.Outline));
        sig.Add(c.Depth); sig.Add(c.Order);
        if (c.Block is { } b)
        {
            sig.Add(b.Version);
            sig.Add(b.FacePx);
        }
    }

    static int Pack(RColor c) => c.R | c.G << 8 | c.B << 16 | c.A << 24;

    /// <summary>Sorts the world part back to front; the signature of the frame (background included).</summary>
    public int Finish()
    {
        world.Sort(DepthOrder);
        sig.Add(Pack(Background));
        return sig.ToHashCode();
    }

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
