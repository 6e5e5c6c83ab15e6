namespace Breadwinner.Engine;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with the object's transform (mesh units are world units
/// before the object's scale), tinted by <see cref="color"/> times the material's colour, textured by the material's
/// picture or else by <see cref="sprite"/>. Sorted with the sprites (see <see cref="RenderRegistry.WorldDrawOrder"/>)
/// in a flat view; a perspective view draws meshes in depth, lit by the scene's lights. Each copy of an object has
/// its own material.
/// </summary>
public sealed class MeshRenderer : Component, IDrawListed
{
    public Color color = Color.white;
    public Material? material;
    public Sprite? sprite;
    public int sortingOrder;

    MeshFilter? filter;
    bool inDrawSet;
    bool IDrawListed.drawListed { get => inDrawSet; set => inDrawSet = value; }

    // A copy starts outside the draw sets (it joins when it is switched on) and has a material of its own, so that a
    // colour given to one copy stays on that copy.
    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        inDrawSet = false;
        material = material?.Clone();
    }

    /// <summary>The mesh to draw, or null while the object has no filter or the filter no mesh.</summary>
    public Mesh? mesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.mesh;
        }
    }

    /// <summary>The picture to texture with: the material's, else this renderer's own.</summary>
    public Sprite? texture => material?.sprite ?? sprite;

    /// <summary>The tint to draw with: <see cref="color"/> times the material's colour.</summary>
    public Color tint => material is { } m
        ? new Color(color.r * m.color.r, color.g * m.color.g, color.b * m.color.b, color.a * m.color.a)
        : color;

    protected internal override void OnEnable() => RenderRegistry.Join(this);

    protected internal override void OnDisable() => RenderRegistry.Leave(this);
}
