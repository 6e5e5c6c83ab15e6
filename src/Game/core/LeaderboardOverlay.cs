using System.Globalization;
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The local leaderboard screen: a canvas above everything listing the best totals with their dates.
/// A press anywhere or Esc closes it. Texts come from the localization table when the scene has one.
/// </summary>
public sealed class LeaderboardOverlay : Behaviour
{
    public const string ObjectName = "leaderboardOverlay";
    const float RowHeight = 62f;

    static readonly Color Ink = Hex("#3B2A1E");
    static readonly Color Cream = Hex("#FFF4DC");
    static readonly Color Red = Hex("#E4572E");
    static readonly Color Blue = Hex("#2E86AB");

    static LeaderboardOverlay? current;
    int openedFrame;

    /// <summary>Opens the overlay (replacing one already open) for entries ordered highest first.</summary>
    public static LeaderboardOverlay Open(IReadOnlyList<LeaderboardEntry> entries)
    {
        if (current.IsAlive()) current!.Close();

        var root = GameObject.CreateUI(ObjectName);
        root.layer = Layers.UI;
        root.AddComponent<Canvas>().sortingOrder = 1000;

        var shade = Widget("shade", root.transform);
        ((RectTransform)shade.transform).Stretch();
        shade.AddComponent<Image>().color = Color.black.WithAlpha(0.6f);

        var panel = Widget("panel", root.transform);
        ((RectTransform)panel.transform).sizeDelta = new Vector2(600, 240 + LocalLeaderboard.MaxEntries * RowHeight);
        panel.AddComponent<Image>().color = Cream;

        Label(panel.transform, "title", Localized("leaderboardTitle", "Best scores"), new Vector2(0, -30), new Vector2(540, 70), TextAnchor.MiddleCenter, 48, Ink).bold = true;
        Label(panel.transform, "scoreHeader", Localized("leaderboardScore", "Score"), new Vector2(-135, -110), new Vector2(270, 50), TextAnchor.MiddleLeft, 30, Blue);
        Label(panel.transform, "dateHeader", Localized("leaderboardDate", "Date"), new Vector2(135, -110), new Vector2(270, 50), TextAnchor.MiddleRight, 30, Blue);

        if (entries.Count == 0)
        {
            Label(panel.transform, "empty", Localized("leaderboardEmpty", "No scores yet."), new Vector2(0, -300), new Vector2(520, 200), TextAnchor.MiddleCenter, 34, Ink);
        }
        for (int i = 0; i < entries.Count && i < LocalLeaderboard.MaxEntries; i++)
        {
            var row = Widget("row" + i.ToString(CultureInfo.InvariantCulture), panel.transform);
            var rt = (RectTransform)row.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(540, RowHeight);
            rt.localPosition = new Vector3(0, -150 - i * RowHeight, 0);
            var color = i == 0 ? Red : Ink;
            var score = (i + 1).ToString(CultureInfo.InvariantCulture) + ".  " + entries[i].score.ToString(CultureInfo.InvariantCulture);
            Label(row.transform, "score", score, new Vector2(-135, 0), new Vector2(270, RowHeight), TextAnchor.MiddleLeft, 34, color, top: false);
            Label(row.transform, "date", entries[i].date, new Vector2(135, 0), new Vector2(270, RowHeight), TextAnchor.MiddleRight, 34, color, top: false);
        }

        var footer = Label(panel.transform, "close", Localized("btnClose", "Close"), new Vector2(0, 30), new Vector2(540, 60), TextAnchor.MiddleCenter, 32, Blue, top: false);
        var frt = (RectTransform)footer.transform;
        frt.anchorMin = frt.anchorMax = new Vector2(0.5f, 0f);
        frt.pivot = new Vector2(0.5f, 0f);

        var overlay = root.AddComponent<LeaderboardOverlay>();
        overlay.openedFrame = Time.frameCount;
        current = overlay;
        return overlay;
    }

    protected override void Update()
    {
        // The press that opened the board must not close it again.
        if (Time.frameCount <= openedFrame) return;
        if (Input.GetKeyDown(Key.Escape) || PressBegan()) Close();
    }

    public void Close()
    {
        if (current == this) current = null;
        GameObject.Destroy(gameObject);
    }

    static bool PressBegan()
    {
        bool began = false;
        for (int i = 0; i < Input.touchCount; i++)
        {
            ref var p = ref Input.GetTouchRef(i);
            if (p.phase != PointerPhase.Began) continue;
            p.takenByUI = true;
            began = true;
        }
        return began;
    }

    static GameObject Widget(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, parent);
        go.layer = Layers.UI;
        return go;
    }

    /// <summary>A text placed from the top centre of its parent (or its centre when <paramref name="top"/> is false).</summary>
    static Text Label(Transform parent, string name, string value, Vector2 pos, Vector2 size, TextAnchor align, float fontSize, Color color, bool top = true)
    {
        var go = Widget(name, parent);
        var rt = (RectTransform)go.transform;
        if (top)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
        }
        rt.sizeDelta = size;
        rt.localPosition = new Vector3(pos.X, pos.Y, 0);
        var text = go.AddComponent<Text>();
        text.text = value;
        text.alignment = align;
        text.fontSize = fontSize;
        text.color = color;
        return text;
    }

    static string Localized(string key, string fallback)
    {
        if (!Localization.IsInstance) return fallback;
        var s = Localization.Get(key);
        return s == key ? fallback : s;
    }

    static Color Hex(string hex) => Color.TryParse(hex, out var c) ? c : Color.black;
}
