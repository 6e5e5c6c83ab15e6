namespace Breadwinner.Engine;

/// <summary>How a mesh is coloured: a tint and an optional picture used as its texture (uv 0…1 spans the picture).</summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.white;
    public Sprite? sprite;

    public Material() { }

    public Material(Color color, Sprite? sprite = null)
    {
        this.color = color;
        this.sprite = sprite;
    }

    public override string ToString() => name.Length > 0 ? name : sprite?.path ?? "material";
}
