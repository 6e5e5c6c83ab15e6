/*
 * Checks that progress reaches the preference store together and at once, and that coins are paid
 * and spent by the rules. After the fixture has booted, Record puts a recording store over a copy
 * of the saved values; a test then plays a win, purchase or reward and looks at which keys were
 * committed. The remaining tests scan the game's sources for direct store access and try
 * Progress.TrySpend at its limits.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class ProgressTests
{
    /// <summary>Keeps what each commit held, over the store the game opened.</summary>
    sealed class RecordingStore(MemoryPrefStore inner) : IPrefStore
    {
        /// <summary>
        /// One set of keys per Commit call, oldest first; the values are not kept here.
        /// </summary>
        public readonly List<HashSet<string>> Commits = new();

        public IReadOnlyDictionary<string, PrefValue> Saved => inner.Saved;

        public IReadOnlyDictionary<string, PrefValue> LoadAll() => inner.LoadAll();

        public bool Commit(IReadOnlyList<PrefChange> changes)
        {
            // Noted before the inner store answers, so a commit it refuses is listed too.
            Commits.Add(changes.Select(c => c.Key).ToHashSet());
            return inner.Commit(changes);
        }

        public void Dispose() => inner.Dispose();

        public HashSet<string>? With(string key) => Commits.LastOrDefault(c => c.Contains(key));
    }

    /// <summary>
    /// Call it after the fixture has opened its store and before the play to be watched. Save comes
    /// first so that pending changes are in the copy, and the copy is made on the inner store, so
    /// it goes unrecorded.
    /// </summary>
    static RecordingStore Record()
    {
        PlayerPrefs.Save();
        var saved = new MemoryPrefStore();
        saved.Commit(PlayerPrefs.Store.LoadAll().Select(kv => new PrefChange(kv.Key, kv.Value)).ToList());
        var r = new RecordingStore(saved);
        PlayerPrefs.Open(r);
        return r;
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds Breadwinner.slnx and fails the test
    /// if no parent has it.
    /// </summary>
    static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Breadwinner.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine([dir!.FullName, .. parts]);
    }

    /// <summary>
    /// A plain text search, so "PlayerPrefs." in a comment or string counts too.
    /// </summary>
    [Fact]
    public void No_game_file_but_the_owner_touches_the_preference_store()
    {
        var offenders = Directory.EnumerateFiles(RepoFile("src", "Game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && Path.GetFileName(f) != "Progress.cs")
            .Where(f => File.ReadAllText(f).Contains("PlayerPrefs."))
            .Select(Path.GetFileName)
            .ToList();
        Assert.Empty(offenders);
    }

    /// <summary>
    /// Superset takes the expected keys first: the commit may hold further keys but must hold these
    /// six at once.
    /// </summary>
    [Fact]
    public void A_first_win_commits_unlock_reward_hints_score_stars_and_leaderboard_together()
    {
        using var f = new LevelFixture();
        var store = Record();
        f.Go();
        f.WinAt(2);
        var commit = store.With("levelScore_1");
        Assert.NotNull(commit);
        Assert.Superset(new HashSet<string> { "levelPassed", "coin", "tipRemain", "levelScore_1", "levelStar_1", Progress.LeaderboardKey(Const.LEADER_BOARD_ID) }, commit!);
        Assert.Equal(20, PlayerPrefs.GetInt("coin"));
        Assert.Equal("20", GameObject.Find("txtCoin")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// A tip takes 20 and a skip 60, so 20 - 20 and 60 - 60 leave 0, and 100 - 20 leaves 80.
    /// </summary>
    [Theory]
    [InlineData("tip", 20, 0)]
    [InlineData("skip", 60, 0)]
    [InlineData("tip", 100, 80)]
    public void A_purchase_is_committed_the_moment_it_is_paid(string what, int coins, int after)
    {
        using var f = new LevelFixture(prefs: () => PlayerPrefs.SetInt("coin", coins));
        var store = Record();
        f.Go();
        LevelFixture.Press(what == "tip" ? "btnTip" : "btnSkip");
        f.Seconds(1.1f);
        LevelFixture.Press(what == "tip" ? "panelAskTip/panel/btnYes" : "PanelAskSkip/panel/btnYes");
        // No frame has ended since the press: the commit came with the payment itself.
        Assert.NotNull(store.With("coin"));
        Assert.Equal(after, store.Saved["coin"].Int);
        Assert.Equal(after, LevelFixture.gd.coin);
        Assert.Equal(after.ToString(), GameObject.Find("txtCoin")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// 5 + 60 + 60 = 125: the reported amounts of 0 and 1000 and the reward's name have no effect.
    /// </summary>
    [Fact]
    public void A_sponsor_reward_pays_sixty_whatever_it_reports_and_the_label_follows()
    {
        using var f = new LevelFixture(prefs: () => PlayerPrefs.SetInt("coin", 5));
        var store = Record();
        f.Go();
        var video = GameObject.Find("gameContainer")!.GetComponent<rewardVideo>()!;
        video.HandleRewardBasedVideoRewarded(new Reward("coins", 0));
        Assert.NotNull(store.With("coin"));
        video.HandleRewardBasedVideoRewarded(new Reward("gems", 1000));
        Assert.Equal(125, PlayerPrefs.GetInt("coin"));
        Assert.Equal(125, LevelFixture.gd.coin);
        Assert.Equal("125", GameObject.Find("txtCoin")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// One coin short is refused, the exact price leaves 0, and a negative price is refused rather
    /// than adding coins.
    /// </summary>
    [Theory]
    [InlineData(19, 20, false, 19)]
    [InlineData(20, 20, true, 0)]
    [InlineData(500, 120, true, 380)]
    [InlineData(0, -5, false, 0)]
    public void Spending_never_takes_the_balance_below_zero(int balance, int price, bool paid, int left)
    {
        using var f = new LevelFixture(prefs: () => PlayerPrefs.SetInt("coin", balance));
        // -1 stands for no event: CoinsChanged must report the new balance on a paid spend and
        // stay silent on a refused one.
        int heard = -1;
        Progress.CoinsChanged += b => heard = b;
        Assert.Equal(paid, Progress.TrySpend(price));
        Assert.Equal(left, Progress.Coins);
        Assert.Equal(paid ? left : -1, heard);
    }
}
