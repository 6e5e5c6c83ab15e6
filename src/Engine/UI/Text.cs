namespace Breadwinner.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text in its rectangle: size in reference pixels, "\n" breaks lines, long lines wrap when asked.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 36;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bold;
    /// <summary>Shrink the size (down to half) until the text fits its rectangle.</summary>
    public bool bestFit;
    public Color outlineColor = Color.clear;

    public Text() => raycastTarget = false;
}
