using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// An immediate-mode button of the showcase, drawn every frame at <see cref="at"/> (reference pixels from the top
/// left, scaled with the canvas); a click bursts the confetti.
/// </summary>
public sealed class SandboxGuiButton : Behaviour
{
    public string label = "Burst!";
    /// <summary>Left, top, width, height in reference pixels (720 × 1280), y down.</summary>
    public Rect at = new(536, 548, 168, 60);

    /// <summary>Clicks so far (for scripts and tests).</summary>
    public int clicks;

    protected override void OnGUI()
    {
        float s = Canvas.Scale;
        float left = Screen.width * 0.5f + (at.x - Canvas.ReferenceResolution.X * 0.5f) * s;
        if (!Gui.Button(new Rect(left, at.y * s, at.width * s, at.height * s), label)) return;
        clicks++;
        if (GameObject.FindObjectOfType<SandboxBurst>() is { } b) b.Burst();
    }
}
