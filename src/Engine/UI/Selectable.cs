using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// Base of the pressable widgets (<see cref="Button"/>, <see cref="Toggle"/>, <see cref="Slider"/>). A press on any
/// raycast-target graphic of the widget's object or of its children belongs to the nearest widget above it. The
/// widget shows its state by tinting <see cref="targetGraphic"/> (by default the graphic on its own object) and, while
/// pressed, by scaling its object by <see cref="pressScale"/> (so its children shrink with it). State changes write
/// the tint and the scale once; nothing is written per frame.
/// </summary>
public abstract class Selectable : Component
{
    bool interactableSelf = true;

    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color hoverColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>The object's scale while pressed, as a fraction of its scale before the press (1: no change).</summary>
    public float pressScale = 0.95f;

    int pressers;
    int pressersOver;
    bool hovered;
    bool scaled;
    Vector3 scaleBefore;
    Vector3 scaleWhilePressed;

    /// <summary>Takes presses when true; a widget that does not still blocks the presses on it.</summary>
    public bool interactable
    {
        get => interactableSelf;
        set
        {
            if (interactableSelf == value) return;
            interactableSelf = value;
            if (!value) { pressers = 0; pressersOver = 0; }
            Refresh();
        }
    }

    /// <summary>What the widget shows now.</summary>
    public SelectionState visualState { get; private set; } = SelectionState.Normal;

    /// <summary>Interactable, switched on and on an active object.</summary>
    public bool IsInteractable() => interactableSelf && isActiveAndEnabled;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        Apply(visualState, force: true);
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        pressers = 0;
        pressersOver = 0;
        hovered = false;
        Refresh();
    }

    internal void PointerDown(Vector2 screen)
    {
        pressers++;
        pressersOver++;
        Refresh();
        OnPointerDown(screen);
    }

    /// <summary>The pressing pointer moved onto or off the widget.</summary>
    internal void PointerOver(bool over)
    {
        pressersOver += over ? 1 : -1;
        if (pressersOver < 0) pressersOver = 0;
        Refresh();
    }

    internal void PointerDrag(Vector2 screen) => OnPointerDrag(screen);

    /// <summary>The pressing pointer lifted; <paramref name="wasOver"/> when it still counted as over the widget.</summary>
    internal void PointerUp(bool wasOver)
    {
        if (pressers > 0) pressers--;
        if (wasOver && pressersOver > 0) pressersOver--;
        Refresh();
    }

    internal void SetHovered(bool value)
    {
        if (hovered == value) return;
        hovered = value;
        Refresh();
    }

    /// <summary>A press that began on the widget was released on it.</summary>
    internal abstract void Click();

    /// <summary>A press began on the widget (at a viewport point).</summary>
    protected virtual void OnPointerDown(Vector2 screen) { }

    /// <summary>The pressing pointer moved (at a viewport point), on the widget or not.</summary>
    protected virtual void OnPointerDrag(Vector2 screen) { }

    void Refresh()
    {
        var s = !interactableSelf || !isActiveAndEnabled ? SelectionState.Disabled
            : pressersOver > 0 ? SelectionState.Pressed
            : hovered && pressers == 0 ? SelectionState.Hover
            : SelectionState.Normal;
        // A switched-off widget keeps its look; it shows Disabled only when made non-interactable.
        if (interactableSelf && !isActiveAndEnabled) s = SelectionState.Normal;
        Apply(s, force: false);
    }

    void Apply(SelectionState s, bool force)
    {
        if (s == visualState && !force) return;
        var before = visualState;
        visualState = s;
        if (targetGraphic is { } g)
        {
            g.tint = s switch
            {
                SelectionState.Hover => hoverColor,
                SelectionState.Pressed => pressedColor,
                SelectionState.Disabled => disabledColor,
                _ => normalColor,
            };
        }
        if (Owner is null) return;
        if (s == SelectionState.Pressed && before != SelectionState.Pressed && pressScale != 1f && !scaled)
        {
            scaleBefore = transform.localScale;
            scaleWhilePressed = scaleBefore * pressScale;
            transform.localScale = scaleWhilePressed;
            scaled = true;
        }
        else if (s != SelectionState.Pressed && scaled)
        {
            // Something else may have set the scale meanwhile (a tween): then it wins.
            if (transform.localScale == scaleWhilePressed) transform.localScale = scaleBefore;
            scaled = false;
        }
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        pressers = pressersOver = 0;
        hovered = scaled = false;
        visualState = SelectionState.Normal;
    }
}
