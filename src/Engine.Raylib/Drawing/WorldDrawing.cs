using System.Numerics;
using Raylib_cs;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The kinds of component drawn in the world, seen through the main camera. A new kind (particles, meshes)
/// is one line in <see cref="Handles"/>, one case in <see cref="Collect"/> and its function here.
/// </summary>
public static class WorldDrawing
{
    /// <summary>Whether the component is drawn in the world (kept in the <see cref="RenderSet"/>).</summary>
    public static bool Handles(Component c) => c is SpriteRenderer;

    /// <summary>Adds the component's draw commands for this frame (it is active and enabled).</summary>
    public static void Collect(Component c, DrawContext ctx)
    {
        switch (c)
        {
            case SpriteRenderer sr: Sprite(sr, ctx); break;
        }
    }

    /// <summary>The pixel size a sprite renderer is drawn at now; false when it draws nothing.</summary>
    public static bool SpriteSize(SpriteRenderer sr, DrawContext ctx, out float w, out float h, out Vector3 scale)
    {
        w = h = 0;
        scale = sr.transform.lossyScale;
        if (sr.sprite is not { } s || !ctx.HasCamera) return false;
        float k = ctx.PixelsPerUnit / s.pixelsPerUnit;
        w = s.width * k * MathF.Abs(scale.X);
        h = s.height * k * MathF.Abs(scale.Y);
        return w >= 0.25f && h >= 0.25f;
    }

    static void Sprite(SpriteRenderer sr, DrawContext ctx)
    {
        if (sr.color.a <= 0.002f || !SpriteSize(sr, ctx, out float w, out float h, out var scale)) return;
        var t = sr.transform;
        var p = t.position;
        var at = ctx.WorldToPixels(p);
        if (!ctx.Visible(at, 0.5f * MathF.Sqrt(w * w + h * h))) return;
        if (!ctx.Art.TryGet(sr.sprite!, w, h, out var tex)) return;
        bool fx = sr.flipX ^ (scale.X < 0), fy = sr.flipY ^ (scale.Y < 0);
        float angle = -t.eulerAngles.Z;
        if (angle == 0)
        {
            // Unrotated: land on whole pixels so edges stay sharp.
            at = new Vector2(MathF.Round(at.X - w * 0.5f) + w * 0.5f, MathF.Round(at.Y - h * 0.5f) + h * 0.5f);
        }
        ctx.List.AddWorld(new DrawCommand
        {
            Op = DrawOp.Quad,
            Texture = tex,
            Source = new Rectangle(0, 0, fx ? -tex.Width : tex.Width, fy ? -tex.Height : tex.Height),
            Dest = new Rectangle(at.X, at.Y, w, h),
            Origin = new Vector2(w * 0.5f, h * 0.5f),
            Rotation = angle,
            Tint = DrawList.Premultiplied(sr.color),
        }, p.Z, sr.sortingOrder);
    }
}
