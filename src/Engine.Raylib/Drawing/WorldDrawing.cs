using System.Numerics;
using Raylib_cs;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The kinds of component drawn in the world, seen through the main camera, in the registry's back-to-front order:
/// sprites, meshes and particle effects (one command per particle, all at the effect's depth and order), then the
/// frame's instanced draws. A new kind is one case in <see cref="Draw"/> and its function here. A perspective view
/// draws its meshes in depth, lit (sprites, particles and instanced draws belong to the flat view and are not drawn).
/// Layers shown by a <see cref="LayerView"/> are left out of the world and drawn by <see cref="CollectLayer"/> at the
/// view's place instead.
/// </summary>
public static class WorldDrawing
{
    /// <summary>The size, in pixels, a picture on a mesh of a perspective view is rasterised at.</summary>
    public const float PerspectivePicturePx = 128f;

    /// <summary>Adds the draw commands of one entry of <see cref="RenderRegistry.WorldDrawOrder"/> for this frame.</summary>
    public static void Collect(in WorldDrawItem item, DrawContext ctx)
    {
        if (!ctx.HasCamera || Viewed(item.renderer.gameObject.layer, ctx)) return;
        Draw(item, ctx);
    }

    static bool Viewed(int layer, DrawContext ctx) => (ctx.ViewedLayers & (1 << layer)) != 0;

    /// <summary>
    /// The world's renderers and instanced draws on one layer, back to front, added to the UI part of the list at
    /// this point of its order.
    /// </summary>
    public static void CollectLayer(int layer, ReadOnlySpan<WorldDrawItem> world, DrawContext ctx)
    {
        if (!ctx.HasCamera) return;
        ctx.List.BeginCapture();
        for (int i = 0; i < world.Length; i++)
            if (world[i].renderer.gameObject.layer == layer) Draw(world[i], ctx);
        Instanced(ctx, layer);
        ctx.List.EndCapture();
    }

    static void Draw(in WorldDrawItem item, DrawContext ctx)
    {
        if (ctx.Perspective)
        {
            if (item.renderer is MeshRenderer m) Mesh3D(m, item, ctx);
            return;
        }
        switch (item.renderer)
        {
            case SpriteRenderer sr: Sprite(sr, item, ctx); break;
            case MeshRenderer mr: Mesh(mr, item, ctx); break;
            case ParticleEffect pe: Particles(pe, item, ctx); break;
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

    static void Sprite(SpriteRenderer sr, in WorldDrawItem item, DrawContext ctx)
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
        }, item.depth, item.sortingOrder);
    }

    /// <summary>
    /// A built mesh with the object's transform. Its texture is the renderer's picture rasterised at about the size
    /// the mesh covers on screen.
    /// </summary>
    static void Mesh(MeshRenderer mr, in WorldDrawItem item, DrawContext ctx)
    {
        var tint = mr.tint;
        if (tint.a <= 0.002f || mr.mesh is not { } mesh || ctx.Meshes.For(mesh) is not { } g) return;
        var toPixels = mr.transform.localToWorldMatrix * ctx.WorldToPixelMatrix;
        var box = ScreenBox(g, toPixels);
        float w = box.Width, h = box.Height;
        if (!ctx.Visible(new Vector2(box.X + w * 0.5f, box.Y + h * 0.5f), 0.5f * MathF.Sqrt(w * w + h * h))) return;
        Texture2D tex = default;
        if (mr.texture is { } sprite && !PictureAt(sprite, MathF.Max(w, h), ctx, out tex)) return;
        ctx.List.AddWorld(new DrawCommand
        {
            Op = DrawOp.Mesh,
            Mesh = g,
            Version = g.Version,
            Texture = tex,
            Tint = DrawList.Premultiplied(tint),
            First = ctx.List.AddMatrix(Matrix4x4.Transpose(toPixels)),
            Count = 1,
        }, item.depth, item.sortingOrder);
    }

    /// <summary>
    /// A mesh of a perspective view: its transforms to pixels and to the world, sorted farthest first by the depth of
    /// its centre, drawn depth-tested.
    /// </summary>
    static void Mesh3D(MeshRenderer mr, in WorldDrawItem item, DrawContext ctx)
    {
        var tint = mr.tint;
        if (tint.a <= 0.002f || mr.mesh is not { } mesh || ctx.Meshes.For(mesh) is not { } g) return;
        var world = mr.transform.localToWorldMatrix;
        var centre = Vector3.Transform((g.Min + g.Max) * 0.5f, world);
        float depth = Vector3.Transform(centre, ctx.WorldToCamera).Z;
        Texture2D tex = default;
        if (mr.texture is { } sprite && !PictureAt(sprite, PerspectivePicturePx, ctx, out tex)) return;
        int first = ctx.List.AddMatrix(Matrix4x4.Transpose(world * ctx.WorldToPixelMatrix));
        ctx.List.AddMatrix(Matrix4x4.Transpose(world));
        ctx.List.AddWorld(new DrawCommand
        {
            Op = DrawOp.Mesh3D,
            Mesh = g,
            Version = g.Version,
            Texture = tex,
            Tint = DrawList.Premultiplied(tint),
            First = first,
            Count = 1,
            Unlit = mr.material is { unlit: true },
        }, depth, item.sortingOrder);
    }

    /// <summary>
    /// Every live particle as a picture (or a square without one) of its size, colour and angle. The picture is
    /// rasterised once at the effect's largest start size, so shrinking particles ask for no new sizes.
    /// </summary>
    static void Particles(ParticleEffect pe, in WorldDrawItem item, DrawContext ctx)
    {
        int n = pe.aliveCount;
        if (n == 0) return;
        var t = pe.transform;
        bool local = !pe.worldSpace;
        var toWorld = local ? t.localToWorldMatrix : Matrix4x4.Identity;
        float spaceScale = 1f, spaceTurn = 0f;
        if (local)
        {
            var s = t.lossyScale;
            spaceScale = (MathF.Abs(s.X) + MathF.Abs(s.Y)) * 0.5f;
            spaceTurn = t.eulerAngles.Z;
        }
        float ppu = ctx.PixelsPerUnit;
        Texture2D tex = default;
        float aspect = 1f;
        var op = DrawOp.Rect;
        if (pe.sprite is { } sprite)
        {
            ParticlePicture(pe, ctx, out float pw, out float ph);
            if (!ctx.Art.TryGet(sprite, pw, ph, out tex)) return;
            aspect = sprite.height > 0 ? sprite.width / sprite.height : 1f;
            op = DrawOp.Quad;
        }
        var positions = pe.Positions;
        var sizes = pe.Sizes;
        var colors = pe.Colors;
        var turns = pe.Rotations;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        for (int i = 0; i < n; i++)
        {
            var c = colors[i];
            if (c.a <= 0.002f) continue;
            var p = local ? Vector3.Transform(positions[i], toWorld) : positions[i];
            float size = sizes[i] * spaceScale * ppu;
            // The size is the picture's larger side.
            float w = aspect >= 1 ? size : size * aspect, h = aspect >= 1 ? size / aspect : size;
            if (w < 0.25f || h < 0.25f) continue;
            var at = ctx.WorldToPixels(p);
            if (!ctx.Visible(at, 0.5f * MathF.Sqrt(w * w + h * h))) continue;
            ctx.List.AddWorld(new DrawCommand
            {
                Op = op,
                Texture = tex,
                Source = src,
                Dest = new Rectangle(at.X, at.Y, w, h),
                Origin = new Vector2(w * 0.5f, h * 0.5f),
                Rotation = -(turns[i] + spaceTurn),
                Tint = DrawList.Premultiplied(c),
            }, item.depth, item.sortingOrder);
        }
    }

    /// <summary>
    /// This frame's instanced draws (<see cref="Graphics.DrawMeshInstanced(Engine.Mesh?, int, Material?, ReadOnlySpan{Matrix4x4})"/>),
    /// each one command sorted with the world at its copies' average depth.
    /// </summary>
    public static void CollectInstanced(DrawContext ctx)
    {
        if (ctx.HasCamera && !ctx.Perspective) Instanced(ctx, -1);
    }

    /// <summary>The instanced draws of one layer, or (<paramref name="layer"/> −1) of every layer not in a view.</summary>
    static void Instanced(DrawContext ctx, int layer)
    {
        var draws = Graphics.InstancedDraws;
        if (draws.Length == 0) return;
        var toPixels = ctx.WorldToPixelMatrix;
        for (int k = 0; k < draws.Length; k++)
        {
            var draw = draws[k];
            if (layer >= 0 ? draw.layer != layer : Viewed(draw.layer, ctx)) continue;
            var material = draw.material;
            if (material.color.a <= 0.002f || ctx.Meshes.For(draw.mesh) is not { } g) continue;
            var transforms = Graphics.MatricesOf(draw);
            float depth = 0, scale = 0;
            int first = ctx.List.Matrices.Count;
            var centre = (g.Min + g.Max) * 0.5f;
            float radius = (g.Max - g.Min).Length() * 0.5f;
            for (int i = 0; i < transforms.Length; i++)
            {
                ref readonly var m = ref transforms[i];
                // Copies shrunk to nothing or wholly off the viewport are left out: a cloud field draws a few hundred
                // of its 961 puffs, and a software driver shades every vertex it is given.
                var mp = m * toPixels;
                float onScreen = MathF.Max(new Vector3(mp.M11, mp.M12, mp.M13).Length(), new Vector3(mp.M21, mp.M22, mp.M23).Length());
                var at = Vector3.Transform(centre, mp);
                if (onScreen * radius < 0.01f || !ctx.Visible(new Vector2(at.X, at.Y), radius * onScreen + 1)) continue;
                depth += m.M43;
                scale = MathF.Max(scale, MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length()));
                ctx.List.AddMatrix(Matrix4x4.Transpose(mp));
            }
            int count = ctx.List.Matrices.Count - first;
            if (count == 0) continue;
            Texture2D tex = default;
            if (material.sprite is { } sprite)
            {
                var extent = g.Max - g.Min;
                if (!PictureAt(sprite, MathF.Max(extent.X, extent.Y) * scale * ctx.PixelsPerUnit, ctx, out tex))
                {
                    ctx.List.Matrices.RemoveRange(first, count);
                    continue;
                }
            }
            ctx.List.AddWorld(new DrawCommand
            {
                Op = DrawOp.Instanced,
                Mesh = g,
                Version = g.Version,
                Texture = tex,
                Tint = DrawList.Premultiplied(material.color),
                First = first,
                Count = count,
            }, depth / count, 0);
        }
    }

    /// <summary>The pixel size an effect's picture is rasterised at: its particles' largest size.</summary>
    public static void ParticlePicture(ParticleEffect pe, DrawContext ctx, out float w, out float h)
    {
        float scale = 1f;
        if (!pe.worldSpace)
        {
            var s = pe.transform.lossyScale;
            scale = (MathF.Abs(s.X) + MathF.Abs(s.Y)) * 0.5f;
        }
        float largest = MathF.Max(pe.startSize.X, pe.startSize.Y) * MathF.Max(1f, pe.endScale) * scale * ctx.PixelsPerUnit;
        Fit(pe.sprite, largest, out w, out h);
    }

    /// <summary>The pixel size a mesh renderer's picture is rasterised at: the larger side of the mesh on screen.</summary>
    public static bool MeshPicture(MeshRenderer mr, DrawContext ctx, out float w, out float h)
    {
        w = h = 0;
        if (mr.texture is not { } sprite || mr.mesh is not { } mesh || ctx.Meshes.For(mesh) is not { } g) return false;
        if (ctx.Perspective)
        {
            Fit(sprite, PerspectivePicturePx, out w, out h);
            return true;
        }
        var box = ScreenBox(g, mr.transform.localToWorldMatrix * ctx.WorldToPixelMatrix);
        Fit(sprite, MathF.Max(box.Width, box.Height), out w, out h);
        return true;
    }

    /// <summary>A picture's size with its larger side <paramref name="largest"/> pixels long, its proportions kept.</summary>
    static void Fit(Sprite? sprite, float largest, out float w, out float h)
    {
        largest = MathF.Max(1f, largest);
        if (sprite is null || sprite.width <= 0 || sprite.height <= 0) { w = h = largest; return; }
        float k = largest / MathF.Max(sprite.width, sprite.height);
        w = MathF.Max(1f, sprite.width * k);
        h = MathF.Max(1f, sprite.height * k);
    }

    /// <summary>A texture of a picture whose larger side is about <paramref name="largest"/> pixels.</summary>
    static bool PictureAt(Sprite sprite, float largest, DrawContext ctx, out Texture2D tex)
    {
        Fit(sprite, largest, out float w, out float h);
        return ctx.Art.TryGet(sprite, w, h, out tex);
    }

    /// <summary>The screen box (top-left origin) of a mesh's box in the plane (its four corners there do for a flat game).</summary>
    static Rectangle ScreenBox(GpuMesh g, in Matrix4x4 toPixels)
    {
        var a = Vector3.Transform(g.Min, toPixels);
        var b = Vector3.Transform(g.Max, toPixels);
        var c = Vector3.Transform(new Vector3(g.Min.X, g.Max.Y, g.Min.Z), toPixels);
        var d = Vector3.Transform(new Vector3(g.Max.X, g.Min.Y, g.Max.Z), toPixels);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}
