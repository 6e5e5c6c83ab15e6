/*
 * Checks how a level ends: panels, stars, score, coins, stored records and the scene that opens
 * next. A test boots a headless level through LevelFixture, usually closes the start card with Go,
 * reports an outcome to MainScript directly or through WinAt, then runs frames until the delayed
 * panel or fade is done. It reads the result back from the scene, GameData and PlayerPrefs. The
 * waits matter, because a panel comes about a second after its report and an earlier check would
 * see the state in between.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class OutcomeTests
{
    /// <summary>
    /// Reads the stars from the scene rather than from stored data. A star that is missing, or
    /// whose Image is missing or disabled, counts as not shown, since the pattern fails on null.
    /// </summary>
    static int ShownStars()
    {
        int n = 0;
        for (int i = 1; i <= 3; i++)
            if (GameObject.Find("star" + i)?.GetComponent<Image>() is { enabled: true }) n++;
        return n;
    }

    /// <summary>
    /// The score is 600 minus the seconds shown: 600 - 2 = 598, 600 - 8 = 592. At 8 seconds the win
    /// still scores, but with no star. WinAt(2) sets the timer to 1 and runs 1.1 seconds, so it
    /// reads 2 when the panel comes.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 598)]
    [InlineData(5, 2, 595)]
    [InlineData(7, 1, 593)]
    [InlineData(8, 0, 592)]
    public void Level_one_stars_and_score_follow_the_time_against_its_target(int t, int stars, int score)
    {
        using var f = new LevelFixture();
        f.Go();
        f.WinAt(t);
        Assert.True(LevelFixture.gd.isWin);
        Assert.Equal(stars, ShownStars());
        Assert.Equal("Score " + score, GameObject.Find("levelscore")!.GetComponent<Text>()!.text);
        Assert.Equal(score, PlayerPrefs.GetInt("levelScore_1"));
        Assert.Equal(stars, PlayerPrefs.GetInt("levelStar_1"));
        Assert.Equal(stars, LevelFixture.gd.lvStar[1]);
        // The win panel offers the next level, not the menu.
        Assert.True(GameObject.Find("panelWin/panel/btnNext")!.activeInHierarchy);
        // Fails only for an active btnTitle two levels below panelWin; one in another panel does
        // not matter.
        Assert.False(Runtime.FindAny("btnTitle") is { activeInHierarchy: true } b && b.transform.parent!.parent!.name == "panelWin");
    }

    /// <summary>
    /// The first win adds 20 to the 7 coins seeded, and the replays must leave 27. Records move
    /// only upwards: 595 and two stars survive the slower 592, then give way to 598 and three.
    /// </summary>
    [Fact]
    public void The_first_win_pays_twenty_once_and_a_replay_keeps_only_better_records()
    {
        using var f = new LevelFixture(prefs: () => PlayerPrefs.SetInt("coin", 7));
        f.Go();
        f.WinAt(5);
        Assert.Equal(27, PlayerPrefs.GetInt("coin"));
        Assert.Equal(2, PlayerPrefs.GetInt("levelPassed"));
        Assert.Equal("27", GameObject.Find("txtCoin")!.GetComponent<Text>()!.text);
        Assert.True(Log.Contains("saving.."));

        // A slower replay: no coins, no records, nothing submitted.
        SceneManager.LoadScene("level1");
        // LoadScene only asks for the load; frames must run before the new scene can be played.
        f.Frames(2);
        f.Go();
        // Drops earlier lines, so the check for a submission sees this replay alone.
        Log.Clear();
        f.WinAt(8);
        Assert.Equal(27, PlayerPrefs.GetInt("coin"));
        Assert.Equal(595, PlayerPrefs.GetInt("levelScore_1"));
        Assert.Equal(2, PlayerPrefs.GetInt("levelStar_1"));
        Assert.False(Log.Contains("submitting score..."));

        // A faster one: the better score and stars, the new total submitted to the leaderboard.
        SceneManager.LoadScene("level1");
        f.Frames(2);
        f.Go();
        f.WinAt(2);
        Assert.Equal(27, PlayerPrefs.GetInt("coin"));
        Assert.Equal(598, PlayerPrefs.GetInt("levelScore_1"));
        Assert.Equal(3, PlayerPrefs.GetInt("levelStar_1"));
        // The better score replaces the level's old one: the total is 598, not 595 + 598.
        Assert.Equal(598, LevelFixture.gd.bestScore);
        Assert.True(Log.Contains("submitting score..."));
        Assert.Equal(598, LocalLeaderboard.Load(Const.LEADER_BOARD_ID).Max(e => e.score));
    }

    /// <summary>
    /// 600 - 600 leaves a score of 0: still a win, but no record is created. A first win of level 1
    /// stores 2 in levelPassed, so the seeded 3 shows that progress is not set back.
    /// </summary>
    [Fact]
    public void Six_hundred_seconds_or_more_score_nothing_and_store_nothing()
    {
        using var f = new LevelFixture(prefs: () => PlayerPrefs.SetInt("levelPassed", 3));
        f.Go();
        f.WinAt(600);
        Assert.True(LevelFixture.gd.isWin);
        Assert.False(PlayerPrefs.HasKey("levelScore_1"));
        Assert.False(PlayerPrefs.HasKey("levelStar_1"));
        Assert.Equal(3, PlayerPrefs.GetInt("levelPassed"));
        Assert.Equal(0, PlayerPrefs.GetInt("coin"));
    }

    /// <summary>
    /// The failure falls half a second into the gap between the win report and its panel. The first
    /// report must hold, and the 1.5 seconds that follow are long enough for a fail panel to have
    /// appeared.
    /// </summary>
    [Fact]
    public void A_failure_in_the_second_after_a_win_report_does_not_turn_the_win_into_a_loss()
    {
        using var f = new LevelFixture();
        f.Go();
        LevelFixture.main.gameWin(false);
        f.Seconds(0.5f);
        LevelFixture.main.gameFailed();
        f.Seconds(1.5f);
        Assert.True(LevelFixture.gd.isWin);
        Assert.False(LevelFixture.gd.isFail);
        Assert.True(GameObject.Find("panelWin")!.activeInHierarchy);
        Assert.Null(GameObject.Find("panelFail"));
        Assert.Equal(2, PlayerPrefs.GetInt("levelPassed"));
    }

    /// <summary>
    /// Both reports come in the same frame, so their order alone decides, and the later win must
    /// not even create the levelPassed key.
    /// </summary>
    [Fact]
    public void A_failure_first_keeps_the_level_lost()
    {
        using var f = new LevelFixture();
        f.Go();
        LevelFixture.main.gameFailed();
        LevelFixture.main.gameWin(false);
        f.Seconds(1.5f);
        Assert.True(LevelFixture.gd.isFail);
        Assert.False(LevelFixture.gd.isWin);
        Assert.True(GameObject.Find("panelFail")!.activeInHierarchy);
        Assert.Equal("Oh, crumbs!", GameObject.Find("failTitle")!.GetComponent<Text>()!.text);
        Assert.False(PlayerPrefs.HasKey("levelPassed"));
    }

    [Fact]
    public void A_second_press_during_a_fade_is_dropped()
    {
        using var f = new LevelFixture();
        f.Go();
        f.WinAt(3);
        int requests = 0;
        // Attached after the fixture's own load, so only loads asked for from here on are counted.
        SceneManager.loadRequested += _ => requests++;
        LevelFixture.main.OnClick(new GameObject("btnRetry"));
        f.Seconds(0.3f);
        LevelFixture.main.OnClick(new GameObject("btnRetry"));
        f.Seconds(1.0f);
        Assert.Equal(1, requests);
        Assert.Equal("level1", SceneManager.ActiveSceneName);
        Assert.False(LevelFixture.gd.isWin); // a fresh attempt
    }

    /// <summary>
    /// A tip costs 20 and a skip 60, so 100 coins go to 80, then 20. The tip's yes button is
    /// pressed twice in one frame and again 0.3 seconds later; charging each press would leave 40.
    /// </summary>
    [Fact]
    public void Paying_panels_take_coins_once_per_opening()
    {
        using var f = new LevelFixture(prefs: () => PlayerPrefs.SetInt("coin", 100));
        f.Go();
        LevelFixture.Press("btnTip");
        f.Seconds(0.8f);
        LevelFixture.Press("panelAskTip/panel/btnYes");
        LevelFixture.Press("panelAskTip/panel/btnYes");
        f.Seconds(0.3f);
        LevelFixture.Press("panelAskTip/panel/btnYes");
        f.Seconds(1.2f);
        Assert.Equal(80, LevelFixture.gd.coin);
        Assert.Equal(80, PlayerPrefs.GetInt("coin"));
        LevelFixture.Press("panelDisplayTip/panel/btnClose");
        f.Seconds(1.2f);

        LevelFixture.Press("btnSkip");
        f.Seconds(1.1f);
        LevelFixture.Press("PanelAskSkip/panel/btnYes");
        f.Seconds(0.2f);
        LevelFixture.Press("PanelAskSkip/panel/btnYes");
        f.Seconds(0.2f);
        Assert.Equal(20, LevelFixture.gd.coin);
        Assert.Equal(20, PlayerPrefs.GetInt("coin"));
        f.Seconds(1.2f);
        Assert.Equal("level2", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// The second press, 0.2 seconds into the fade, must not step on a further level either: cLevel
    /// ends at 2, not 3.
    /// </summary>
    [Fact]
    public void Next_pressed_twice_fades_once_and_opens_the_next_level()
    {
        using var f = new LevelFixture();
        f.Go();
        f.WinAt(3);
        int requests = 0;
        SceneManager.loadRequested += _ => requests++;
        LevelFixture.Press("panelWin/panel/btnNext");
        f.Seconds(0.2f);
        LevelFixture.Press("panelWin/panel/btnNext");
        f.Seconds(1.2f);
        Assert.Equal(1, requests);
        Assert.Equal("level2", SceneManager.ActiveSceneName);
        Assert.Equal(2, LevelFixture.gd.cLevel);
    }

    [Fact]
    public void Past_the_last_level_the_next_button_tells_the_player_more_riddles_are_coming()
    {
        using var f = new LevelFixture("level5", () => PlayerPrefs.SetInt("coin", 100));
        f.Go();
        // Pretend this is the end of the chain: the controller asks for a level that has no scene.
        LevelFixture.main.clevel = 999;
        LevelFixture.main.gameWin(false);
        f.Seconds(1.2f);
        LevelFixture.Press("panelWin/panel/btnNext");
        f.Seconds(1.2f);
        Assert.Equal("level5", SceneManager.ActiveSceneName);
        Assert.True(GameObject.Find("panelComingSoon")!.activeInHierarchy);
        Assert.Equal("More riddles soon!", GameObject.Find("panelComingSoon/panel/title")!.GetComponent<Text>()!.text);
        LevelFixture.Press("panelComingSoon/panel/btnLevel");
        f.Seconds(1.2f);
        Assert.Equal("LevelMenu", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Pause comes 0.3 seconds after the report, before the panel is due, and must be ignored:
    /// timeScale stays 1 for both outcomes.
    /// </summary>
    [Theory]
    [InlineData("win")]
    [InlineData("fail")]
    public void Pause_pressed_between_a_report_and_its_panel_leaves_time_running_and_the_panel_comes(string outcome)
    {
        using var f = new LevelFixture();
        f.Go();
        if (outcome == "win") LevelFixture.main.gameWin(false);
        else LevelFixture.main.gameFailed();
        f.Seconds(0.3f);
        LevelFixture.Press("btnPause");
        f.Seconds(1.2f);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(GameObject.Find(outcome == "win" ? "panelWin" : "panelFail")!.activeInHierarchy);
        Assert.False(GameObject.Find("startCard/overlay")?.activeInHierarchy ?? false);
    }

    [Fact]
    public void A_win_throws_confetti()
    {
        using var f = new LevelFixture();
        f.Go();
        f.WinAt(2);
        Assert.NotNull(LevelFixture.main.winPartical);
        Assert.NotNull(LevelFixture.main.winPartical!.GetComponent<ParticleEffect>());
        Assert.False(Log.Contains("missing prefab"));
    }

    /// <summary>
    /// A skip that leads nowhere must not charge: the coins stay at 100, where a paid skip would
    /// leave 40. Seconds counts frames rather than game time, so its 360 frames run even with
    /// timeScale at 0.
    /// </summary>
    [Fact]
    public void A_skip_with_no_level_after_holds_the_level_still_under_its_card_and_takes_nothing()
    {
        using var f = new LevelFixture("level5", () => PlayerPrefs.SetInt("coin", 100));
        f.Go();
        LevelFixture.main.clevel = 999;
        LevelFixture.Press("btnSkip");
        f.Seconds(1.1f);
        LevelFixture.Press("PanelAskSkip/panel/btnYes");
        // Long past the skip panel's slide and long enough for the thrown bread to have fallen away.
        f.Seconds(6f);
        Assert.True(GameObject.Find("panelComingSoon")!.activeInHierarchy);
        Assert.False(GameObject.Find("PanelAskSkip")?.activeInHierarchy ?? false);
        Assert.True(LevelFixture.gd.isLock);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(LevelFixture.gd.isFail);
        Assert.Equal(100, PlayerPrefs.GetInt("coin"));
    }

    /// <summary>
    /// No frame runs between the report and the checks, so the flags are read just as gameFailed
    /// left them.
    /// </summary>
    [Fact]
    public void A_report_before_any_sound_has_played_keeps_its_lock()
    {
        // Opened straight from the command line, no sound has played yet: the first one must not reset the level.
        using var f = new LevelFixture("level3");
        LevelFixture.main.gameFailed();
        Assert.True(LevelFixture.gd.isLock);
        Assert.True(LevelFixture.gd.isFail);
    }

    /// <summary>
    /// 180 frames are three seconds, longer than the delay from report to panel, so a repeated
    /// report that was accepted would have had time to score again.
    /// </summary>
    [Fact]
    public void Reports_after_the_win_panel_shows_leave_its_score_and_records_alone()
    {
        using var f = new LevelFixture();
        f.Go();
        f.WinAt(2);
        var score = GameObject.Find("levelscore")!.GetComponent<Text>()!;
        Assert.Equal("Score 598", score.text);
        for (int i = 0; i < 180; i++)
        {
            LevelFixture.main.gameWin(false);
            f.Frames(1);
        }
        Assert.Equal("Score 598", score.text);
        Assert.Equal(598, PlayerPrefs.GetInt("levelScore_1"));
    }
}
