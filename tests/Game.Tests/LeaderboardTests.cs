/*
 * Covers the local leaderboard from the reporting of a total to the panel that shows it. Totals go
 * in through GameManager, which needs a LocalSocial sign-in, and are kept in PlayerPrefs, from
 * where LocalLeaderboard.Load reads them back. The first GameManager.getInstance of a test signs
 * in and reports by itself, so the order of that call and the set-up around it matters. The panel
 * tests find the overlay by its object name and drive it with keys and pointer presses fed frame
 * by frame.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class LeaderboardTests : MenuTest
{
    /// <summary>
    /// A fixed clock makes the stored dates predictable; entries keep the day without the time.
    /// </summary>
    static readonly DateTime Day = new(2026, 3, 7, 18, 30, 0);

    /// <summary>
    /// Reads the stored board anew and keeps its order, so comparing with a list also checks that
    /// the best total comes first.
    /// </summary>
    static List<long> Scores() => LocalLeaderboard.Load(Const.LEADER_BOARD_ID).Select(e => e.score).ToList();

    [Fact]
    public void The_first_use_signs_in_and_reports_the_total()
    {
        // Clock and level scores have to be in place before getInstance, because that call already
        // reports the total: 590 + 580 = 1170.
        LocalSocial.now = () => Day;
        PlayerPrefs.SetInt("levelScore_1", 590);
        PlayerPrefs.SetInt("levelScore_2", 580);

        var gm = GameManager.getInstance();

        Assert.True(LocalSocial.authenticated);
        Assert.True(gm.isAuthored);
        Assert.Equal([new LeaderboardEntry(1170, "2026-03-07")], LocalLeaderboard.Load(Const.LEADER_BOARD_ID));
        Assert.True(Log.Contains("submitting score..."));
        Assert.True(Log.Contains("submitting score to GC..."));
        Assert.True(PlayerPrefs.HasKey("leaderboard_" + Const.LEADER_BOARD_ID));
    }

    [Fact]
    public void Nothing_is_reported_before_sign_in_or_after_a_failed_one()
    {
        var gm = GameManager.getInstance();
        // getInstance has just signed in, so both the social state and the manager's own flag are
        // taken back to get a signed-out manager.
        LocalSocial.ResetForTests();
        gm.isAuthored = false;
        PlayerPrefs.SetInt("levelScore_1", 500);
        gm.init();
        // Drops what the set-up logged, so the log checks below see just the three calls that
        // follow.
        Log.Clear();

        gm.HandleAuthenticated(false);
        gm.submitGameCenter();
        gm.ReportScore(Const.LEADER_BOARD_ID, 500);

        Assert.False(gm.isAuthored);
        Assert.Empty(Scores());
        Assert.False(Log.Contains("submitting score..."));
        // This message appears even though nothing is stored, so it is no proof of a report; the
        // empty board is what counts.
        Assert.True(Log.Contains("submitting score to GC..."));
    }

    /// <summary>
    /// A repeated 300 takes one row, and 0 and -5 take none. Of eleven totals the 1 drops out in
    /// both orders: pushed off by a later, better one, or turned away by a full board.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 300, 200, 300, 500 }, new long[] { 500, 300, 200 })]
    [InlineData(new long[] { 0, -5, 40 }, new long[] { 40 })]
    [InlineData(new long[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }, new long[] { 11, 10, 9, 8, 7, 6, 5, 4, 3, 2 })]
    [InlineData(new long[] { 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1 }, new long[] { 11, 10, 9, 8, 7, 6, 5, 4, 3, 2 })]
    public void The_board_keeps_the_ten_best_distinct_totals(long[] reported, long[] board)
    {
        var gm = GameManager.getInstance();
        foreach (var s in reported) gm.ReportScore(Const.LEADER_BOARD_ID, s);
        Assert.Equal(board, Scores());
    }

    [Fact]
    public void A_total_keeps_the_date_it_was_first_reached()
    {
        var gm = GameManager.getInstance();
        LocalSocial.now = () => Day;
        gm.ReportScore(Const.LEADER_BOARD_ID, 700);
        // The second 700 comes three days later and must not move the date of the first, while 900
        // is new and gets the later day.
        LocalSocial.now = () => Day.AddDays(3);
        gm.ReportScore(Const.LEADER_BOARD_ID, 700);
        gm.ReportScore(Const.LEADER_BOARD_ID, 900);

        Assert.Equal(
            [new LeaderboardEntry(900, "2026-03-10"), new LeaderboardEntry(700, "2026-03-07")],
            LocalLeaderboard.Load(Const.LEADER_BOARD_ID));
    }

    /// <summary>
    /// Three ways to be unreadable: no JSON at all, an object where a list is expected, and a list
    /// whose score is not a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"score\": 5}")]
    [InlineData("[{\"score\": \"many\"}]")]
    public void An_unreadable_board_reads_as_empty_and_takes_new_scores(string stored)
    {
        // Stored before the manager is created, so that its first use already meets the bad text.
        PlayerPrefs.SetString(LocalLeaderboard.KeyFor(Const.LEADER_BOARD_ID), stored);
        var gm = GameManager.getInstance();

        Assert.Empty(Scores());
        Assert.True(Log.Contains("unreadable"));
        gm.ReportScore(Const.LEADER_BOARD_ID, 120);
        Assert.Equal([120L], Scores());
    }

    [Fact]
    public void ShowLeaderboard_without_sign_in_only_logs()
    {
        var gm = GameManager.getInstance();
        // Signs out again after getInstance; the log is then cleared because the check below
        // compares its whole content.
        LocalSocial.ResetForTests();
        Log.Clear();

        gm.ShowLeaderboard();

        Assert.Equal(["showLeaderboard"], Log.Recent());
        Assert.Null(GameObject.Find(LeaderboardOverlay.ObjectName));
    }

    [Fact]
    public void The_panel_shows_the_best_total_and_every_level_won_with_its_score_and_stars()
    {
        var gm = GameManager.getInstance();
        LocalSocial.now = () => Day;
        gm.ReportScore(Const.LEADER_BOARD_ID, 450);
        gm.ReportScore(Const.LEADER_BOARD_ID, 1200);
        // The two levels add up to 1183, so the 1200 expected as best total can come only from the
        // reported board. Levels 2 and 3 have no score and must get no row.
        PlayerPrefs.SetInt("levelScore_1", 598);
        PlayerPrefs.SetInt("levelStar_1", 3);
        PlayerPrefs.SetInt("levelScore_4", 585);
        PlayerPrefs.SetInt("levelStar_4", 1);

        Open("MainMenu");
        Click("btnGC");
        Frames(1);
        var panel = GameObject.Find(LeaderboardOverlay.ObjectName)!.transform.Find("panel")!;
        Assert.Equal("1200", Text(panel, "bestTotal"));
        Assert.Equal("2026-03-07", Text(panel, "bestDate"));
        Assert.Equal(["row1", "row4"], RowNames(panel));
        Assert.Equal("598", Text(panel, "rows/row1/score"));
        Assert.Equal("Level 4", Text(panel, "rows/row4/level"));
        Assert.Equal([true, false, false], Stars(panel.Find("rows/row4")!));
        Assert.Equal([true, true, true], Stars(panel.Find("rows/row1")!));
        Assert.False(panel.Find("empty")!.gameObject.ActiveSelf);
        Assert.False(panel.Find("pager")!.gameObject.ActiveSelf);
    }

    [Fact]
    public void More_levels_than_a_page_turn_with_the_arrows_and_Esc_closes_the_panel()
    {
        var gm = GameManager.getInstance();
        // Twenty levels at 14 rows a page give two pages, with rows 15 to 20 on the second.
        for (int n = 1; n <= 20; n++) PlayerPrefs.SetInt("levelScore_" + n, 500 + n);
        gm.ShowLeaderboard();
        Frames(1);
        var overlay = GameObject.Find(LeaderboardOverlay.ObjectName)!;
        var panel = overlay.transform.Find("panel")!;
        Assert.Equal(14, RowNames(panel).Count);
        Assert.Equal("1 / 2", Text(panel, "pager/pageText"));

        Press(Key.Right);
        Assert.Equal(["row15", "row16", "row17", "row18", "row19", "row20"], RowNames(panel));
        // Right on the last page stays there instead of wrapping round to the first.
        Press(Key.Right);
        Assert.Equal("2 / 2", Text(panel, "pager/pageText"));
        Press(Key.Left);
        Assert.Equal("row1", RowNames(panel)[0]);

        Press(Key.Escape);
        Assert.False(overlay.IsAlive());
    }

    [Fact]
    public void An_empty_board_says_so_and_a_press_beside_the_panel_closes_it_but_not_the_opening_one()
    {
        var gm = GameManager.getInstance();
        // The finger is already down when the board opens, as it is when a button press opens it.
        Input.Feed.SetPointer(0, new(20, 20), true);
        Frames(1);
        gm.ShowLeaderboard();
        var overlay = GameObject.Find(LeaderboardOverlay.ObjectName)!;
        Assert.True(overlay.transform.Find("panel/empty")!.gameObject.ActiveSelf);
        Assert.Equal("0", Text(overlay.transform.Find("panel")!, "bestTotal"));

        // The opening press is still held: its release must not close the board.
        Frames(2);
        Input.Feed.SetPointer(0, new(20, 20), false);
        Frames(2);
        Assert.True(overlay.IsAlive());

        // This press begins with the board open, so its release does close it.
        Input.Feed.SetPointer(0, new(20, 20), true);
        Frames(1);
        Input.Feed.SetPointer(0, new(20, 20), false);
        Frames(2);
        Assert.False(overlay.IsAlive());
    }

    static string Text(Transform panel, string path) => panel.Find(path)!.gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Inactive rows are left out, so the list holds what the current page shows, in child order.
    /// </summary>
    static List<string> RowNames(Transform panel) =>
        panel.Find("rows")!.children.Where(t => t.gameObject.ActiveSelf).Select(t => t.gameObject.name).ToList();

    /// <summary>
    /// A star counts as won by the name of its sprite; a star without a sprite counts as not won.
    /// </summary>
    static bool[] Stars(Transform row) =>
        [.. Enumerable.Range(1, 3).Select(k => row.Find("stars/star" + k)!.gameObject.GetComponent<Image>()!.sprite?.name == "star_full")];

    /// <summary>
    /// Holds the key for one frame and leaves it up for one, so that pressing the same key twice in
    /// a row gives two separate presses.
    /// </summary>
    static void Press(Key key)
    {
        Input.Feed.SetKey(key, true);
        Frames(1);
        Input.Feed.SetKey(key, false);
        Frames(1);
    }
}
