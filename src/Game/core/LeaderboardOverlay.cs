using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The local leaderboard, a panel over everything like the game's others: the best total with the day it was reached,
/// and every level won so far with its best score and stars, fourteen to a page (the arrows or ← / → turn them).
/// The close button, Esc or a press beside the panel closes it.
/// </summary>
public sealed class LeaderboardOverlay : Behaviour
{
    public const string ObjectName = "leaderboardPanel";
    public const int PerPage = 14;

    public Transform? panel;
    public Text? bestTotal;
    public Text? bestDate;
    public Transform? rows;
    public GameObject? rowTemplate;
    public GameObject? empty;
    public GameObject? pager;
    public Text? pageText;

    static LeaderboardOverlay? current;

    readonly List<(int level, int score, int stars)> levels = new();
    int page;
    int openedFrame;

    public int Page => page;
    public int Pages => Math.Max(1, (levels.Count + PerPage - 1) / PerPage);

    /// <summary>Opens the panel (replacing one already open) for the board's totals, highest first.</summary>
    public static LeaderboardOverlay? Open(IReadOnlyList<LeaderboardEntry> entries)
    {
        if (current.IsAlive()) current!.Close();
        var prefab = Resources.Load<GameObject>("PanelLeaderboard");
        if (prefab is null) return null;
        var overlay = GameObject.Instantiate(prefab).GetComponent<LeaderboardOverlay>();
        if (overlay is null) return null;
        overlay.gameObject.name = ObjectName;
        overlay.openedFrame = Time.frameCount;
        overlay.Fill(entries);
        current = overlay;
        return overlay;
    }

    void Fill(IReadOnlyList<LeaderboardEntry> entries)
    {
        // The board keeps totals as they were reported; what a player is after is the best of them, and each level.
        long best = entries.Count > 0 ? entries[0].score : 0;
        if (bestTotal is not null) bestTotal.text = best.ToString(CultureInfo.InvariantCulture);
        if (bestDate is not null) bestDate.text = entries.Count > 0 ? entries[0].date : "";
        levels.Clear();
        for (int n = 1; n <= GameData.totalLevel; n++)
        {
            int score = Progress.LevelScore(n);
            if (score > 0) levels.Add((n, score, Math.Clamp(Progress.LevelStars(n), 0, 3)));
        }
        empty?.SetActive(levels.Count == 0);
        ShowPage(0);
    }

    void ShowPage(int p)
    {
        page = Math.Clamp(p, 0, Pages - 1);
        if (rows is null || rowTemplate is null) return;
        for (int i = rows.childCount - 1; i >= 0; i--)
        {
            var child = rows.GetChild(i).gameObject;
            if (child != rowTemplate) GameObject.Destroy(child);
        }
        var full = Resources.Load<Sprite>("star_full");
        string levelWord = Localization.Get("levelTitle");
        for (int i = page * PerPage; i < levels.Count && i < (page + 1) * PerPage; i++)
        {
            var (level, score, stars) = levels[i];
            var row = GameObject.Instantiate(rowTemplate, rows);
            row.name = "row" + level.ToString(CultureInfo.InvariantCulture);
            row.SetActive(true);
            MainScript.SetText(row.transform, "level", levelWord + " " + level.ToString(CultureInfo.InvariantCulture));
            MainScript.SetText(row.transform, "score", score.ToString(CultureInfo.InvariantCulture));
            for (int k = 1; k <= stars; k++)
                if (row.transform.Find("stars/star" + k.ToString(CultureInfo.InvariantCulture))?.gameObject.GetComponent<Image>() is { } img) img.sprite = full;
        }
        pager?.SetActive(Pages > 1);
        if (pageText is not null) pageText.text = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Pages.ToString(CultureInfo.InvariantCulture);
    }

    public void nextPage()
    {
        if (page + 1 >= Pages) return;
        GameManager.getInstance().playSfx("push");
        ShowPage(page + 1);
    }

    public void previousPage()
    {
        if (page <= 0) return;
        GameManager.getInstance().playSfx("push");
        ShowPage(page - 1);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Right)) nextPage();
        else if (Input.GetKeyDown(Key.Left)) previousPage();
    }

    /// <summary>The close button, Esc, or a press beside the panel (not the press that opened it).</summary>
    public void close()
    {
        if (Time.frameCount <= openedFrame) return;
        GameManager.getInstance().playSfx("click");
        Close();
    }

    public void Close()
    {
        if (current == this) current = null;
        GameObject.Destroy(gameObject);
    }
}
