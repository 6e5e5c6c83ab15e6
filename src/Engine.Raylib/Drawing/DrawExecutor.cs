/*
 * Walks the world list and then the interface list in order, turning each command into raylib
 * calls by its operation. Both passes share one scissor state and one 3D flag, handed on by
 * reference, so a mode left open by one command is closed only when a later command needs another
 * or at the end of the frame. Mesh commands go to the MeshPainter with the list's matrices, while
 * text is placed here, glyph by glyph, from its block's lines and font face. The statistics
 * counters add up across frames.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// Submits a frame's draw commands to raylib (inside a texture mode with premultiplied blending): the world, then
/// the user interface, each clipped command inside its scissor rectangle.
/// </summary>
public static class DrawExecutor
{
    /// <summary>
    /// Unit steps to the eight neighbours, scaled by a text command's outline distance; the corner
    /// copies therefore land about 1.4 times as far out as the side ones.
    /// </summary>
    static readonly Vector2[] OutlineOffsets =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    /// <summary>Commands submitted and scissor changes so far (for statistics).</summary>
    public static long Commands, ClipChanges;

    public static void Run(DrawList list, MeshPainter meshes)
    {
        var clip = new Clip();
        bool depth = false;
        Run(list.World, list, meshes, ref clip, ref depth);
        Run(list.Ui, list, meshes, ref clip, ref depth);
        // Only a frame whose last command was a perspective mesh still has 3D mode open here.
        if (depth) MeshPainter.End3D();
        clip.Off();
    }

    static void Run(List<DrawCommand> commands, DrawList list, MeshPainter meshes, ref Clip clip, ref bool depth)
    {
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            clip.Set(in c);
            Commands++;
            // Perspective meshes are depth-tested together; whatever follows them is drawn flat on top.
            if ((c.Op == DrawOp.Mesh3D) != depth)
            {
                depth = !depth;
                if (depth) meshes.Begin3D(list);
                else MeshPainter.End3D();
            }
            switch (c.Op)
            {
                case DrawOp.Quad:
                    // A picture still being rasterised (or no window yet) has no texture: nothing to draw.
                    if (c.Texture.Id != 0) RL.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Tint);
                    break;
                case DrawOp.Rect:
                    RL.DrawRectanglePro(c.Dest, c.Origin, c.Rotation, c.Tint);
                    break;
                case DrawOp.Text:
                    // For text, Origin.X holds the outline distance in pixels, not a pivot. The
                    // eight outline copies go first so that the fill covers their middle.
                    if (c.Outline.A > 0)
                    {
                        float d = c.Origin.X;
                        foreach (var o in OutlineOffsets) Text(in c, o * d, c.Outline);
                    }
                    Text(in c, Vector2.Zero, c.Tint);
                    break;
                case DrawOp.Mesh:
                    meshes.Draw(in c, list.Matrices);
                    break;
                case DrawOp.Instanced:
                    meshes.DrawInstanced(in c, list.Matrices);
                    break;
                case DrawOp.Mesh3D:
                    {
                        // The whole run of perspective meshes at once, so that copies of one mesh go in one call.
                        int end = i + 1;
                        while (end < commands.Count && commands[end].Op == DrawOp.Mesh3D && commands[end].Clipped == c.Clipped) end++;
                        // Clipped meshes go one at a time, since their rectangles may differ and
                        // the scissor is set only once per loop turn.
                        if (c.Clipped) end = i + 1;
                        meshes.Draw3DRun(commands, i, end, list);
                        // The loop's own increment then lands on the first command after the run:
                        // with meshes at 4 to 6, end is 7 and i becomes 6. The whole run adds one
                        // to Commands.
                        i = end - 1;
                        break;
                    }
                case DrawOp.RoundRect:
                    // Here Origin.X is the corner roundness and Origin.Y the border thickness; a
                    // thickness of 0 draws no border.
                    RL.DrawRectangleRounded(c.Dest, c.Origin.X, 8, c.Tint);
                    if (c.Outline.A > 0 && c.Origin.Y > 0) RL.DrawRectangleRoundedLinesEx(c.Dest, c.Origin.X, 8, c.Origin.Y, c.Outline);
                    break;
            }
        }
    }

    /// <summary>The scissor state while running: switched only when a command's clip differs from the last one's.</summary>
    struct Clip
    {
        bool on;
        Rectangle at;

        public void Set(in DrawCommand c)
        {
            if (!c.Clipped)
            {
                Off();
                return;
            }
            // The rectangle outlives Off, so it counts as current only while the scissor is on.
            if (on && at.X == c.Clip.X && at.Y == c.Clip.Y && at.Width == c.Clip.Width && at.Height == c.Clip.Height) return;
            if (on) RL.EndScissorMode();
            ClipChanges++;
            at = c.Clip;
            on = true;
            RL.BeginScissorMode((int)at.X, (int)at.Y, (int)at.Width, (int)at.Height);
        }

        public void Off()
        {
            if (!on) return;
            on = false;
            RL.EndScissorMode();
        }
    }

    /// <summary>
    /// Lays the block out around the centre of Dest, y down, and draws nothing until it has a face
    /// with a loaded texture.
    /// </summary>
    static unsafe void Text(in DrawCommand c, Vector2 offset, RColor tint)
    {
        var b = c.Block!;
        var face = b.Face;
        if (face is null) return;
        var font = face.Font;
        if (font.Texture.Id == 0) return;
        float lh = face.LineHeight;
        float w = c.Dest.Width, h = c.Dest.Height;
        float blockH = b.Lines.Count * lh;
        // Alignment counts row by row from the upper left: 5 gives column 2 and row 1,
        // right-aligned and vertically centred.
        int col = (int)c.Alignment % 3, row = (int)c.Alignment / 3;
        float top = row switch { 0 => -h * 0.5f, 1 => -blockH * 0.5f, _ => h * 0.5f - blockH };
        var centre = new Vector2(c.Dest.X, c.Dest.Y) + offset;
        bool rotated = c.Rotation != 0;
        float rad = c.Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float k = face.AtlasScale;
        float pad = font.GlyphPadding;
        var text = b.Text;
        for (int li = 0; li < b.Lines.Count; li++)
        {
            var line = b.Lines[li];
            float x = col switch { 0 => -w * 0.5f, 1 => -line.Width * 0.5f, _ => w * 0.5f - line.Width };
            float y = top + li * lh;
            if (!rotated)
            {
                // Whole pixels keep glyphs as sharp as they were rasterised.
                x = MathF.Round(centre.X + x) - centre.X;
                y = MathF.Round(centre.Y + y) - centre.Y;
            }
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end; i++)
            {
                int cp = text[i];
                // A surrogate pair is one glyph, so the index also steps over its second half.
                if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
                if (cp < 32) continue;
                int gi = face.IndexOf(cp);
                var g = font.Glyphs[gi];
                var r = font.Recs[gi];
                if (cp != ' ' && r.Width > 0)
                {
                    // The padding widens the source on every side and the position moves back by
                    // as much, so the glyph itself stays put: padding 4 turns a width of 10 into
                    // 18.
                    var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                    var local = new Vector2(x + (g.OffsetX - pad) * k, y + (g.OffsetY - pad) * k);
                    // Each glyph's corner is turned about the block's centre, then the glyph about
                    // that corner by the same angle, which keeps the line straight. At 90 degrees,
                    // local (10, 0) lands at (0, 10), below the centre.
                    var at = rotated ? centre + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos) : centre + local;
                    RL.DrawTexturePro(font.Texture, src, new Rectangle(at.X, at.Y, src.Width * k, src.Height * k), Vector2.Zero, c.Rotation, tint);
                }
                // Spaces and empty glyphs draw nothing but still move the pen.
                x += face.Advance(cp);
            }
        }
    }
}
