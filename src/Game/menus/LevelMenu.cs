using System.Globalization;
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The level selection: every level number as a button, eight to a page, on pages that slide sideways under the
/// finger and snap to the next, previous or same page on release, with a dot per page, a continue and a back button,
/// the total score and the player level. Lives on the object "Canvas", where the swipe handler finds it.
/// </summary>
public sealed class LevelMenu : Behaviour, IPager
{
    const float PageSlideSeconds = 0.3f;
    static readonly Color DotDim = new(1, 1, 1, 0.5f);
    static readonly Vector3 DotShownScale = new(1.3f, 1.3f, 1f);

    public levelSystem? ls;
    public GameObject? listItemg;
    public GameObject? mainContainer;
    public List<GameObject> groups = new();
    /// <summary>From the first drag step until the end of the frame in which the drag is released; blocks level presses.</summary>
    public bool isMoving;
    /// <summary>The level button template; its parent is page 0, its grandparent the container that slides.</summary>
    public GameObject? levelButton;
    /// <summary>The page dot template; copies go beside it.</summary>
    public GameObject? dot;
    public int page;
    /// <summary>The index of the last page (not the count).</summary>
    public int pages = 1;
    public int perpage = 8;
    public List<GameObject> gContainer = new();
    public List<GameObject> pageDots = new();
    public Image? mask;
    public static bool islock;
    /// <summary>False while a page slide runs.</summary>
    public bool canmove = true;
    /// <summary>Tells the player about a level that has no scene yet, or one still locked.</summary>
    public MenuToast? toast;
    /// <summary>The window the row of dots scrolls in, so that the dot of the page shown stays in view.</summary>
    public RectTransform? dotWindow;
    /// <summary>"page / pages" under the dots, for when the dot of the page is one of 177.</summary>
    public Text? txtPage;

    Text? txtLv;
    string lvLabel = "Lv: 0";
    int lvShown;
    Routine? swipedRoutine;
    int pageShown = -1;
    readonly List<Image?> dotImages = new();

    static GameData gd => GameData.getInstance();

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
        // On the desktop: the arrow keys turn the pages, Esc goes back to the menu.
        if (Input.GetKeyDown(Key.Right)) GoRight();
        else if (Input.GetKeyDown(Key.Left)) GoLeft();
        else if (Input.GetKeyDown(Key.Escape)) backMain();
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
        float w = (transform.Find("bg") as RectTransform)?.rect.width ?? Canvas.ReferenceResolution.X;

        pages = GameData.totalLevel / perpage;
        pageDots = new List<GameObject>(pages + 1);
        dotImages.Clear();
        if (dot is not null)
        {
            var dotParent = dot.transform.parent;
            for (int i = 0; i <= pages; i++)
            {
                var d = GameObject.Instantiate(dot, dotParent);
                d.SetActive(true);
                d.name = "dot_" + i.ToString(CultureInfo.InvariantCulture);
                pageDots.Add(d);
                dotImages.Add(d.GetComponent<Image>());
            }
            FitDotRow(dotParent, pageDots.Count);
        }
        setpageDot();
        fadeOut();

        gContainer = new List<GameObject>(pages + 1);
        if (levelButton?.transform.parent is not { } page0) return;
        levelButton.transform.localScale = Vector3.One;
        gContainer.Add(page0.gameObject);
        BuildPages(page0, w);
        BuildButtons();

        SetText(GameObject.Find("txtScores"), Localization.Get("levelScore") + gd.bestScore.ToString(CultureInfo.InvariantCulture));
        SetText(GameObject.Find("confirm"), Localization.Get("btnContinue"));
        ScrollDots(animate: false);
    }

    void BuildPages(Transform page0, float w)
    {
        var pageParent = page0.parent;
        // The template stays on page 0 only: copies of the pages need none of it.
        var template = levelButton!.transform;
        template.SetParent(null, false);
        int b = 1;
        for (int s = perpage; s < GameData.totalLevel; s += perpage)
        {
            var copy = GameObject.Instantiate(page0.gameObject, pageParent);
            copy.name = "page" + b.ToString(CultureInfo.InvariantCulture);
            copy.transform.localPosition = new Vector3(w * b, 0, 0);
            gContainer.Add(copy);
            b++;
        }
        template.SetParent(page0, false);
    }

    void BuildButtons()
    {
        var template = levelButton!;
        // Every copy has the template's shape: find its parts once, by name, and reach them by place in the copies.
        var tt = template.transform;
        int numberAt = IndexOfFirstText(tt);
        int lockAt = IndexOf(tt, "lock");
        Span<int> starAt = [IndexOf(tt, "star1"), IndexOf(tt, "star2"), IndexOf(tt, "star3")];
        var open = new UiBinding { target = gameObject, method = nameof(clickLevel) };
        var locked = new UiBinding { target = gameObject, method = nameof(clickLocked) };

        for (int i = 0; i < GameData.totalLevel; i++)
        {
            int n = i + 1;
            var btn = GameObject.Instantiate(template, gContainer[i / perpage].transform);
            btn.SetActive(true);
            btn.transform.localScale = Vector3.One;
            var tr = btn.transform;
            var number = numberAt < 0 ? null : tr.GetChild(numberAt).gameObject.GetComponent<Text>();
            if (number is not null) number.text = n.ToString(CultureInfo.InvariantCulture);

            if (gd.lvStar.Count > n && gd.lvStar[n] >= 1)
            {
                for (int k = 1; k <= gd.lvStar[n] && k <= 3; k++)
                    if (starAt[k - 1] >= 0 && EarnedStar(tr.GetChild(starAt[k - 1])) is { } star) star.enabled = true;
            }

            var button = btn.GetComponent<Button>();
            if (i >= 1 && i >= gd.levelPassed)
            {
                if (number is not null) number.enabled = false;
                button?.onClick.Add(locked);
                continue;
            }
            btn.name = "level" + n.ToString(CultureInfo.InvariantCulture);
            button?.onClick.Add(open);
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

    static void SetText(GameObject? go, string value)
    {
        var t = go?.GetComponent<Text>() ?? go?.GetComponentInChildren<Text>(true);
        if (t is not null) t.text = value;
    }

    // ---- paging -----------------------------------------------------------------------

    /// <summary>A drag step: every page shifts by <paramref name="dis"/> screen pixels, so the pages stay under the finger.</summary>
    public void move(float dis)
    {
        if (!canmove || mainContainer is null) return;
        float d = dis / Canvas.Scale;
        var kids = mainContainer.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var t = kids[i];
            t.localPosition += new Vector3(d, 0, 0);
        }
        isMoving = true;
    }

    /// <summary>Where the centre of the page shown is, in screen pixels from the left.</summary>
    public float PageScreenX()
    {
        if (page < 0 || page >= groups.Count || groups[page].transform is not RectTransform rt) return Screen.width * 0.5f;
        return Canvas.ScreenCenterOf(rt).X;
    }

    public void swipePage(float force)
    {
        switch (Decide(force, PageScreenX(), Screen.width, page, pages))
        {
            case PageTurn.GoRight: GoRight(); break;
            case PageTurn.GoLeft: GoLeft(); break;
            default: returnPage(); break;
        }
        StopCoroutine(swipedRoutine);
        swipedRoutine = StartCoroutine(swiped());
    }

    /// <summary>
    /// A release decided from the page centre x and the screen width w (halves and quarters truncated): a slow release
    /// (|force| below 1) turns on past a quarter and back past the right edge, a fast one follows the side of the centre;
    /// a turn the first or last page cannot make returns to it.
    /// </summary>
    public static PageTurn Decide(float force, float x, int w, int page, int pages)
    {
        int half = w / 2, quarter = w / 4;
        int way;
        if (MathF.Abs(force) < 1) way = x < quarter ? 1 : x > w ? -1 : 0;
        else way = x < half ? 1 : x > half ? -1 : 0;
        if (way > 0) return page >= 0 && page < pages ? PageTurn.GoRight : PageTurn.Return;
        if (way < 0) return page >= 1 && page <= pages ? PageTurn.GoLeft : PageTurn.Return;
        return PageTurn.Return;
    }

    IEnumerator<object?> swiped()
    {
        yield return WaitForEndOfFrame.Instance;
        isMoving = false;
    }

    public void GoRight()
    {
        if (!canmove || page >= pages) return;
        page++;
        canmove = false;
        SlideToPage();
        GameManager.getInstance().playSfx("push");
    }

    public void GoLeft()
    {
        if (!canmove || page <= 0) return;
        page--;
        canmove = false;
        SlideToPage();
        GameManager.getInstance().playSfx("push");
    }

    public void returnPage()
    {
        canmove = false;
        SlideToPage();
    }

    /// <summary>A press on a page dot (on the dot's inner part): jump to the page the dot was made for.</summary>
    public void clickDot(GameObject tdot)
    {
        var dotName = tdot.transform.parent?.gameObject.name;
        if (dotName is null || dotName.Length <= 4) return;
        if (!int.TryParse(dotName.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p > pages) return;
        page = p;
        canmove = false;
        SlideToPage();
    }

    // The container slides to the page's own place, so whatever a drag left over is taken back too.
    void SlideToPage()
    {
        ScrollDots(animate: true);
        if (page < 0 || page >= gContainer.Count || gContainer[page].transform.parent is not { } container)
        {
            dotclicked();
            return;
        }
        Tween.Stop(container.gameObject);
        Tween.MoveX(container.gameObject, -gContainer[page].transform.localPosition.X, PageSlideSeconds, local: true)
            .RealTime().OnComplete(nameof(dotclicked), null, gameObject);
    }

    public void dotclicked()
    {
        canmove = true;
        setpageDot();
    }

    public void setpageDot()
    {
        for (int i = 0; i < pageDots.Count; i++)
        {
            var img = i < dotImages.Count ? dotImages[i] : pageDots[i].GetComponent<Image>();
            if (img is null) continue;
            img.color = i == page ? Color.white : DotDim;
            var t = pageDots[i].transform;
            var scale = i == page ? DotShownScale : Vector3.One;
            if (t.localScale != scale) t.localScale = scale;
        }
        if (txtPage is not null && page != pageShown)
        {
            pageShown = page;
            txtPage.text = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + (pages + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    // 177 dots do not fit a screen: the row scrolls in its window to keep the page's dot in view.
    void ScrollDots(bool animate)
    {
        if (dotWindow is null || dot?.transform.parent is not RectTransform row || page < 0 || page >= pageDots.Count) return;
        if (pageDots[page].transform is not RectTransform d) return;
        var r = row.rect;
        float half = dotWindow.rect.width / 2;
        // The grid places each dot from the row's left edge; the row's own place is that of its pivot.
        float x = -(r.x + d.localPosition.X);
        x = r.width <= 2 * half ? -(r.x + r.width / 2) : Math.Clamp(x, half - r.xMax, -half - r.x);
        if (!animate)
        {
            row.localPosition = row.localPosition with { X = x };
            return;
        }
        Tween.Stop(row.gameObject);
        Tween.MoveX(row.gameObject, x, PageSlideSeconds, local: true).RealTime();
    }

    /// <summary>Makes the row of dots as long as its dots need and places them.</summary>
    static void FitDotRow(Transform? row, int count)
    {
        if (row is not RectTransform rt || row.gameObject.GetComponent<GridLayoutGroup>() is not { } grid) return;
        float width = grid.padding.left + grid.padding.right + count * grid.cellSize.X + Math.Max(0, count - 1) * grid.spacing.X;
        rt.SetSize(width, rt.size.Y);
        grid.SetLayout();
    }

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

    public void backMain()
    {
        GameManager.getInstance().playSfx("click");
        fadeIn("MainMenu");
    }

    public void loadGameScene() => SceneManager.LoadScene("Game");

    public void loadMainScene() => SceneManager.LoadScene("MainMenu");

    // ---- fades ------------------------------------------------------------------------

    public void fadeOut() => ScreenFade.Of(mask)?.FromBlack();

    public void fadeIn(string sceneName)
    {
        if (ScreenFade.Of(mask) is { } fade) fade.ToBlack(sceneName);
        else SceneManager.LoadScene(sceneName);
    }

    public void OnUpdateTween(float value) => ScreenFade.Of(mask)?.SetAlpha(value);

    public void fadeOutOver() => ScreenFade.Of(mask)?.Hide();

    public void fadeInOver(string sceneName) => SceneManager.LoadScene(sceneName);

    public void debugtext(string str) { }
}
