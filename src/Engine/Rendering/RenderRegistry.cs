using System.Runtime.InteropServices;

namespace Breadwinner.Engine;

/// <summary>
/// What there is to draw, so that the host never scans the objects: sprite renderers, mesh renderers, particle
/// effects, UI graphics and canvases join when they are switched on (OnEnable) and leave when switched off (OnDisable).
/// Joins and leaves are queued and take effect at the next <see cref="Commit"/>, which every reader below makes first.
/// Spans handed out stay valid until the next commit.
/// </summary>
public static class RenderRegistry
{
    static readonly DrawSet<SpriteRenderer> sprites = new();
    static readonly DrawSet<MeshRenderer> meshes = new();
    static readonly DrawSet<ParticleEffect> particles = new();
    static readonly DrawSet<Graphic> graphics = new();
    static readonly DrawSet<Canvas> canvases = new();
    // Sized for a busy scene up front: growing it compiles code a first level waited for.
    static readonly List<WorldDrawItem> world = new(512);
    static int worldVersion = -1;

    /// <summary>Changes whenever a commit changed any of the sets.</summary>
    public static int Version { get; private set; }

    /// <summary>Changes at once (not at the commit) when a graphic, canvas or mask is switched on or off.</summary>
    public static int UiVersion { get; private set; }

    public static ReadOnlySpan<SpriteRenderer> SpriteRenderers { get { Commit(); return sprites.Items; } }
    public static ReadOnlySpan<MeshRenderer> MeshRenderers { get { Commit(); return meshes.Items; } }
    public static ReadOnlySpan<ParticleEffect> ParticleEffects { get { Commit(); return particles.Items; } }
    /// <summary>Every switched-on UI graphic; for drawing order use <see cref="UiDrawList"/>.</summary>
    public static ReadOnlySpan<Graphic> UiGraphics { get { Commit(); return graphics.Items; } }
    public static ReadOnlySpan<Canvas> Canvases { get { Commit(); return canvases.Items; } }

    /// <summary>Applies the queued joins and leaves.</summary>
    public static void Commit()
    {
        bool changed = sprites.Commit();
        changed |= meshes.Commit();
        changed |= particles.Commit();
        changed |= graphics.Commit();
        changed |= canvases.Commit();
        if (changed) Version++;
    }

    /// <summary>
    /// Sprites, meshes and particle effects back to front: larger depth (z) first, then lower sorting order first,
    /// then sprites before meshes before effects, each kind in the order they were switched on. Re-sorted on every call (cheap when nothing moved: the sort is stable
    /// and linear on ordered input); allocates nothing once warmed up.
    /// </summary>
    public static ReadOnlySpan<WorldDrawItem> WorldDrawOrder
    {
        get
        {
            Commit();
            if (worldVersion != Version)
            {
                worldVersion = Version;
                world.Clear();
                int seq = 0;
                foreach (var s in sprites.Items) world.Add(new WorldDrawItem(s, 0, 0, seq++));
                foreach (var m in meshes.Items) world.Add(new WorldDrawItem(m, 0, 0, seq++));
                foreach (var p in particles.Items) world.Add(new WorldDrawItem(p, 0, 0, seq++));
            }
            var span = CollectionsMarshal.AsSpan(world);
            for (int i = 0; i < span.Length; i++)
            {
                var it = span[i];
                span[i] = it with { depth = it.renderer.transform.position.Z, sortingOrder = SortingOrderOf(it.renderer) };
            }
            // Insertion sort: stable, and linear when the order did not change since the last frame.
            for (int i = 1; i < span.Length; i++)
            {
                var x = span[i];
                int j = i - 1;
                while (j >= 0 && DrawsAfter(span[j], x)) { span[j + 1] = span[j]; j--; }
                span[j + 1] = x;
            }
            return span;
        }
    }

    static bool DrawsAfter(in WorldDrawItem a, in WorldDrawItem b)
    {
        if (a.depth != b.depth) return a.depth < b.depth;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder > b.sortingOrder;
        return a.sequence > b.sequence;
    }

    static int SortingOrderOf(Component c) => c switch
    {
        SpriteRenderer s => s.sortingOrder,
        MeshRenderer m => m.sortingOrder,
        ParticleEffect p => p.sortingOrder,
        _ => 0,
    };

    internal static void Join(SpriteRenderer c) => sprites.Add(c);
    internal static void Leave(SpriteRenderer c) => sprites.Remove();
    internal static void Join(MeshRenderer c) => meshes.Add(c);
    internal static void Leave(MeshRenderer c) => meshes.Remove();
    internal static void Join(ParticleEffect c) => particles.Add(c);
    internal static void Leave(ParticleEffect c) => particles.Remove();
    internal static void Join(Graphic c) { graphics.Add(c); UiVersion++; }
    internal static void Leave(Graphic c) { graphics.Remove(); UiVersion++; }
    internal static void Join(Canvas c) { canvases.Add(c); UiVersion++; }
    internal static void Leave(Canvas c) { canvases.Remove(); UiVersion++; }

    /// <summary>Something that changes what the UI shows was switched on or off (a mask, a layout group).</summary>
    internal static void UiChanged() => UiVersion++;

    internal static void Reset()
    {
        sprites.Clear();
        meshes.Clear();
        particles.Clear();
        graphics.Clear();
        canvases.Clear();
        world.Clear();
        worldVersion = -1;
        Version++;
        UiVersion++;
        Graphics.Reset();
    }
}
