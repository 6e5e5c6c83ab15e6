using System.Numerics;
using Raylib_cs;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The kinds of user-interface component drawn on a canvas, in hierarchy order. A new widget that draws
/// something of its own (a toggle's mark, a slider's fill) is one case in <see cref="Collect"/> and its function
/// here; widgets made of Images and Texts need nothing.
/// </summary>
public static class UiDrawing
{
    /// <summary>Adds the component's draw commands for this frame (it is enabled, on an active object).</summary>
    public static void Collect(Component c, DrawContext ctx)
    {
        switch (c)
        {
            case Image img: DrawImage(img, ctx); break;
            case Text txt: DrawText(txt, ctx); break;
        }
    }

    /// <summary>A rectangle on screen: centre in viewport pixels (top-left origin), size in pixels, degrees clockwise.</summary>
    public readonly record struct Placement(Vector2 Centre, float Width, float Height, float Rotation);

    public static Placement Place(RectTransform rt, DrawContext ctx)
    {
        Span<Vector3> k = stackalloc Vector3[4];
        rt.GetWorldCorners(k);
        var p0 = ctx.CanvasToPixels(k[0]);
        var p1 = ctx.CanvasToPixels(k[1]);
        var p2 = ctx.CanvasToPixels(k[2]);
        var p3 = ctx.CanvasToPixels(k[3]);
        var along = p3 - p0;
        float w = along.Length();
        float h = (p1 - p0).Length();
        float rot = MathF.Abs(along.Y) < 1e-3f && along.X >= 0 ? 0 : MathF.Atan2(along.Y, along.X) * (180f / MathF.PI);
        return new Placement((p0 + p2) * 0.5f, w, h, rot);
    }

    /// <summary>The drawn size of an image's picture (its rectangle, or fitted inside it keeping the picture's proportions).</summary>
    public static (float w, float h) Fit(Image img, float w, float h)
    {
        if (img.sprite is not { } s || !img.preserveAspect || s.width <= 0 || s.height <= 0 || w <= 0 || h <= 0) return (w, h);
        float aspect = s.width / s.height;
        return w / h > aspect ? (h * aspect, h) : (w, w / aspect);
    }

    static void DrawImage(Image img, DrawContext ctx)
    {
        if (img.color.a <= 0.002f || img.transform is not RectTransform rt) return;
        var pl = Place(rt, ctx);
        var (w, h) = Fit(img, pl.Width, pl.Height);
        if (w < 0.25f || h < 0.25f || !ctx.Visible(pl.Centre, 0.5f * MathF.Sqrt(w * w + h * h))) return;
        var at = pl.Centre;
        if (pl.Rotation == 0) at = new Vector2(MathF.Round(at.X - w * 0.5f) + w * 0.5f, MathF.Round(at.Y - h * 0.5f) + h * 0.5f);
        var cmd = new DrawCommand
        {
            Op = DrawOp.Rect,
            Dest = new Rectangle(at.X, at.Y, w, h),
            Origin = new Vector2(w * 0.5f, h * 0.5f),
            Rotation = pl.Rotation,
            Tint = DrawList.Premultiplied(img.color),
        };
        if (img.sprite is { } sprite)
        {
            if (!ctx.Art.TryGet(sprite, w, h, out var tex)) return;
            cmd.Op = DrawOp.Quad;
            cmd.Texture = tex;
            cmd.Source = new Rectangle(0, 0, tex.Width, tex.Height);
        }
        ctx.List.AddUi(cmd);
    }

    static void DrawText(Text txt, DrawContext ctx)
    {
        if (txt.color.a <= 0.002f || string.IsNullOrEmpty(txt.text) || txt.transform is not RectTransform rt) return;
        var pl = Place(rt, ctx);
        if (pl.Width < 1 || pl.Height < 1 || !ctx.Visible(pl.Centre, 0.5f * (pl.Width + pl.Height))) return;
        float scaleY = pl.Height / MathF.Max(1e-3f, rt.rect.height * Canvas.Scale);
        float px = txt.fontSize * Canvas.Scale * scaleY;
        var block = ctx.BlockFor(txt);
        block.Update(ctx.Fonts, ctx.Fonts.Version, txt.text, px, pl.Width, pl.Height, txt.wrap, txt.bestFit, txt.bold);
        if (block.Face is null || block.Lines.Count == 0) return;
        ctx.List.AddUi(new DrawCommand
        {
            Op = DrawOp.Text,
            Block = block,
            Dest = new Rectangle(pl.Centre.X, pl.Centre.Y, pl.Width, pl.Height),
            Rotation = pl.Rotation,
            Tint = DrawList.Premultiplied(txt.color),
            Outline = txt.outlineColor.a > 0.002f ? DrawList.Premultiplied(txt.outlineColor) : default,
            Alignment = txt.alignment,
            // The outline's width follows the canvas scale (2 reference pixels).
            Origin = new Vector2(MathF.Max(1f, MathF.Round(2f * Canvas.Scale)), 0),
        });
    }
}
