using System.Globalization;
using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A one-line text input. A press on it gives it the keyboard: the first press selects its whole text (so typing
/// replaces it), a press on the field that has the keyboard puts the caret there. A press anywhere else, Esc, Tab or
/// switching the field off takes the keyboard away again. While it has the keyboard every key is the field's (the rest
/// of the game sees none of them, Esc included): typed and pasted text goes in at the caret in place of the
/// selection, Backspace and Delete remove a character or the selection, ← → Home End move the caret (with Shift they
/// select), held keys repeat, Ctrl+A selects everything, Tab moves to the next field in drawing order (Shift+Tab to
/// the one before), Enter makes the calls of <see cref="onSubmit"/> (which get the field). The text is kept as it came,
/// a pasted control character included (shown as "�", so that nothing is hidden from the player), up to
/// <see cref="characterLimit"/> characters. The caret moves by whole characters as the player sees them.
/// In scene data the field names its parts:
/// { "type": "TextField", "textComponent": "nameField/area/text", "placeholder": "nameField/area/hint",
///   "caret": "nameField/area/caret", "selectionHighlight": "nameField/area/selection", "focusFrame": "nameField/focus",
///   "characterLimit": 200, "onSubmit": [ { "target": "Canvas", "method": "OnSubmit" } ] }
/// The text is laid out in its parent's rectangle (the "area", usually under a <see cref="RectMask2D"/>): stretched over
/// it and scrolled sideways so the caret stays in view; the caret and the selection are placed in the same area.
/// Positions come from <see cref="Text.measurer"/>, so they match what the host draws once it installs its font's.
/// </summary>
public sealed class TextField : Selectable
{
    const float RepeatDelay = 0.45f;
    const float RepeatEvery = 0.035f;
    const float BlinkHalf = 0.53f;
    const char ControlStandIn = '\uFFFD';

    static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];
    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    static TextField? focusedField;

    string content = "";
    string shown = "";
    int caretIndex, anchorIndex;
    float scroll;
    Key repeatKey;
    float repeatAt;
    float blinkFrom;

    /// <summary>Shows the text; stretched over its parent, the area.</summary>
    public Text? textComponent;
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? placeholder;
    /// <summary>A thin image placed at the caret, blinking while the field has the keyboard.</summary>
    public Image? caret;
    /// <summary>An image stretched behind the selected characters.</summary>
    public Image? selectionHighlight;
    /// <summary>Switched on exactly while the field has the keyboard.</summary>
    public Graphic? focusFrame;
    /// <summary>The most characters the field takes (as the player counts them); 0: no limit.</summary>
    public int characterLimit;
    public List<UiBinding> onSubmit = new();

    // A field that shrank under the pointer would put the caret off where the player pressed.
    public TextField() => pressScale = 1f;

    /// <summary>The field that has the keyboard, if any.</summary>
    public static TextField? focused => focusedField is { } f && !f.IsDestroyed && f.IsInteractable() ? f : null;

    public bool isFocused => focused == this;

    /// <summary>The text. Setting it (cut to <see cref="characterLimit"/>) puts the caret at its end and makes no call.</summary>
    public string text
    {
        get => content;
        set
        {
            content = Limit(value ?? "", characterLimit);
            caretIndex = anchorIndex = content.Length;
            Show();
        }
    }

    /// <summary>Where the caret stands, as an index into <see cref="text"/>.</summary>
    public int caretPosition => caretIndex;

    public int selectionStart => Math.Min(caretIndex, anchorIndex);

    public int selectionEnd => Math.Max(caretIndex, anchorIndex);

    /// <summary>Gives the field the keyboard with its whole text selected, as a first press on it does.</summary>
    public void Focus()
    {
        if (!IsInteractable()) return;
        if (focusedField is { } other && other != this && !other.IsDestroyed) other.ReleaseFocus();
        focusedField = this;
        anchorIndex = 0;
        caretIndex = content.Length;
        repeatKey = Key.None;
        Blink();
        Show();
    }

    /// <summary>Takes the keyboard away from the field (nothing happens when it does not have it).</summary>
    public void ReleaseFocus()
    {
        if (focusedField != this) return;
        focusedField = null;
        anchorIndex = caretIndex;
        repeatKey = Key.None;
        Show();
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (caret?.transform is RectTransform c) c.anchorMin = c.anchorMax = new Vector2(0, 0.5f);
        if (selectionHighlight?.transform is RectTransform s)
        {
            s.anchorMin = s.anchorMax = new Vector2(0, 0.5f);
            s.pivot = new Vector2(0, 0.5f);
        }
        content = Limit(content, characterLimit);
        Show();
    }

    protected internal override void OnDisable()
    {
        if (focusedField == this) focusedField = null;
        base.OnDisable();
        if (!IsDestroyed) Show();
    }

    internal override void Click() { }

    protected override void OnPointerDown(Vector2 screen)
    {
        if (!isFocused)
        {
            Focus();
            return;
        }
        caretIndex = anchorIndex = IndexAt(screen);
        Blink();
        Show();
    }

    /// <summary>A press began on <paramref name="widget"/> (or on nothing of the UI): any other field lets the keyboard go.</summary>
    internal static void PressBegan(Selectable? widget)
    {
        if (focusedField is { } f && f != widget) f.ReleaseFocus();
    }

    /// <summary>Hands this frame's keys and typed text to the field that has the keyboard. Run after the pointers.</summary>
    internal static void KeyboardStep()
    {
        var f = focusedField;
        if (f is null) return;
        if (f.IsDestroyed) { focusedField = null; return; }
        if (!f.IsInteractable()) { f.ReleaseFocus(); return; }
        f.Keyboard();
        // Every held key belongs to the field, so a typed "d" never tilts and its Esc never goes back.
        foreach (var k in AllKeys) Input.UseKey(k);
    }

    /// <summary>Forgets the field that has the keyboard (a scene is going away).</summary>
    internal static void ForgetFocus() => focusedField = null;

    void Keyboard()
    {
        bool ctrl = Input.KeyHeld(Key.LeftControl) || Input.KeyHeld(Key.RightControl);
        bool shift = Input.KeyHeld(Key.LeftShift) || Input.KeyHeld(Key.RightShift);
        if (Input.inputString.Length > 0) Insert(Input.inputString);
        if (Input.KeyPressed(Key.Escape)) { ReleaseFocus(); return; }
        if (Input.KeyPressed(Key.Tab)) { MoveFocus(shift ? -1 : 1); return; }
        if (Input.KeyPressed(Key.Enter)) { Submit(); return; }
        if (ctrl && Input.KeyPressed(Key.A))
        {
            anchorIndex = 0;
            caretIndex = content.Length;
            Show();
        }
        float now = Time.unscaledTime;
        if (repeatKey != Key.None && !Input.KeyHeld(repeatKey)) repeatKey = Key.None;
        foreach (var k in EditKeys)
        {
            if (Input.KeyPressed(k))
            {
                repeatKey = k;
                repeatAt = now + RepeatDelay;
                Edit(k, shift);
            }
            else if (k == repeatKey && now >= repeatAt)
            {
                repeatAt += RepeatEvery;
                if (repeatAt < now) repeatAt = now + RepeatEvery;
                Edit(k, shift);
            }
        }
        ShowCaret();
    }

    void Insert(string typed)
    {
        DeleteSelection();
        if (characterLimit > 0)
        {
            int room = characterLimit - Elements(content);
            if (room <= 0) { Blink(); Show(); return; }
            typed = Limit(typed, room);
        }
        content = content.Insert(caretIndex, typed);
        caretIndex += typed.Length;
        anchorIndex = caretIndex;
        Blink();
        Show();
    }

    void Edit(Key k, bool shift)
    {
        bool selected = caretIndex != anchorIndex;
        switch (k)
        {
            case Key.Backspace:
                if (selected) DeleteSelection();
                else if (caretIndex > 0) DeleteRange(Previous(content, caretIndex), caretIndex);
                break;
            case Key.Delete:
                if (selected) DeleteSelection();
                else if (caretIndex < content.Length) DeleteRange(caretIndex, Next(content, caretIndex));
                break;
            case Key.Left:
                caretIndex = selected && !shift ? selectionStart : Previous(content, caretIndex);
                break;
            case Key.Right:
                caretIndex = selected && !shift ? selectionEnd : Next(content, caretIndex);
                break;
            case Key.Home:
                caretIndex = 0;
                break;
            case Key.End:
                caretIndex = content.Length;
                break;
        }
        if (!shift) anchorIndex = caretIndex;
        Blink();
        Show();
    }

    void DeleteSelection()
    {
        if (caretIndex != anchorIndex) DeleteRange(selectionStart, selectionEnd);
    }

    void DeleteRange(int from, int to)
    {
        content = content.Remove(from, to - from);
        caretIndex = anchorIndex = from;
    }

    void Submit()
    {
        string owner = $"text field '{name}'";
        for (int i = 0; i < onSubmit.Count; i++) onSubmit[i].Invoke(this, false, 0f, owner);
    }

    void MoveFocus(int step)
    {
        var fields = new List<TextField>();
        foreach (ref readonly var item in UiDrawList.Items)
            if (UiDrawList.WidgetOf(item.graphic) is TextField f && f.IsInteractable() && !fields.Contains(f)) fields.Add(f);
        int me = fields.IndexOf(this);
        if (fields.Count < 2 || me < 0) { ReleaseFocus(); return; }
        fields[(me + step + fields.Count) % fields.Count].Focus();
    }

    void Blink() => blinkFrom = Time.unscaledTime;

    /// <summary>Brings the text, the placeholder, the frame, the selection and the caret up to date.</summary>
    void Show()
    {
        bool has = focusedField == this && isActiveAndEnabled;
        shown = Displayed(content);
        if (placeholder is { IsDestroyed: false } ph) ph.enabled = content.Length == 0;
        if (focusFrame is { IsDestroyed: false } frame) frame.enabled = has;
        if (textComponent is not { IsDestroyed: false } t || t.transform is not RectTransform trt)
        {
            ShowCaret();
            return;
        }
        t.text = shown;
        float areaWidth = trt.parent is RectTransform area ? area.rect.width : trt.rect.width;
        float caretX = 0;
        if (!has) scroll = 0;
        else
        {
            float caretWidth = caret?.transform is RectTransform c ? c.rect.width : 0;
            caretX = Width(0, caretIndex);
            float full = Width(0, shown.Length);
            float room = MathF.Max(0, areaWidth - caretWidth);
            if (caretX - scroll > room) scroll = caretX - room;
            if (caretX < scroll) scroll = caretX;
            scroll = Math.Clamp(scroll, 0, MathF.Max(0, full + caretWidth - areaWidth));
        }
        var at = trt.anchoredPosition;
        if (at.X != -scroll) trt.anchoredPosition = new Vector2(-scroll, at.Y);
        if (caret?.transform is RectTransform crt)
        {
            var cp = new Vector2(caretX - scroll, crt.anchoredPosition.Y);
            if (crt.anchoredPosition != cp) crt.anchoredPosition = cp;
        }
        if (selectionHighlight is { IsDestroyed: false } sel && sel.transform is RectTransform srt)
        {
            bool any = has && caretIndex != anchorIndex;
            sel.enabled = any;
            if (any)
            {
                float x0 = Width(0, selectionStart), x1 = Width(0, selectionEnd);
                srt.anchoredPosition = new Vector2(x0 - scroll, srt.anchoredPosition.Y);
                srt.sizeDelta = new Vector2(x1 - x0, srt.sizeDelta.Y);
            }
        }
        ShowCaret();
    }

    void ShowCaret()
    {
        if (caret is not { IsDestroyed: false } c) return;
        bool on = focusedField == this && isActiveAndEnabled && caretIndex == anchorIndex
                  && (Time.unscaledTime - blinkFrom) % (2 * BlinkHalf) < BlinkHalf;
        if (c.enabled != on) c.enabled = on;
    }

    float Width(int from, int to)
    {
        if (textComponent is not { } t || to <= from) return 0;
        return Text.measurer.MeasureWidth(shown.AsSpan(from, to - from), t.fontSize, t.bold);
    }

    /// <summary>The character boundary nearest a viewport point, along the text.</summary>
    int IndexAt(Vector2 screen)
    {
        if (textComponent?.transform is not RectTransform trt) return content.Length;
        var c = Canvas.ScreenToCanvas(screen);
        var local = trt.InverseTransformPoint(new Vector3(c, 0));
        float x = local.X - trt.rect.xMin;
        int best = 0;
        float bestDistance = MathF.Abs(x);
        for (int i = Next(content, 0); i <= content.Length; i = Next(content, i))
        {
            float d = MathF.Abs(Width(0, i) - x);
            if (d < bestDistance) { best = i; bestDistance = d; }
            if (i == content.Length) break;
        }
        return best;
    }

    static string Displayed(string s)
    {
        int i = 0;
        while (i < s.Length && !char.IsControl(s[i])) i++;
        if (i == s.Length) return s;
        return string.Create(s.Length, s, static (span, src) =>
        {
            for (int k = 0; k < src.Length; k++) span[k] = char.IsControl(src[k]) ? ControlStandIn : src[k];
        });
    }

    static int Next(string s, int i) => i >= s.Length ? s.Length : i + StringInfo.GetNextTextElementLength(s, i);

    static int Previous(string s, int i)
    {
        int p = 0;
        while (true)
        {
            int n = Next(s, p);
            if (n >= i) return p;
            p = n;
        }
    }

    static int Elements(string s) => new StringInfo(s).LengthInTextElements;

    /// <summary>The first <paramref name="limit"/> characters of a text (all of it when the limit is 0).</summary>
    static string Limit(string s, int limit)
    {
        if (limit <= 0) return s;
        int end = 0;
        for (int n = 0; n < limit && end < s.Length; n++) end = Next(s, end);
        return end >= s.Length ? s : s[..end];
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        base.OnCloned(source, remap);
        var copy = new List<UiBinding>(onSubmit.Count);
        foreach (var b in onSubmit) copy.Add(b.CloneWith(remap));
        onSubmit = copy;
        repeatKey = Key.None;
    }
}
