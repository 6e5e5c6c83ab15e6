using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The level selection: every level number as a button, eight to a page, on pages that slide sideways under the
/// finger and snap to the next, previous or same page on release, with a dot per page, a continue and a back button,
/// the total score and the player level. Lives on the object "Canvas", where the swipe handler finds it.
/// </summary>
public sealed class LevelMenu : PagedMenu
{
    public levelSystem? ls;
    public static bool islock;
    /// <summary>Tells the player about a level that has no scene yet, or one still locked.</summary>
    public MenuToast? toast;

    Text? txtLv;
    string lvLabel = "Lv: 0";
    int lvShown;

    protected override void Start()
    {
        GameManager.getInstance().init();
        gd.resetData();
        Localization.Instance?.SetLanguage(gd.GetSystemLaguage());
        initView();
        mainContainer = GameObject.Find("mainContainer");
        groups = new List<GameObject>();
        if (mainContainer is not null)
            foreach (var child in mainContainer.transform.children) groups.Add(child.gameObject);
        txtLv = GameObject.Find("txtLv")?.GetComponent<Text>();
    }

    protected override void Update()
    {
        if (ls is null || txtLv is null) return;
        // The label is rebuilt only when the level changes, so an idle frame makes no new text.
        if (ls.currentlevel != lvShown)
        {
            lvShown = ls.currentlevel;
            lvLabel = "Lv: " + lvShown.ToString(CultureInfo.InvariantCulture);
        }
        txtLv.text = lvLabel;
    }

    public void initView()
    {
        if (!BuildPages(GameData.totalLevel)) return;
        BuildButtons();

        SetText(GameObject.Find("txtScores"), Labelled(Localization.Get("levelScore"), gd.bestScore.ToString(CultureInfo.InvariantCulture)));
        SetText(GameObject.Find("confirm"), Localization.Get("btnContinue"));
        pager.ShowDots();
    }

    // Pages whose buttons are made at the start: the one shown and the one a drag reveals first. Every other page
    // makes its buttons when it comes into view or when anything looks at them; the neighbours of the page shown are
    // made ahead in idle frames, so a slide never waits for them. Most visits see a few pages, and leaving the
    // selection then has few buttons to take down.
    const int PagesBuiltAtStart = 2;

    // What every copy of the template needs, found once; the progress read at the start, so that every page shows the same.
    int numberAt, lockAt;
    readonly int[] starAt = new int[3];
    int passed;
    int[] stars = [];
    UiBinding? openBinding, lockedBinding;

    void BuildButtons()
    {
        // Every copy has the template's shape: find its parts once, by name, and reach them by place in the copies.
        var tt = levelButton!.transform;
        numberAt = IndexOfFirstText(tt);
        lockAt = IndexOf(tt, "lock");
        for (int k = 0; k < 3; k++) starAt[k] = IndexOf(tt, "star" + (k + 1).ToString(CultureInfo.InvariantCulture));
        openBinding = new UiBinding { target = gameObject, method = nameof(clickLevel) };
        lockedBinding = new UiBinding { target = gameObject, method = nameof(clickLocked) };
        passed = gd.levelPassed;
        stars = gd.lvStar.ToArray();
        for (int p = 0; p < gContainer.Count; p++)
        {
            if (p < PagesBuiltAtStart) BuildPage(p);
            else
            {
                int page = p;
                gContainer[p].transform.ChildrenOnDemand(() => BuildPage(page));
            }
        }
        pager.pageNeeded = BuildPages;
        pager.slid = MakeNeighboursAhead;
        MakeNeighboursAhead();
    }

    /// <summary>Makes the buttons of the pages from <paramref name="first"/> to <paramref name="last"/> still to come.</summary>
    void BuildPages(int first, int last)
    {
        for (int p = Math.Max(0, first); p <= last && p < gContainer.Count; p++) gContainer[p].transform.MakeChildren();
    }

    bool aheadQueued;

    // The pages a slide from the page shown would need at its start, a page a slice while nothing else happens.
    void MakeNeighboursAhead()
    {
        if (aheadQueued) return;
        aheadQueued = true;
        DeferredWork.Add(this, MakeOneNeighbour);
    }

    bool MakeOneNeighbour()
    {
        for (int p = Math.Max(0, page - 2); p <= page + 2 && p < gContainer.Count; p++)
            if (gContainer[p].transform.ChildrenToCome)
            {
                gContainer[p].transform.MakeChildren();
                return false;
            }
        aheadQueued = false;
        return true;
    }

    void BuildPage(int p)
    {
        var template = levelButton!;
        var parent = gContainer[p].transform;
        int end = Math.Min(GameData.totalLevel, (p + 1) * perpage);
        for (int i = p * perpage; i < end; i++)
        {
            int n = i + 1;
            var btn = GameObject.Instantiate(template, parent);
            btn.SetActive(true);
            btn.transform.localScale = Vector3.One;
            var tr = btn.transform;
            var number = numberAt < 0 ? null : tr.GetChild(numberAt).gameObject.GetComponent<Text>();
            if (number is not null) number.text = n.ToString(CultureInfo.InvariantCulture);

            if (stars.Length > n && stars[n] >= 1)
            {
                for (int k = 1; k <= stars[n] && k <= 3; k++)
                    if (starAt[k - 1] >= 0 && EarnedStar(tr.GetChild(starAt[k - 1])) is { } star) star.enabled = true;
            }

            var button = btn.GetComponent<Button>();
            if (i >= 1 && i >= passed)
            {
                if (number is not null) number.enabled = false;
                button?.onClick.Add(lockedBinding!);
                continue;
            }
            btn.name = "level" + n.ToString(CultureInfo.InvariantCulture);
            button?.onClick.Add(openBinding!);
            if (lockAt >= 0 && tr.GetChild(lockAt).gameObject.GetComponent<Image>() is { } padlock) padlock.enabled = false;
        }
    }

    static int IndexOf(Transform parent, string child)
    {
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).gameObject.name == child) return i;
        return -1;
    }

    static int IndexOfFirstText(Transform parent)
    {
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).gameObject.GetComponent<Text>() is not null) return i;
        return -1;
    }

    /// <summary>A star shows its empty slot (its first image) under the earned star (its last image).</summary>
    static Image? EarnedStar(Transform star)
    {
        var list = star.gameObject.Components;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is Image img) return img;
        return null;
    }

    /// <summary>
    /// A label and its value: the language file's label ("Score:") with one blank before the value. A trailing blank
    /// cannot be kept in a language file (texts are trimmed), so it is put in here.
    /// </summary>
    public static string Labelled(string label, string value) =>
        label.Length == 0 || char.IsWhiteSpace(label[^1]) ? label + value : label + " " + value;

    static void SetText(GameObject? go, string value)
    {
        var t = go?.GetComponent<Text>() ?? go?.GetComponentInChildren<Text>(true);
        if (t is not null) t.text = value;
    }

    // ---- paging: the names the swipe handler, the dots and the keys use, handed to the pager ----


    /// <summary>Where the centre of the page shown is, in screen pixels from the left.</summary>
    public float PageScreenX() => pager.PageScreenX();


    /// <inheritdoc cref="Pager.Decide"/>
    public static PageTurn Decide(float force, float x, int w, int page, int pages) => Pager.Decide(force, x, w, page, pages);


    // ---- opening a level ------------------------------------------------------------

    public void clickLevel(GameObject tbtn)
    {
        if (isMoving) return;
        var number = tbtn.GetComponentInChildren<Text>(true);
        int n = number is not null && int.TryParse(number.text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;
        string scene = tbtn.name;
        if (!SceneManager.Exists(scene))
        {
            GameManager.getInstance().playSfx("click");
            showComingSoon();
            return;
        }
        gd.cLevel = n - 1;
        fadeIn(scene);
        GameManager.getInstance().playSfx("click");
    }

    /// <summary>A press on a locked level says so, instead of doing nothing.</summary>
    public void clickLocked()
    {
        if (isMoving) return;
        GameManager.getInstance().playSfx("click");
        toast?.show(Localization.Get("lockedTitle"), Localization.Get("lockedLevel"));
    }

    public void continueLevel()
    {
        int c = gd.levelPassed < GameData.totalLevel ? gd.levelPassed : GameData.totalLevel;
        if (c == 0) c = 1;
        gd.cLevel = c;
        string scene = "level" + c.ToString(CultureInfo.InvariantCulture);
        if (!SceneManager.Exists(scene))
        {
            GameManager.getInstance().playSfx("click");
            showComingSoon();
            return;
        }
        fadeIn(scene);
        GameManager.getInstance().playSfx("click");
    }

    /// <summary>A level without a scene yet: the player reads that more riddles are coming; nothing else changes.</summary>
    public void showComingSoon()
    {
        Log.Info("level selection: no scene for that level yet");
        toast?.show(Localization.Get("comingSoonTitle"), Localization.Get("comingSoonText"));
    }


    // ---- fades ------------------------------------------------------------------------

}
