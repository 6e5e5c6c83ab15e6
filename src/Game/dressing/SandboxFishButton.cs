using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>An immediate-mode button of the pond showcase: it switches the fish school between calm and twice as fast.</summary>
public sealed class SandboxFishButton : Behaviour
{
    /// <summary>Left, top, width, height in reference pixels (720 × 1280), y down.</summary>
    public Rect at = new(20, 150, 200, 60);

    public bool fast;

    protected override void OnGUI()
    {
        float s = Canvas.Scale;
        float left = Screen.width * 0.5f + (at.x - Canvas.ReferenceResolution.X * 0.5f) * s;
        if (!Gui.Button(new Rect(left, at.y * s, at.width * s, at.height * s), fast ? "Calm fish" : "Fast fish")) return;
        fast = !fast;
        FlockingFish.FishSpeed(fast ? 2 : 1);
    }
}
