using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by stretching <see cref="fillRect"/>
/// from the left edge of its parent to the value's fraction (its anchors are set; the host just draws the fill's
/// image) and by placing <see cref="handleRect"/> there. An interactable slider follows the pointer that presses it.
/// Every change of the value makes the calls of <see cref="onValueChanged"/> (they get the slider, or the value for a
/// method taking a float). In scene data:
/// { "type": "Slider", "value": 0, "fillRect": "sl/Fill Area/Fill", "interactable": false }
/// </summary>
public sealed class Slider : Selectable
{
    float current;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public List<UiBinding> onValueChanged = new();

    // A slider that shrank under the finger would move its own value.
    public Slider() => pressScale = 1f;

    public float value
    {
        get => current;
        set
        {
            // Scene data may give the value before the range; Awake fits it in.
            if (!awoken) { current = value; return; }
            Set(value, notify: true);
        }
    }

    /// <summary>The value as a fraction of the range, 0 … 1.</summary>
    public float normalizedValue
    {
        get => maxValue > minValue ? (current - minValue) / (maxValue - minValue) : 0f;
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == current) { ShowValue(); return; }
        current = v;
        ShowValue();
        if (!notify) return;
        string owner = $"slider '{name}'";
        for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i].Invoke(this, false, current, owner);
    }

    protected internal override void Awake()
    {
        base.Awake();
        Set(current, notify: false);
    }

    void ShowValue()
    {
        float n = normalizedValue;
        if (fillRect is { } f && !f.IsDestroyed)
        {
            var lo = new Vector2(0, f.anchorMin.Y);
            var hi = new Vector2(n, f.anchorMax.Y);
            if (f.anchorMin != lo) f.anchorMin = lo;
            if (f.anchorMax != hi) f.anchorMax = hi;
        }
        if (handleRect is { } h && !h.IsDestroyed)
        {
            var lo = new Vector2(n, h.anchorMin.Y);
            var hi = new Vector2(n, h.anchorMax.Y);
            if (h.anchorMin != lo) h.anchorMin = lo;
            if (h.anchorMax != hi) h.anchorMax = hi;
        }
    }

    internal override void Click() { }

    protected override void OnPointerDown(Vector2 screen) => Follow(screen);

    protected override void OnPointerDrag(Vector2 screen) => Follow(screen);

    void Follow(Vector2 screen)
    {
        var area = fillRect?.parent as RectTransform ?? transform as RectTransform;
        if (area is null) return;
        var c = Canvas.ScreenToCanvas(screen);
        var local = area.InverseTransformPoint(new Vector3(c, 0));
        var r = area.rect;
        if (r.width <= 0) return;
        normalizedValue = (local.X - r.x) / r.width;
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        base.OnCloned(source, remap);
        var copy = new List<UiBinding>(onValueChanged.Count);
        foreach (var b in onValueChanged) copy.Add(b.CloneWith(remap));
        onValueChanged = copy;
    }
}
