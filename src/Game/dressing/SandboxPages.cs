using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// A level-selection-sized load for the drawing side: <see cref="levels"/> copies of a button template on pages of
/// <see cref="perPage"/> (the first page is cloned side by side, <see cref="pageWidth"/> apart), one page dot per
/// page, every <see cref="starsEvery"/>-th button with stars and the rest locked. With <see cref="turnEvery"/> the
/// pages slide on by one now and then, as a player's swipe would.
/// </summary>
public sealed class SandboxPages : Behaviour
{
    public GameObject? page;
    public GameObject? button;
    public GameObject? dot;
    [Range(0, 10000)] public int levels = 1409;
    [Range(1, 100)] public int perPage = 8;
    public float pageWidth = 720;
    /// <summary>Seconds between two page turns (0: the first page stays).</summary>
    public float turnEvery;
    public int starsEvery = 3;

    readonly List<GameObject> pages = new();
    float wait;
    int shown;

    protected override void Start()
    {
        if (page is null || button is null) return;
        pages.Add(page);
        int count = (levels + perPage - 1) / perPage;
        for (int p = 1; p < count; p++)
        {
            var copy = GameObject.Instantiate(page, page.transform.parent);
            copy.name = "page" + p;
            copy.transform.localPosition = page.transform.localPosition + new Vector3(pageWidth * p, 0, 0);
            pages.Add(copy);
        }
        for (int i = 0; i < levels; i++)
        {
            var b = GameObject.Instantiate(button, pages[i / perPage].transform);
            b.name = "level" + (i + 1);
            b.SetActive(true);
            bool open = i % 5 != 4;
            if (b.transform.Find("num")?.gameObject.GetComponent<Text>() is { } num)
            {
                num.text = (i + 1).ToString(CultureInfo.InvariantCulture);
                num.enabled = open;
            }
            if (b.transform.Find("lock") is { } lockMark) lockMark.gameObject.SetActive(!open);
            int stars = open && starsEvery > 0 ? (i % starsEvery) + 1 : 0;
            for (int k = 1; k <= 3; k++)
                if (b.transform.Find("star" + k) is { } star) star.gameObject.SetActive(k <= stars);
        }
        if (dot is not null)
        {
            for (int p = 0; p < count; p++)
            {
                var d = p == 0 ? dot : GameObject.Instantiate(dot, dot.transform.parent);
                d.name = "dot_" + p;
                d.transform.localPosition = dot.transform.localPosition + new Vector3(28 * p, 0, 0);
            }
        }
        wait = turnEvery;
    }

    protected override void Update()
    {
        if (turnEvery <= 0 || pages.Count < 2) return;
        wait -= Time.deltaTime;
        if (wait > 0) return;
        wait += turnEvery;
        shown = (shown + 1) % Math.Min(pages.Count, 6);
        var container = pages[0].transform.parent;
        if (container is not null) Tween.MoveX(container.gameObject, -pageWidth * shown, 0.3f, local: true);
    }
}
