using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Breadwinner.Engine.Raylib;

/// <summary>One thing to draw, in viewport pixels with the origin at the top left (raylib's convention).</summary>
public struct DrawCommand
{
    public DrawOp Op;
    public TextAnchor Alignment;
    /// <summary>Drawn only inside <see cref="Clip"/> (whole viewport pixels, top-left origin).</summary>
    public bool Clipped;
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
    public Rectangle Clip;
    public TextBlock? Block;
    public GpuMesh? Mesh;
    /// <summary>The version of the text block or the mesh when the command was made: what will be drawn.</summary>
    public int Version;
    /// <summary>The transforms of a mesh command in <see cref="DrawList.Matrices"/>.</summary>
    public int First, Count;
    /// <summary>A perspective mesh shown at its own colour, whatever the lights.</summary>
    public bool Unlit;
    // World sorting: farther (larger z) first, then by sorting order, then in the order found.
    public float Depth;
    public int Order;
    public int Sequence;

    /// <summary>Whether two commands put the same pixels on screen (everything but the order they were found in).</summary>
    public static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Op == b.Op && a.Alignment == b.Alignment && a.Clipped == b.Clipped
        && a.Texture.Id == b.Texture.Id && a.Texture.Width == b.Texture.Width && a.Texture.Height == b.Texture.Height
        && Same(a.Source, b.Source) && Same(a.Dest, b.Dest) && a.Origin == b.Origin && a.Rotation == b.Rotation
        && Same(a.Tint, b.Tint) && Same(a.Outline, b.Outline) && (!a.Clipped || Same(a.Clip, b.Clip))
        && ReferenceEquals(a.Block, b.Block) && ReferenceEquals(a.Mesh, b.Mesh) && a.Version == b.Version
        && a.First == b.First && a.Count == b.Count && a.Depth == b.Depth && a.Order == b.Order && a.Unlit == b.Unlit;

    /// <summary>Whether two instanced commands draw the same mesh the same way, wherever and however many their copies.</summary>
    public static bool SameBatch(in DrawCommand a, in DrawCommand b) =>
        a.Op == b.Op && ReferenceEquals(a.Mesh, b.Mesh) && a.Version == b.Version && a.Texture.Id == b.Texture.Id
        && Same(a.Tint, b.Tint) && a.Clipped == b.Clipped && (!a.Clipped || Same(a.Clip, b.Clip));

    static bool Same(in Rectangle a, in Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}
