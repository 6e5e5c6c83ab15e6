using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The hat shop: the ten hats as tiles, eight to a page, on pages that slide like those of the level selection (the
/// same pager, dots, drags and keys). An owned hat shows its picture and can be worn by pressing its tile (its
/// <see cref="GachClick"/>); a hat not owned shows a lock and its label. Hats are won by the spin, which the scene's
/// level controller and panels run. Lives on the object "Canvas", where the swipe handler finds it.
/// </summary>
public sealed class ShopMenu : PagedMenu
{
    public static bool islock;

    /// <summary>The scene's name: the panels of the level flow test for it to run the spin instead.</summary>
    public const string SceneName = "ShopMenu";
    /// <summary>Coins a spin costs.</summary>
    public const int SpinPrice = 120;


    /// <summary>True while the hat shop is the active scene.</summary>
    public static bool IsOpen => SceneManager.ActiveSceneName == SceneName;

    /// <summary>The spin button the panels hide and show again: their own when set, else the level controller's.</summary>
    public static GameObject? SpinButtonOr(GameObject? own) => own ?? gd.main?.spinButton;

    /// <summary>The picture of hat <paramref name="k"/>.</summary>
    public static string HatPicture(int k) => "hats/item" + k.ToString(CultureInfo.InvariantCulture);

    /// <summary>The tile of hat <paramref name="k"/>, and the name the worn hat is saved by.</summary>
    public static string TileName(int k) => "item" + k.ToString(CultureInfo.InvariantCulture);

    // Before any other behaviour of the scene starts: the per-scene values, then the progress with the hats owned.
    protected override void Awake()
    {
        gd.resetData();
        GameManager.getInstance().init();
    }

    protected override void Start()
    {
        initView();
        Localization.Instance?.SetLanguage(gd.GetSystemLaguage());
        mainContainer = GameObject.Find("mainContainer");
        groups = new List<GameObject>();
        if (mainContainer is not null)
            foreach (var child in mainContainer.transform.children) groups.Add(child.gameObject);
    }

    public void initView()
    {
        if (!BuildPages(GameData.totalItem) || levelButton is null) return;

        for (int k = 0; k < GameData.totalItem; k++)
        {
            var tile = GameObject.Instantiate(levelButton, gContainer[k / perpage].transform);
            tile.SetActive(true);
            tile.transform.localScale = Vector3.One;
            tile.name = TileName(k);
            var label = tile.GetComponentInChildren<Text>(true);
            if (label is not null) label.text = tile.name;
            ShowOwnership(tile.transform, k, Owned(k));
        }
        pager.ShowDots();
    }

    // The level controller's start empties the ownership list again (its per-scene reset): then the saves answer.
    static bool Owned(int k)
    {
        if (k >= gd.itemLock.Count) GameManager.getInstance().init();
        return k < gd.itemLock.Count && gd.itemLock[k] != 0;
    }

    /// <summary>A tile as its hat stands: owned shows the picture and no label; not owned shows the lock.</summary>
    public static void ShowOwnership(Transform tile, int k, bool owned)
    {
        if (ImageOf(tile, "lock") is { } padlock) padlock.enabled = !owned;
        if (!owned) return;
        if (ImageOf(tile, "Image") is { } picture)
        {
            picture.enabled = true;
            picture.sprite = Resources.Load<Sprite>(HatPicture(k));
        }
        if (tile.Find("Text")?.gameObject.GetComponent<Text>() is { } label)
        {
            label.text = "";
            label.enabled = false;
        }
    }

    static Image? ImageOf(Transform tile, string child) => tile.Find(child)?.gameObject.GetComponent<Image>();

    // ---- paging: the names the swipe handler, the dots and the keys use, handed to the pager ----

    /// <summary>A drag step; a drag over an open panel leaves the pages behind it where they are.</summary>
    public override void move(float dis)
    {
        if (!gd.isLock) pager.Drag(dis);
    }


    // ---- leaving ----------------------------------------------------------------------

    /// <summary>Opens the furthest unlocked level (capped at the last level number), as the level selection does.</summary>
    public void continueLevel()
    {
        int c = gd.levelPassed < GameData.totalLevel ? gd.levelPassed : GameData.totalLevel;
        if (c == 0) c = 1;
        gd.cLevel = c;
        string scene = "level" + c.ToString(CultureInfo.InvariantCulture);
        GameManager.getInstance().playSfx("click");
        // A level without a scene yet leaves the player in the shop.
        if (SceneManager.Exists(scene)) fadeIn(scene);
    }

}
