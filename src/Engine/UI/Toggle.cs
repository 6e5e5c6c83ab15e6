namespace Breadwinner.Engine;

/// <summary>
/// A switch: a click flips <see cref="isOn"/>; the <see cref="graphic"/> (the check mark) is shown exactly while it
/// is on. Every change of the state (by click or by code) makes the calls of <see cref="onValueChanged"/>, which get
/// the toggle itself (or its state, for a method taking a bool), then the listeners added by code.
/// <see cref="SetIsOnWithoutNotify"/> changes the state silently. In scene data:
/// { "type": "Toggle", "isOn": true, "graphic": "ToggleMusic/Checkmark",
///   "onValueChanged": [ { "target": "panelMain", "method": "OnToggle" } ] }
/// </summary>
public sealed class Toggle : Selectable
{
    bool on = true;

    public Graphic? graphic;
    public List<UiBinding> onValueChanged = new();

    List<Action<bool>>? listeners;

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            ShowMark();
            // Scene data sets the state before the bindings exist: no calls then.
            if (awoken) Notify();
        }
    }

    /// <summary>Sets the state and the check mark without making any call.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        on = value;
        ShowMark();
    }

    public void AddListener(Action<bool> call) => (listeners ??= new List<Action<bool>>()).Add(call);

    public void RemoveAllListeners() => listeners?.Clear();

    protected internal override void Awake()
    {
        base.Awake();
        ShowMark();
    }

    internal override void Click() => isOn = !isOn;

    void ShowMark()
    {
        if (graphic is { } g && !g.IsDestroyed) g.enabled = on;
    }

    void Notify()
    {
        string owner = $"toggle '{name}'";
        for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i].Invoke(this, on, on ? 1f : 0f, owner);
        if (listeners is null) return;
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](on); }
            catch (Exception e) { Runtime.ReportException(e, owner); }
        }
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        base.OnCloned(source, remap);
        var copy = new List<UiBinding>(onValueChanged.Count);
        foreach (var b in onValueChanged) copy.Add(b.CloneWith(remap));
        onValueChanged = copy;
        listeners = null;
    }
}
