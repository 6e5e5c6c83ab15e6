namespace Breadwinner.Engine;

/// <summary>A picture: an SVG under assets/art, sized in reference pixels (128 to a world unit in the levels).</summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 128f;

    public string name { get; }
    /// <summary>Resource path ("art/bread") without extension.</summary>
    public string path { get; }
    public string filePath { get; }
    public float width { get; }
    public float height { get; }
    public float pixelsPerUnit { get; } = DefaultPixelsPerUnit;

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 worldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    /// <summary>Backend data (the rasterised texture); owned by the drawing host.</summary>
    public object? textureHandle;

    internal Sprite(string path, string filePath, float width, float height)
    {
        this.path = path;
        this.filePath = filePath;
        name = Path.GetFileNameWithoutExtension(filePath);
        this.width = width;
        this.height = height;
    }

    public override string ToString() => path;
}

/// <summary>A sound: a WAV file under assets/sound.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public string path { get; }
    public string filePath { get; }
    /// <summary>Length in seconds, read from the file's header (0 when unknown).</summary>
    public float length { get; }
    public object? backendHandle;

    internal AudioClip(string path, string filePath, float length)
    {
        this.path = path;
        this.filePath = filePath;
        name = Path.GetFileNameWithoutExtension(filePath);
        this.length = length;
    }

    public override string ToString() => name;
}

/// <summary>A text file resource; its name is the file name without extension.</summary>
public sealed class TextAsset
{
    public string name { get; }
    public string text { get; }

    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    public override string ToString() => name;
}
