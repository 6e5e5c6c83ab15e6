using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// Delivers the pointers to the user interface, first in every frame (add it before the gesture system):
/// a press that begins on a raycast-target graphic (or an immediate-mode button) is marked <c>takenByUI</c>, so no
/// gesture recogniser sees it, and belongs to the nearest interactable widget above that graphic. The widget shows
/// Pressed while the pointer is on it; releasing on it is a click, delivered at once (before Update); releasing
/// elsewhere, or a cancelled pointer, is not. With no button held the mouse position gives Hover. After the pointers,
/// the keys and typed text go to the <see cref="TextField"/> that has the keyboard (a press elsewhere takes it away).
/// In the drawing step it runs every OnGUI. Work is done only for pointers that changed or when the UI changed;
/// nothing is allocated per frame.
/// </summary>
public sealed class UiEventSystem : IRuntimeSystem
{
    struct Press
    {
        public bool used;
        public int id;
        public Selectable? target;
        public bool over;
        public int gui;
        public int seen;
        public int uiVersion;
    }

    readonly Press[] presses = new Press[16];
    Selectable? hovered;
    Vector2 hoverPoint = new(float.NaN, float.NaN);
    int hoverVersion = -1;
    int frame;

    /// <summary>The widget under the mouse, if any.</summary>
    public Selectable? hoveredWidget => hovered;

    /// <summary>Adds the system to the runtime unless one is there already; returns the one in use.</summary>
    public static UiEventSystem Install()
    {
        var existing = Runtime.GetSystem<UiEventSystem>();
        if (existing is not null) return existing;
        var s = new UiEventSystem();
        Runtime.AddSystem(s);
        return s;
    }

    public void FrameStart()
    {
        frame++;
        UiDrawList.Refresh();
        bool anyDown = false;
        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref Input.GetTouchRef(i);
            switch (p.phase)
            {
                case PointerPhase.Began:
                    Begin(ref p);
                    anyDown = true;
                    break;
                case PointerPhase.Moved:
                case PointerPhase.Stationary:
                    Hold(ref p);
                    anyDown = true;
                    break;
                case PointerPhase.Ended:
                    End(ref p, click: true);
                    break;
                case PointerPhase.Canceled:
                    End(ref p, click: false);
                    break;
            }
        }
        // A pointer that vanished without ending lets go of what it held.
        for (int k = 0; k < presses.Length; k++)
        {
            if (!presses[k].used || presses[k].seen == frame) continue;
            Let(ref presses[k], click: false, Vector2.Zero);
        }
        TextField.KeyboardStep();
        Hover(anyDown);
    }

    void Begin(ref Pointer p)
    {
        int gui = Gui.HitTest(p.position);
        Graphic? g = gui < 0 ? UiDrawList.Raycast(p.position) : null;
        var w = g is null ? null : UiDrawList.WidgetOf(g);
        TextField.PressBegan(w);
        if (gui < 0 && g is null) return;
        p.takenByUI = true;
        int k = Slot(p.id);
        if (k < 0) return;
        ref var s = ref presses[k];
        s = new Press { used = true, id = p.id, gui = gui, seen = frame, uiVersion = UiDrawList.Version };
        if (gui >= 0)
        {
            Gui.Press(gui);
            return;
        }
        if (w is null || !w.IsInteractable()) return;
        s.target = w;
        s.over = true;
        w.PointerDown(p.position);
    }

    void Hold(ref Pointer p)
    {
        int k = Find(p.id);
        if (k < 0) return;
        ref var s = ref presses[k];
        s.seen = frame;
        if (s.target is not { } w) return;
        if (!w.IsInteractable())
        {
            w.PointerUp(s.over);
            s.target = null;
            return;
        }
        // A still finger is checked again only when the UI under it changed (a page sliding by).
        if (p.phase == PointerPhase.Moved || s.uiVersion != UiDrawList.Version)
        {
            s.uiVersion = UiDrawList.Version;
            bool over = IsOver(w, p.position);
            if (over != s.over)
            {
                s.over = over;
                w.PointerOver(over);
            }
            if (p.phase == PointerPhase.Moved) w.PointerDrag(p.position);
        }
    }

    void End(ref Pointer p, bool click)
    {
        int k = Find(p.id);
        if (k < 0) return;
        Let(ref presses[k], click, p.position);
    }

    void Let(ref Press s, bool click, Vector2 at)
    {
        if (s.gui >= 0) Gui.Release(s.gui, click && Gui.Contains(s.gui, at));
        if (s.target is { } w && !w.IsDestroyed)
        {
            bool on = click && w.IsInteractable() && IsOver(w, at);
            w.PointerUp(s.over);
            if (on)
            {
                try { w.Click(); }
                catch (Exception e) { Runtime.ReportException(e, $"click on '{w.name}'"); }
            }
        }
        s = default;
    }

    static bool IsOver(Selectable w, Vector2 at) => UiDrawList.WidgetOf(UiDrawList.Raycast(at)) == w;

    void Hover(bool anyDown)
    {
        if (hovered is not null && (hovered.IsDestroyed || !hovered.isActiveAndEnabled)) hovered = null;
        if (anyDown) return;
        var mp = Input.mousePosition;
        if (mp == hoverPoint && hoverVersion == UiDrawList.Version) return;
        hoverPoint = mp;
        hoverVersion = UiDrawList.Version;
        var w = Gui.HitTest(mp) >= 0 ? null : UiDrawList.WidgetOf(UiDrawList.Raycast(mp));
        if (w == hovered) return;
        hovered?.SetHovered(false);
        hovered = w;
        w?.SetHovered(true);
    }

    int Slot(int id)
    {
        int k = Find(id);
        if (k >= 0) return k;
        for (int i = 0; i < presses.Length; i++) if (!presses[i].used) return i;
        return -1;
    }

    int Find(int id)
    {
        for (int i = 0; i < presses.Length; i++) if (presses[i].used && presses[i].id == id) return i;
        return -1;
    }

    public void Draw()
    {
        Gui.BeginStep();
        var list = Runtime.GuiCalls;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.enabledRegistered) continue;
            try { c.OnGUI(); }
            catch (Exception e) { Runtime.ReportException(e, $"{c.GetType().Name}.OnGUI"); }
        }
        Gui.EndStep();
    }

    public void SceneUnloading()
    {
        Array.Clear(presses);
        hovered = null;
        hoverVersion = -1;
        TextField.ForgetFocus();
        Gui.Reset();
    }
}
