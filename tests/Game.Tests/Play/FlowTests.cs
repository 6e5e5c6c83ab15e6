/*
 * Checks the rules around playing a level: panels lock the game and stop its time, records only
 * rise, and buttons and texts follow their names and keys. Most tests build a LevelFixture with a
 * prepared save, start it with Go, press buttons by path and let seconds pass. The waits matter,
 * since panels slide and scenes fade, and a state is often checked both during and after such a
 * move.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>The level flow's rules that a player feels: locks and time around panels, records, buttons, texts.</summary>
public class FlowTests
{
    static bool Locked => LevelFixture.gd.isLock;

    /// <summary>
    /// Each row gives the coins in the save, the button that opens the panel and the one that
    /// closes it. With 5 coins btnTip leads to the "not enough" panel, with 100 to the question.
    /// </summary>
    [Theory]
    [InlineData("tip", 100, "btnTip", "panelAskTip/panel/btnCancel")]
    [InlineData("skip", 100, "btnSkip", "PanelAskSkip/panel/btnCancel")]
    [InlineData("not enough", 5, "btnTip", "panelNotEnough/panel/btnCancel")]
    [InlineData("coins", 5, "btnBuyCoin", "panelBuyCoin/panel/btnClose")]
    [InlineData("hint", 100, "btnTip", "panelDisplayTip/panel/btnClose")]
    public void A_panel_locks_and_stops_time_while_open_and_unlocks_only_when_its_slide_out_ends(string panel, int coins, string open, string close)
    {
        using var f = new LevelFixture(prefs: () => PlayerPrefs.SetInt("coin", coins));
        f.Go();
        LevelFixture.Press(open);
        f.Seconds(1.1f);
        // The hint has no button of its own: it appears after the question is answered with yes,
        // so this row needs a second step.
        if (panel == "hint")
        {
            LevelFixture.Press("panelAskTip/panel/btnYes");
            f.Seconds(1.1f);
        }
        Assert.True(Locked, panel);
        Assert.Equal(0f, Time.timeScale);
        int timer = LevelFixture.main.timeCount;

        LevelFixture.Press(close);
        // The two waits lie on either side of the slide's end: at 0.5 seconds the game must still
        // be locked, at 1.2 seconds it must be free.
        f.Seconds(0.5f);
        Assert.True(Locked, panel + " unlocked before its slide ended");
        Assert.Equal(0f, Time.timeScale);
        f.Seconds(0.7f);
        Assert.False(Locked, panel);
        Assert.Equal(1f, Time.timeScale);
        // The count was taken while the panel was open, so an equal value shows that the level's
        // timer did not run behind it.
        Assert.Equal(timer, LevelFixture.main.timeCount);
    }

    [Fact]
    public void Stars_are_kept_only_when_they_rise_and_the_total_counts_every_level()
    {
        using var f = new LevelFixture(prefs: () =>
        {
            PlayerPrefs.SetInt("levelScore_1", 500);
            PlayerPrefs.SetInt("levelStar_1", 3);
            PlayerPrefs.SetInt("levelScore_5", 100);
            PlayerPrefs.SetInt("levelScore_1408", 7);
        });
        f.Go();
        f.WinAt(8);
        // A better score with fewer stars: the score is kept, the three stars stay.
        Assert.Equal(592, PlayerPrefs.GetInt("levelScore_1"));
        Assert.Equal(3, PlayerPrefs.GetInt("levelStar_1"));
        // Level 1 counts with its new 592 instead of the old 500, which makes 699 with the other
        // two levels. The leaderboard must get the same total.
        Assert.Equal(592 + 100 + 7, LevelFixture.gd.bestScore);
        Assert.Equal(699, LocalLeaderboard.Load(Const.LEADER_BOARD_ID).Max(e => e.score));
    }

    [Theory]
    [InlineData("btnRestart", true, false)]
    [InlineData("btnRetry", true, false)]
    [InlineData("btnRewind", true, false)]
    [InlineData("btnMain", false, true)]
    [InlineData("btnLevel", false, true)]
    [InlineData("btnTitle", false, true)]
    [InlineData("btnElsewhere", false, false)]
    public void The_first_dispatcher_reloads_at_once_or_only_clicks_by_the_button_name(string name, bool reloads, bool clicks)
    {
        using var f = new LevelFixture();
        f.Go();
        // A level opened straight from a test has no sound pool (it comes with the menus): give it one.
        new GameObject("music").AddComponent<musicScript>();
        f.Frames(1);
        GameManager.getInstance().init();
        var asked = new List<string>();
        SceneManager.loadRequested += asked.Add;
        // Cleared after the setup, so that a click found below can only come from the handler.
        Audio.Played.Clear();
        LevelFixture.main.buttonHandler(new GameObject(name));
        // Checked before a frame passes, which proves that the reload is asked for at once. The
        // two name groups and the unknown name btnElsewhere differ here and in the click.
        Assert.Equal(reloads ? ["level1"] : Array.Empty<string>(), asked);
        f.Frames(1);
        Assert.Equal(reloads || clicks, Audio.Played.Contains("click"));
    }

    [Theory]
    [InlineData(1408, true)]
    [InlineData(1409, false)]
    [InlineData(999999, false)]
    public void The_skip_button_goes_from_the_last_level_on(int level, bool shown)
    {
        using var f = new LevelFixture();
        LevelFixture.gd.cLevel = level;
        // The button is shown or hidden here from cLevel, so the view has to be set up again after
        // the level is changed by hand.
        LevelFixture.main.initGameView();
        Assert.Equal(shown, ScriptRunner.FindTarget("btnSkip")!.activeInHierarchy);
    }

    /// <summary>
    /// The last column lists child=key pairs split by spaces: "title=titleShop" means that the
    /// child title must show the text stored under titleShop.
    /// </summary>
    [Theory]
    [InlineData(100, "btnTip", "panelAskTip/panel", "tiptitle=askTipTitle tipcosttip=askTipHit btnYes=btnYes btnCancel=btnCancel")]
    [InlineData(100, "btnSkip", "PanelAskSkip/panel", "skiptitle=askSkipTitle skiptip=askSkipHit btnYes=btnYes btnCancel=btnCancel")]
    [InlineData(5, "btnSkip", "panelNotEnough/panel", "tiptitle=notEnoughTitle tipcosttip=notEnoughHit btnBuyCoin=btnBuy btnCancel=btnCancel")]
    [InlineData(5, "btnBuyCoin", "panelBuyCoin/panel", "title=titleShop btnClose=btnClose")]
    public void Every_panel_fills_its_texts_from_its_keys(int coins, string open, string frame, string table)
    {
        using var f = new LevelFixture(prefs: () => PlayerPrefs.SetInt("coin", coins));
        f.Go();
        LevelFixture.Press(open);
        f.Seconds(0.2f);
        foreach (var pair in table.Split(' '))
        {
            var (child, key) = (pair.Split('=')[0], pair.Split('=')[1]);
            var go = ScriptRunner.FindTarget(frame + "/" + child)!;
            // A child may hold its text itself or, like a button, in a label below it; inactive
            // labels are searched as well.
            var text = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(true);
            // If a key came back as its own text, the comparison below would pass on an
            // untranslated panel.
            Assert.NotEqual(key, Localization.Get(key));
            Assert.Equal(Localization.Get(key), text!.text);
        }
    }

    [Fact]
    public void The_hint_shows_the_hint_of_the_level_played()
    {
        // 20 coins are enough to buy the hint, so yes leads to it and not to the "not enough"
        // panel.
        using var f = new LevelFixture("level3", () => PlayerPrefs.SetInt("coin", 20));
        f.Go();
        LevelFixture.Press("btnTip");
        f.Seconds(0.8f);
        LevelFixture.Press("panelAskTip/panel/btnYes");
        f.Seconds(0.2f);
        Assert.Equal(Localization.Get("tipTitle"), ScriptRunner.FindTarget("txtDisplayTipTitle")!.GetComponent<Text>()!.text);
        Assert.Equal(Localization.Get("level3tip"), ScriptRunner.FindTarget("txtDisplayTipContent")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_level_selection_refuses_a_scene_change_while_its_opening_fade_runs()
    {
        using var f = new LevelFixture();
        SceneManager.LoadScene("LevelMenu");
        f.Frames(6);
        var menu = GameObject.Find("Canvas")!.GetComponent<LevelMenu>()!;
        // Six frames in, the opening fade still runs. The call must be dropped and not kept for
        // later, so the level menu is still there after 1.5 seconds.
        menu.backMain();
        f.Seconds(1.5f);
        Assert.Equal("LevelMenu", SceneManager.ActiveSceneName);
        menu.backMain();
        // A second call while the first is leaving must neither stop nor break the change.
        menu.backMain();
        f.Seconds(1.1f);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }
}
