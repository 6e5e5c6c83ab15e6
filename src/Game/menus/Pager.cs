using System.Globalization;
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Pages that slide sideways, shared by the level selection and the hat shop: drag steps shift every page, a release
/// decides the next, previous or same page, a slide of 0.3 s on real time takes the container there, and a row of dots
/// (one a page, named "dot_" + index) shows where the player is. On the desktop ← and → turn the pages.
/// Its methods have names of their own, so that the scene's own pager (which keeps the names its bindings and
/// callbacks use) can sit on the same object and hand over to it.
/// </summary>
public sealed class Pager : Behaviour
{
    public const float SlideSeconds = 0.3f;
    static readonly Color DotDim = new(1, 1, 1, 0.5f);
    static readonly Vector3 DotShownScale = new(1.3f, 1.3f, 1f);

    /// <summary>The pages by index; they share one parent, the container that slides.</summary>
    public List<GameObject> gContainer = new();
    public List<GameObject> pageDots = new();
    /// <summary>The page shown.</summary>
    public int page;
    /// <summary>The index of the last page (not the count).</summary>
    public int pages = 1;
    /// <summary>False while a page slide runs.</summary>
    public bool canmove = true;
    /// <summary>From the first drag step until the end of the frame in which the drag is released.</summary>
    public bool isMoving;
    /// <summary>The window the row of dots scrolls in, so that the dot of the page shown stays in view.</summary>
    public RectTransform? dotWindow;
    /// <summary>"page / pages" under the dots, for when the dot of the page is one of many.</summary>
    public Text? txtPage;
    /// <summary>Played when a drag or a key turns the page.</summary>
    public string turnSound = "push";

    /// <summary>
    /// Told the first and last index of pages about to come into view or in view (a slide's page and its neighbours,
    /// those of the page under a drag, every page a long slide passes over), for a scene that makes its pages'
    /// contents as they are needed.
    /// </summary>
    public Action<int, int>? pageNeeded;

    /// <summary>Told at the end of every slide.</summary>
    public Action? slid;

    float pageWidth, seenAt = float.NaN;

    readonly List<Image?> dotImages = new();
    Routine? swipedRoutine;
    int pageShown = -1;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Right)) Next();
        else if (Input.GetKeyDown(Key.Left)) Previous();
    }

    // After the frame's slide step: the pages on screen now, so that a page a slide or a drag brings in is never seen empty.
    protected override void LateUpdate()
    {
        if (pageNeeded is null || pageWidth <= 0 || gContainer.Count == 0 || gContainer[0].transform.parent is not { } container) return;
        float at = container.localPosition.X + gContainer[0].transform.localPosition.X;
        if (at == seenAt) return;
        seenAt = at;
        float shown = -at / pageWidth;
        NeedPages((int)MathF.Floor(shown), (int)MathF.Ceiling(shown));
    }

    void NeedPages(int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(gContainer.Count - 1, to);
        if (from <= to) pageNeeded?.Invoke(from, to);
    }

    /// <summary>Makes one dot a page beside the template, named "dot_" + index, and fits their row.</summary>
    public void BuildDots(GameObject? dot, int count)
    {
        pageDots = new List<GameObject>(count);
        dotImages.Clear();
        if (dot is null) return;
        var row = dot.transform.parent;
        for (int i = 0; i < count; i++)
        {
            var d = GameObject.Instantiate(dot, row);
            d.SetActive(true);
            d.name = "dot_" + i.ToString(CultureInfo.InvariantCulture);
            pageDots.Add(d);
            dotImages.Add(d.GetComponent<Image>());
        }
        FitDotRow(row, count);
    }

    /// <summary>Copies of page 0 side by side, each a page width further right, up to <paramref name="count"/> pages.</summary>
    public void BuildPages(Transform page0, int count, float width)
    {
        gContainer = new List<GameObject>(count) { page0.gameObject };
        var container = page0.parent;
        for (int b = 1; b < count; b++)
        {
            var copy = GameObject.Instantiate(page0.gameObject, container);
            copy.name = "page" + b.ToString(CultureInfo.InvariantCulture);
            copy.transform.localPosition = new Vector3(width * b, 0, 0);
            gContainer.Add(copy);
        }
        pages = count - 1;
        pageWidth = width;
    }

    /// <summary>A drag step: every page shifts by <paramref name="dis"/> screen pixels, so the pages stay under the finger.</summary>
    public void Drag(float dis)
    {
        if (!canmove || gContainer.Count == 0 || gContainer[0].transform.parent is not { } container) return;
        NeedPages(page - 1, page + 1);
        float d = dis / Canvas.Scale;
        var kids = container.children;
        for (int i = 0; i < kids.Count; i++) kids[i].localPosition += new Vector3(d, 0, 0);
        isMoving = true;
    }

    /// <summary>Where the centre of the page shown is, in screen pixels from the left.</summary>
    public float PageScreenX()
    {
        if (page < 0 || page >= gContainer.Count || gContainer[page].transform is not RectTransform rt) return Screen.width * 0.5f;
        return Canvas.ScreenCenterOf(rt).X;
    }

    public void Release(float force)
    {
        switch (Decide(force, PageScreenX(), Screen.width, page, pages))
        {
            case PageTurn.GoRight: Next(); break;
            case PageTurn.GoLeft: Previous(); break;
            default: Return(); break;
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

    public void Next()
    {
        if (!canmove || page >= pages) return;
        page++;
        canmove = false;
        SlideToPage();
        GameManager.getInstance().playSfx(turnSound);
    }

    public void Previous()
    {
        if (!canmove || page <= 0) return;
        page--;
        canmove = false;
        SlideToPage();
        GameManager.getInstance().playSfx(turnSound);
    }

    public void Return()
    {
        canmove = false;
        SlideToPage();
    }

    /// <summary>A press on a page dot (on the dot's inner part): jump to the page the dot was made for.</summary>
    public void JumpToDotOf(GameObject tdot)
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
        NeedPages(page - 1, page + 1);
        ScrollDots(animate: true);
        if (page < 0 || page >= gContainer.Count || gContainer[page].transform.parent is not { } container)
        {
            OnSlid();
            return;
        }
        Tween.Stop(container.gameObject);
        Tween.MoveX(container.gameObject, -gContainer[page].transform.localPosition.X, SlideSeconds, local: true)
            .RealTime().OnComplete(OnSlid);
    }

    /// <summary>The end of every slide: pages can move again and the dots show the page.</summary>
    public void OnSlid()
    {
        canmove = true;
        ColourDots();
        slid?.Invoke();
    }

    public void ColourDots()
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

    /// <summary>Puts the dot of the page shown in view at once (when the pages are first built).</summary>
    public void ShowDots() => ScrollDots(animate: false);

    // Many dots do not fit a screen: the row scrolls in its window to keep the page's dot in view.
    void ScrollDots(bool animate)
    {
        if (dotWindow is null || pageDots.Count == 0 || pageDots[0].transform.parent is not RectTransform row || page < 0 || page >= pageDots.Count) return;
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
        Tween.MoveX(row.gameObject, x, SlideSeconds, local: true).RealTime();
    }

    /// <summary>Makes the row of dots as long as its dots need and places them.</summary>
    static void FitDotRow(Transform? row, int count)
    {
        if (row is not RectTransform rt || row.gameObject.GetComponent<GridLayoutGroup>() is not { } grid) return;
        float width = grid.padding.left + grid.padding.right + count * grid.cellSize.X + Math.Max(0, count - 1) * grid.spacing.X;
        rt.SetSize(width, rt.size.Y);
        grid.SetLayout();
    }
}
