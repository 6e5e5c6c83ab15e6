/*
 * Covers the hat shop from its paged tiles to the hat seen on the bread in the levels. The shop
 * tests open the menu with a prepared save, press or drag, and wait out the animations in frames
 * before looking at the result. Coins, opened hats and the hat worn are read back through
 * Progress, while tiles, panels and texts are read from the scene. The last two tests leave the
 * shop and check that the level scenes follow the hat worn in the save.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class ShopMenuTests : MenuTest
{
    static ShopMenu Shop => Obj("Canvas").GetComponent<ShopMenu>()!;

    static Image ImageOf(string path) => Obj(path).GetComponent<Image>()!;

    /// <summary>
    /// Calls the button component directly, without a pointer or a screen position, unlike the
    /// drags, which work on screen points.
    /// </summary>
    static void Press(string path) => Obj(path).GetComponent<Button>()!.Press();

    [Fact]
    public void The_shop_builds_two_pages_of_tiles_with_a_dot_each_and_a_drag_turns_to_the_second()
    {
        Open("ShopMenu");
        var shop = Shop;

        // pages holds the index of the last page and not their number, so two containers give 1.
        Assert.Equal(1, shop.pages);
        Assert.Equal(2, shop.gContainer.Count);
        Assert.Equal(shop.gContainer, shop.groups);
        Assert.Equal(["dot_0", "dot_1"], shop.pageDots.Select(d => d.name));
        // Inactive children are left out, so the lists hold just the tiles in use: eight on the
        // first page and the remaining two on the second.
        var tiles = shop.gContainer.Select(p => p.transform.children.Where(t => t.gameObject.ActiveSelf).Select(t => t.gameObject.name).ToList()).ToList();
        Assert.Equal(Enumerable.Range(0, 8).Select(k => "item" + k), tiles[0]);
        Assert.Equal(["item8", "item9"], tiles[1]);
        Assert.All(Enumerable.Range(0, 10), k => Assert.Equal(["lock", "Image", "Text", "tick"], Obj("item" + k).transform.children.Select(c => c.gameObject.name)));
        Assert.Equal(999999, GameData.getInstance().cLevel);

        Drag(new Vector2(420, 600), new Vector2(220, 600), 8);
        Frames(30);
        Assert.Equal(1, shop.page);
        Assert.Equal(ScreenW / 2f, ScriptRunner.PointOf(Obj("page1")).X, 1);
        Assert.Equal(Color.white, ImageOf("dot_1").color);
        Assert.Equal(0.5f, ImageOf("dot_0").color.a, 3);

        // Behind an open panel a drag leaves the pages alone.
        PlayerPrefs.SetInt("coin", 100);
        GameData.getInstance().coin = 100;
        Press("SpinButton");
        Frames(65);
        // This drag goes right by 300 pixels, the direction that would turn back to the first page
        // if the panel did not block it.
        Drag(new Vector2(120, 300), new Vector2(420, 300), 8);
        Frames(30);
        Assert.Equal(1, shop.page);
        Assert.Equal(ScreenW / 2f, ScriptRunner.PointOf(Obj("page1")).X, 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(8)] // hat 9, on the second page
    public void A_paid_spin_spins_the_wheel_and_a_second_later_shows_the_hat_drawn_large_with_its_tile_opened(int seed)
    {
        MusicPool();
        PlayerPrefs.SetInt("coin", 125);
        Open("ShopMenu");
        Press("SpinButton");
        Frames(65);
        // The hat is the next draw of the game's generator: a twin of it says which.
        int k = new System.Random(seed).Next(0, GameData.totalItem);
        // The seeded source is put in just before the press and replaced right after it, before a
        // frame runs. The hat must therefore be drawn inside the press itself; a later draw would
        // come from seed 1 and miss k.
        Rng.SetSource(new System.Random(seed));
        Press("PanelAskSkip/btnYes");
        Rng.SetSeed(1);
        Frames(1);

        // The spin is settled before the wheel stops: 125 less 120 leaves 5 coins and the hat is
        // already saved as opened, while the result panel is still closed.
        Assert.Equal(5, Progress.Coins);
        Assert.Equal(1, Progress.HatState(k));
        Assert.Equal("5", Obj("txtCoin").GetComponent<Text>()!.text);
        Assert.Equal(1, PlayedCount("win"));
        Assert.Equal("spinning", Obj("SpinButton/wheel").GetComponent<Animator>()!.currentState);
        Assert.False(Obj("panelDisplayTip").activeInHierarchy);

        Frames(60);
        Assert.True(Obj("panelDisplayTip").activeInHierarchy);
        Assert.False(Obj("SpinButton").activeInHierarchy);
        Assert.Equal("Result", Obj("txtDisplayTipTitle").GetComponent<Text>()!.text);
        // The text is the zero-based index followed by a space, so the tile item0 is announced as
        // "0 " and not as "1 ".
        Assert.Equal(k + " ", Obj("txtDisplayTipContent").GetComponent<Text>()!.text);
        Assert.Equal("art/hats/item" + k, ImageOf("resultImg").sprite?.path);
        Assert.False(Obj("panelDisplayTip/bulb").ActiveSelf);
        // The tile of the hat drawn is open at once, the others stay locked, and the game state knows it.
        Assert.False(ImageOf("item" + k + "/lock").enabled);
        Assert.True(ImageOf("item" + k + "/Image").enabled);
        Assert.Equal("art/hats/item" + k, ImageOf("item" + k + "/Image").sprite?.path);
        Assert.False(Obj("item" + k + "/Text").GetComponent<Text>()!.enabled);
        Assert.All(Enumerable.Range(0, 10).Where(i => i != k), i => Assert.True(ImageOf("item" + i + "/lock").enabled));
        // In itemLock a 1 marks an opened hat, the same value that HatState gives.
        Assert.Equal(1, GameData.getInstance().itemLock[k]);
        // The game stays locked for as long as the result panel is open.
        Assert.True(GameData.getInstance().isLock);
    }

    [Fact]
    public void A_balance_that_fell_while_the_offer_was_open_buys_nothing_and_never_goes_below_zero()
    {
        // Exactly the price, so the offer opens; after 70 are spent, the remaining 50 must be
        // refused at the moment of saying yes.
        PlayerPrefs.SetInt("coin", 120);
        Open("ShopMenu");
        Press("SpinButton");
        Frames(65);
        // Spent behind the open offer (the game state follows every change of the coins).
        Assert.True(Progress.TrySpend(70));
        Press("PanelAskSkip/btnYes");
        // Two seconds are longer than the wheel takes to show a result, so a late result panel
        // would be caught too.
        Frames(120);

        Assert.Equal(50, Progress.Coins);
        Assert.All(Enumerable.Range(0, GameData.totalItem), i => Assert.Equal(0, Progress.HatState(i)));
        Assert.True(Obj("panelNotEnough").activeInHierarchy);
        Assert.False(Obj("panelDisplayTip").activeInHierarchy);
        Assert.Equal("Spin for new Skin cost 120 coins.", Obj("tipcosttip").GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_press_that_ends_a_drag_of_the_pages_wears_no_hat()
    {
        // The hat is opened first, so a lock cannot be the reason why the drag fails to put it on.
        PlayerPrefs.SetInt("item_1", 1);
        Open("ShopMenu");
        var at = PointOf("item1");
        Drag(at, at + new Vector2(14, 0), 4);
        Frames(30);
        Assert.Equal("", Progress.EquippedHat);
        Assert.False(ImageOf("item1/tick").enabled);

        Click("item1");
        Assert.Equal("item1", Progress.EquippedHat);
        Assert.True(ImageOf("item1/tick").enabled);
    }

    [Fact]
    public void Every_level_scene_puts_the_hat_worn_on_its_bread()
    {
        PlayerPrefs.SetString("currentEquip", "item3");
        // The levels are listed from the scene files, so a new level is covered without a change
        // here. The check for an empty list keeps the loop from passing with nothing tested.
        var levels = Directory.EnumerateFiles(Path.Combine(AssetsRoot, "scenes"), "level*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.NotEmpty(levels);
        foreach (var level in levels)
        {
            SceneManager.LoadScene(level!);
            Frames(2);
            var hats = GameObject.FindObjectsOfType<hatScript>();
            // The bonus level has no loaf to wear one; a level of several loaves (the fake among them) crowns each.
            if (level == "level23") { Assert.Empty(hats); continue; }
            Assert.True(hats.Count >= 1, $"{level}: no hat");
            Assert.True(hats.Exists(h => h.transform.parent?.gameObject.name is "bread" or "bread1" or "breadfake" or "breadart"), $"{level}: no hat on its bread");
            foreach (var hat in hats)
            {
                Assert.StartsWith("bread", hat.transform.parent?.gameObject.name);
                var sr = hat.GetComponent<SpriteRenderer>()!;
                Assert.True(sr.enabled, level);
                Assert.Equal("art/hats/item3", sr.sprite?.path);
                // The hat has to sort above its own loaf, or the bread would be drawn over it.
                Assert.True(sr.sortingOrder > hat.transform.parent!.gameObject.GetComponent<SpriteRenderer>()!.sortingOrder, level);
            }
        }
    }

    /// <summary>
    /// The hats run from item0 to item9, so item10 and a name that is no hat must show nothing,
    /// just like an empty choice.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("item9", "art/hats/item9")]
    [InlineData("item10", null)]
    [InlineData("bread", null)]
    public void The_hat_follows_the_save_and_shows_only_while_its_loaf_does(string worn, string? picture)
    {
        Open("level1", pastFade: false);
        var hat = Obj("bread/hat").GetComponent<SpriteRenderer>()!;
        Assert.False(hat.enabled);

        Progress.Equip(worn);
        Frames(1);
        Assert.Equal(picture, hat.sprite?.path);
        Assert.Equal(picture is not null, hat.enabled);

        // Switching off the loaf's renderer must hide the hat by the next frame. Switching it on
        // again must bring back only a hat that has a picture.
        Obj("bread").GetComponent<SpriteRenderer>()!.enabled = false;
        Frames(1);
        Assert.False(hat.enabled);
        Obj("bread").GetComponent<SpriteRenderer>()!.enabled = true;
        Frames(1);
        Assert.Equal(picture is not null, hat.enabled);
    }
}
