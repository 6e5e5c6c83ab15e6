using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The keys of a desktop player: Esc goes back, Enter takes the main choice. A scene takes part by putting one on its
/// own root (what Esc and Enter do on the bare screen) and one on each panel, card or overlay (what they do while it
/// is open): Esc presses <see cref="back"/> (or makes the calls of <see cref="onBack"/>), Enter presses <see cref="main"/>
/// (or <see cref="onMain"/>). Of all that are open, the one opened last answers; the others wait until it closes.
/// Keys a text field takes (its Esc, its Enter) never arrive here.
/// </summary>
public sealed class KeyCommands : Behaviour
{
    /// <summary>The button Esc presses: the panel's close, cancel or back button.</summary>
    public Button? back;
    /// <summary>The button Enter presses: the panel's main button.</summary>
    public Button? main;
    /// <summary>Calls Esc makes where there is no button for it (the main menu's quit question).</summary>
    public List<UiBinding> onBack = new();
    public List<UiBinding> onMain = new();

    // Open ones in the order they opened; the last answers.
    static readonly List<KeyCommands> open = new();
    static int answeredFrame = -1;

    /// <summary>The one that answers the keys now, or null.</summary>
    public static KeyCommands? Top
    {
        get
        {
            for (int i = open.Count - 1; i >= 0; i--)
                if (open[i].isActiveAndEnabled) return open[i];
            return null;
        }
    }

    protected override void OnEnable()
    {
        open.Remove(this);
        open.Add(this);
    }

    protected override void OnDisable() => open.Remove(this);

    protected override void OnDestroy() => open.Remove(this);

    protected override void Update()
    {
        bool esc = Input.GetKeyDown(Key.Escape), enter = Input.GetKeyDown(Key.Enter);
        if (!esc && !enter) return;
        // Every open one sees the key; the top one alone acts on it, once a frame.
        if (answeredFrame == Time.frameCount || Top != this) return;
        answeredFrame = Time.frameCount;
        if (esc) Act(back, onBack, "Esc");
        else Act(main, onMain, "Enter");
    }

    void Act(Button? button, List<UiBinding> calls, string key)
    {
        if (button.IsAlive() && button!.gameObject.activeInHierarchy)
        {
            button.Press();
            return;
        }
        string owner = $"{key} on '{gameObject.name}'";
        for (int i = 0; i < calls.Count; i++) calls[i].Call(gameObject, owner);
    }

    /// <summary>Forgets every open one (a test starts from nothing).</summary>
    internal static void ResetForTests()
    {
        open.Clear();
        answeredFrame = -1;
    }
}
