using System.ComponentModel.DataAnnotations;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// What the level selection and the hat shop share: buttons on sliding pages with a dot each, a mask to fade
/// through, and the names the swipe handler, the dots and the scene data call, handed to the scene's
/// <see cref="Pager"/> (which does the paging itself). Lives on the object "Canvas", where the swipe handler finds it.
/// </summary>
public abstract class PagedMenu : Behaviour, IPager
{
    public GameObject? listItemg;
    public GameObject? mainContainer;
    public List<GameObject> groups = new();
    /// <summary>The button template; its parent is page 0, its grandparent the container that slides.</summary>
    public GameObject? levelButton;
    /// <summary>The page dot template; copies go beside it.</summary>
    public GameObject? dot;
    [Range(1, GameData.totalLevel)] public int perpage = 8;
    public Image? mask;

    Pager? pagerComponent;
    protected Pager pager => pagerComponent ??= GetComponent<Pager>() ?? gameObject.AddComponent<Pager>();

    /// <summary>From the first drag step until the end of the frame in which the drag is released; blocks presses.</summary>
    public bool isMoving { get => pager.isMoving; set => pager.isMoving = value; }
    public int page { get => pager.page; set => pager.page = value; }
    /// <summary>The index of the last page (not the count).</summary>
    public int pages { get => pager.pages; set => pager.pages = value; }
    public List<GameObject> gContainer { get => pager.gContainer; set => pager.gContainer = value; }
    public List<GameObject> pageDots { get => pager.pageDots; set => pager.pageDots = value; }
    /// <summary>False while a page slide runs.</summary>
    public bool canmove { get => pager.canmove; set => pager.canmove = value; }

    protected static GameData gd => GameData.getInstance();

    /// <summary>
    /// The dots and the pages for <paramref name="items"/> buttons, <see cref="perpage"/> a page, each page as wide as
    /// the child "bg", then the opening fade; false when the scene has no button template to build from.
    /// </summary>
    protected bool BuildPages(int items)
    {
        float w = (transform.Find("bg") as RectTransform)?.rect.width ?? Canvas.ReferenceResolution.X;
        pages = items / perpage;
        pager.BuildDots(dot, pages + 1);
        setpageDot();
        fadeOut();

        if (levelButton?.transform.parent is not { } page0) return false;
        levelButton.transform.localScale = System.Numerics.Vector3.One;
        // The template stays on page 0 only: copies of the pages need none of it.
        var template = levelButton.transform;
        template.SetParent(null, false);
        int count = 1;
        for (int s = perpage; s < items; s += perpage) count++;
        pager.BuildPages(page0, count, w);
        template.SetParent(page0, false);
        return true;
    }

    // ---- paging -----------------------------------------------------------------------

    /// <summary>A drag step: every page shifts by <paramref name="dis"/> screen pixels, so the pages stay under the finger.</summary>
    public virtual void move(float dis) => pager.Drag(dis);

    public void swipePage(float force) => pager.Release(force);

    public void GoRight() => pager.Next();

    public void GoLeft() => pager.Previous();

    public void returnPage() => pager.Return();

    /// <summary>A press on a page dot (on the dot's inner part): jump to the page the dot was made for.</summary>
    public void clickDot(GameObject tdot) => pager.JumpToDotOf(tdot);

    public void dotclicked() => pager.OnSlid();

    public void setpageDot() => pager.ColourDots();

    // ---- leaving ----------------------------------------------------------------------

    public void backMain()
    {
        GameManager.getInstance().playSfx("click");
        fadeIn("MainMenu");
    }

    public void loadGameScene() => SceneManager.LoadScene("Game");

    public void loadMainScene() => SceneManager.LoadScene("MainMenu");

    // ---- fades ------------------------------------------------------------------------

    public void fadeOut() => ScreenFade.Of(mask)?.FromBlack();

    public void fadeIn(string sceneName) => ScreenFade.ToScene(mask, sceneName);

    public void OnUpdateTween(float value) => ScreenFade.Of(mask)?.SetAlpha(value);

    public void fadeOutOver() => ScreenFade.Of(mask)?.Hide();

    public void fadeInOver(string sceneName) => SceneManager.LoadScene(sceneName);

    public void debugtext(string str) { }
}
