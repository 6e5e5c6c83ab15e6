namespace Breadwinner.Engine;

/// <summary>
/// How a mesh is coloured: a tint and an optional picture used as its texture (uv 0…1 spans the picture). In a
/// perspective view the scene's lights shade it unless it is <see cref="unlit"/>.
/// </summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.white;
    public Sprite? sprite;
    /// <summary>Shown at its own colour whatever the lights (a sun, a glow).</summary>
    public bool unlit;

    public Material() { }

    public Material(Color color, Sprite? sprite = null)
    {
        this.color = color;
        this.sprite = sprite;
    }

    /// <summary>A copy with the same settings, to be changed on its own.</summary>
    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => name.Length > 0 ? name : sprite?.path ?? "material";
}
