namespace Breadwinner.Engine;

/// <summary>
/// A button: a click (a press that begins on the button and is released on it) makes the calls of
/// <see cref="onClick"/> in order, then the listeners added by code. In scene data:
/// { "type": "Button", "onClick": [ { "target": "gameContainer", "method": "buttonHandler" } ] }
/// passes the button's own object to buttonHandler (see <see cref="UiBinding"/> for other arguments).
/// </summary>
public sealed class Button : Selectable
{
    public List<UiBinding> onClick = new();

    List<Action>? listeners;

    /// <summary>Adds a call made on every click, after the scene's bindings.</summary>
    public void AddListener(Action call) => (listeners ??= new List<Action>()).Add(call);

    public void RemoveListener(Action call) => listeners?.Remove(call);

    /// <summary>Forgets the listeners added by code; the scene's bindings stay.</summary>
    public void RemoveAllListeners() => listeners?.Clear();

    /// <summary>Adds a binding as scene data would: <paramref name="method"/> on <paramref name="target"/>'s components.</summary>
    public void AddBinding(GameObject target, string method, GameObject? arg = null) =>
        onClick.Add(new UiBinding { target = target, method = method, arg = arg });

    /// <summary>Clicks the button from code, as the player would (ignored unless it is interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) Click();
    }

    internal override void Click()
    {
        var self = gameObject;
        string owner = $"button '{self.name}'";
        for (int i = 0; i < onClick.Count; i++) onClick[i].Invoke(self, false, 0f, owner);
        if (listeners is null) return;
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Runtime.ReportException(e, owner); }
        }
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        base.OnCloned(source, remap);
        var copy = new List<UiBinding>(onClick.Count);
        foreach (var b in onClick) copy.Add(b.CloneWith(remap));
        onClick = copy;
        // Listeners added by code belong to the original's closures.
        listeners = null;
    }
}
