using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The user interface as <see cref="UiDrawList"/> orders it: images and texts in their colour to draw (a widget's
/// tint included), each inside the clip rectangle of the masks above it; then the immediate-mode buttons on top of
/// everything. Widgets made of Images and Texts (buttons, toggles, sliders) need nothing of their own; a graphic
/// that draws something else is one case in <see cref="Collect"/> and its function here.
/// </summary>
public static class UiDrawing
{
    /// <summary>Adds the draw commands of one on-screen graphic for this frame.</summary>
    public static void Collect(in UiDrawItem item, DrawContext ctx)
    {
        int before = ctx.List.Ui.Count;
        switch (item.graphic)
        {
            case Image img: DrawImage(img, ctx); break;
            case Text txt: DrawText(txt, ctx); break;
            case LayerView view:
                WorldDrawing.CollectLayer(view.layerIndex, RenderRegistry.WorldDrawOrder, ctx);
                // A window: cut to its own rectangle as well as to the masks.
                if (ctx.List.Ui.Count > before) ClipAdded(item.clipped ? UiDrawList.Intersect(item.clip, item.screenRect) : item.screenRect, before, ctx);
                return;
        }
        if (item.clipped && ctx.List.Ui.Count > before) ClipAdded(item.clip, before, ctx);
    }

    /// <summary>The layers that views on screen show (a bit each), for the world pass to leave out.</summary>
    public static int ViewedLayers(ReadOnlySpan<UiDrawItem> ui)
    {
        int layers = 0;
        for (int i = 0; i < ui.Length; i++)
            if (ui[i].graphic is LayerView v) layers |= 1 << v.layerIndex;
        return layers;
    }


    /// <summary>Puts the commands added since <paramref name="from"/> inside a clip rectangle (viewport pixels, bottom-left origin).</summary>
    static void ClipAdded(Rect clip, int from, DrawContext ctx)
    {
        // Whole pixels, covering every pixel the rectangle touches.
        float x0 = MathF.Floor(clip.xMin), x1 = MathF.Ceiling(clip.xMax);
        float top = MathF.Floor(ctx.Height - clip.yMax), bottom = MathF.Ceiling(ctx.Height - clip.yMin);
        var r = new Rectangle(x0, top, MathF.Max(0, x1 - x0), MathF.Max(0, bottom - top));
        var ui = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ctx.List.Ui);
        for (int i = from; i < ui.Length; i++)
        {
            ui[i].Clipped = true;
            ui[i].Clip = r;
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
        var color = img.drawColor;
        if (color.a <= 0.002f || img.transform is not RectTransform rt) return;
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
            Tint = DrawList.Premultiplied(color),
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
        var color = txt.drawColor;
        if (color.a <= 0.002f || string.IsNullOrEmpty(txt.text) || txt.transform is not RectTransform rt) return;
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
            Version = block.Version,
            Dest = new Rectangle(pl.Centre.X, pl.Centre.Y, pl.Width, pl.Height),
            Rotation = pl.Rotation,
            Tint = DrawList.Premultiplied(color),
            Outline = Outline(txt),
            Alignment = txt.alignment,
            // The outline's width follows the canvas scale (2 reference pixels).
            Origin = new Vector2(MathF.Max(1f, MathF.Round(2f * Canvas.Scale)), 0),
        });
    }

    /// <summary>The outline takes the widget's tint too, so a pressed or disabled button dims as a whole.</summary>
    static RColor Outline(Text txt)
    {
        var o = txt.outlineColor;
        if (o.a <= 0.002f) return default;
        var t = txt.tint;
        return DrawList.Premultiplied(new Color(o.r * t.r, o.g * t.g, o.b * t.b, o.a * t.a));
    }

    /// <summary>Cream, as the panels are; a held button darker and two pixels lower.</summary>
    static readonly Color GuiFill = new(1f, 0.957f, 0.863f, 1f);
    static readonly Color GuiHeld = new(0.93f, 0.85f, 0.70f, 1f);
    static readonly Color GuiInk = new(0.231f, 0.165f, 0.118f, 1f);

    /// <summary>
    /// The immediate-mode buttons of this frame's OnGUI step, in call order above everything else: a rounded cream
    /// button with a dark outline and its label centred on it.
    /// </summary>
    public static void CollectGuiButtons(DrawContext ctx)
    {
        var buttons = Gui.Buttons;
        for (int k = 0; k < buttons.Length; k++)
        {
            var b = buttons[k];
            var r = b.rect;
            if (r.width < 1 || r.height < 1) continue;
            float drop = b.pressed ? MathF.Max(1f, MathF.Round(2f * Canvas.Scale)) : 0f;
            var dest = new Rectangle(MathF.Round(r.x), MathF.Round(r.y + drop), MathF.Round(r.width), MathF.Round(r.height));
            float line = MathF.Max(1f, MathF.Round(3f * Canvas.Scale));
            ctx.List.AddUi(new DrawCommand
            {
                Op = DrawOp.RoundRect,
                Dest = dest,
                // Roundness is a fraction of the shorter side: a fixed corner radius of about a third of the height.
                Origin = new Vector2(MathF.Min(1f, 0.66f * MathF.Min(dest.Width, dest.Height) / MathF.Max(dest.Width, dest.Height)), line),
                Tint = DrawList.Premultiplied(b.pressed ? GuiHeld : GuiFill),
                Outline = DrawList.Premultiplied(GuiInk),
            });
            if (string.IsNullOrEmpty(b.label)) continue;
            // The game's smallest text size, shrunk only to fit: the face is then usually one the scene made already.
            float px = MathF.Min(dest.Height * 0.6f, 28f * Canvas.Scale);
            float pad = dest.Height * 0.25f;
            float w = MathF.Max(1f, dest.Width - 2 * pad);
            var block = ctx.GuiBlock(k);
            block.Update(ctx.Fonts, ctx.Fonts.Version, b.label, px, w, dest.Height, false, true, true);
            if (block.Face is null || block.Lines.Count == 0) continue;
            ctx.List.AddUi(new DrawCommand
            {
                Op = DrawOp.Text,
                Block = block,
                Version = block.Version,
                Dest = new Rectangle(dest.X + dest.Width * 0.5f, dest.Y + dest.Height * 0.5f, w, dest.Height),
                Tint = DrawList.Premultiplied(GuiInk),
                Alignment = TextAnchor.MiddleCenter,
            });
        }
    }
}
