using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>A small immediate-mode button that starts the current scene again; drawn only with --debug.</summary>
public sealed class reLoadScene : Behaviour
{
    static readonly Rect Area = new(100, 100, 100, 100);

    protected override void OnGUI()
    {
        if (!GameHost.Options.Debug) return;
        if (Gui.Button(Area, "Click")) SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }
}
