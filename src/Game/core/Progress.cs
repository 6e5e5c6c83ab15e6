using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>What a recorded win came to.</summary>
/// <param name="score">The time score, 600 minus the seconds taken, never below 0.</param>
/// <param name="stars">Stars against the level's target time.</param>
/// <param name="firstWin">The win unlocked the next level and paid its reward.</param>
/// <param name="betterScore">The score beat the stored best and was kept.</param>
public readonly record struct WinRecord(int score, int stars, bool firstWin, bool betterScore);

/// <summary>
/// The one owner of the saved progress: every preference key of the game is named here and nowhere else, reads are
/// typed, and each change of progress (a win, a purchase, a reward, a claimed day, a hat, a setting) is one operation
/// that commits all of its keys together, so a crash keeps either all of it or none. The game state's mirrored fields
/// (<see cref="GameData.coin"/>, <see cref="GameData.levelPassed"/>) follow every change made here.
/// </summary>
public static class Progress
{
    /// <summary>Coins paid for the first win of a level.</summary>
    public const int FirstWinReward = 20;

    const string CoinKey = "coin";
    const string LevelPassedKey = "levelPassed";
    const string FreeHintsKey = "tipRemain";
    const string HintTimerKey = "tickStartTime";
    const string EquipKey = "currentEquip";
    const string MusicKey = "sound";
    const string EffectsKey = "sfx";
    const string DayCountKey = "dayCount";
    const string MusicVolumeKey = "musicVolume";
    const string EffectsVolumeKey = "sfxVolume";
    const string LanguageKey = "language";

    /// <summary>The steps of the volume sliders: 0 (silent) to <see cref="FullVolume"/>.</summary>
    public const int FullVolume = 10;

    // Built once: the loader reads some 2800 numbered keys on every menu start.
    static readonly string[] scoreKeys = NumberedKeys("levelScore_", GameData.totalLevel + 1);
    static readonly string[] starKeys = NumberedKeys("levelStar_", GameData.totalLevel + 1);
    static readonly string[] hatKeys = NumberedKeys("item_", GameData.totalItem + 1);

    /// <summary>Raised after every committed change of a setting (a volume, a mute, the language).</summary>
    public static event Action? SettingsChanged;

    /// <summary>Raised after the progress was reset.</summary>
    public static event Action? ProgressReset;

    /// <summary>Raised with the new balance after every committed change of the coins.</summary>
    public static event Action<int>? CoinsChanged;

    static GameData gd => GameData.getInstance();

    /// <summary>What was said about saves that cannot be written in this run, or null while saving works.</summary>
    public static string? SavesProblem => PlayerPrefs.Problem;

    /// <summary>Raised once a run, when saving is found not to work.</summary>
    public static event Action<string>? SavesProblemSaid
    {
        add => PlayerPrefs.ProblemSaid += value;
        remove => PlayerPrefs.ProblemSaid -= value;
    }

    static string[] NumberedKeys(string prefix, int count)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++) keys[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    static string Numbered(string[] table, string prefix, int n) =>
        n >= 0 && n < table.Length ? table[n] : prefix + n.ToString(CultureInfo.InvariantCulture);

    // ---- reads ------------------------------------------------------------------------

    public static int Coins => PlayerPrefs.GetInt(CoinKey, 0);
    public static int LevelPassed => PlayerPrefs.GetInt(LevelPassedKey, 0);
    public static int FreeHints => PlayerPrefs.GetInt(FreeHintsKey, 1);
    public static string HintTimerStart => PlayerPrefs.GetString(HintTimerKey, "0");
    public static string EquippedHat => PlayerPrefs.GetString(EquipKey, "");
    /// <summary>1 = music muted.</summary>
    public static int MusicSetting => PlayerPrefs.GetInt(MusicKey, 0);
    /// <summary>1 = sound effects muted.</summary>
    public static int EffectsSetting => PlayerPrefs.GetInt(EffectsKey, 0);
    /// <summary>The music's volume, 0 … <see cref="FullVolume"/> (muting keeps it for the unmute).</summary>
    public static int MusicVolume => Math.Clamp(PlayerPrefs.GetInt(MusicVolumeKey, FullVolume), 0, FullVolume);
    /// <summary>The sound effects' volume, 0 … <see cref="FullVolume"/>.</summary>
    public static int EffectsVolume => Math.Clamp(PlayerPrefs.GetInt(EffectsVolumeKey, FullVolume), 0, FullVolume);
    /// <summary>The language the player chose, as an index of the language files; −1 while none was chosen.</summary>
    public static int Language => PlayerPrefs.GetInt(LanguageKey, -1);
    /// <summary>Bonuses collected in the current streak.</summary>
    public static int DayCount => PlayerPrefs.GetInt(DayCountKey, 0);

    public static int LevelScore(int level) => PlayerPrefs.GetInt(Numbered(scoreKeys, "levelScore_", level), 0);
    public static int LevelStars(int level) => PlayerPrefs.GetInt(Numbered(starKeys, "levelStar_", level), 0);
    /// <summary>1 when hat <paramref name="k"/> is owned.</summary>
    public static int HatState(int k) => PlayerPrefs.GetInt(Numbered(hatKeys, "item_", k), 0);

    /// <summary>The sum of the stored time scores of levels <paramref name="first"/> to <paramref name="last"/>.</summary>
    public static int SumScores(int first, int last)
    {
        int sum = 0;
        for (int n = first; n <= last; n++) sum += LevelScore(n);
        return sum;
    }

    /// <summary>
    /// The claim key of a local date: the whole date in one fixed form ("day_2026-12-17"), whatever the machine's
    /// date format, so no day of one year stands for the same day of another.
    /// </summary>
    public static string DayKey(DateTime local) => "day_" + local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The bonus state of that day: 0 untouched, 2 paid.</summary>
    public static int DayState(string dayKey) => PlayerPrefs.GetInt(dayKey, 0);

    public static bool DayTouched(string dayKey) => PlayerPrefs.HasKey(dayKey);

    /// <summary>The stored text of a leaderboard, empty when there is none.</summary>
    public static string LeaderboardText(string leaderboardId) => PlayerPrefs.GetString(LeaderboardKey(leaderboardId), "");

    public static string LeaderboardKey(string leaderboardId) => "leaderboard_" + leaderboardId;

    /// <summary>
    /// The text key of what the player must be told about the saves of this run, or null: "saveReadOnly" when
    /// progress cannot be saved, "saveLost" when the saves and their backups were damaged and play starts afresh.
    /// </summary>
    public static string? SavesNotice()
    {
        if (GameHost.SavesUnavailable) return "saveReadOnly";
        return PlayerPrefs.Store switch
        {
            SqlitePrefStore { IsReadOnly: true } => "saveReadOnly",
            SqlitePrefStore { Start: PrefStoreStart.StartedEmpty, KeptAside: not null } => "saveLost",
            _ => null,
        };
    }

    // ---- changes, each one commit -----------------------------------------------------

    /// <summary>Takes <paramref name="amount"/> coins when the balance holds them; false (and nothing changes) when not.</summary>
    public static bool TrySpend(int amount)
    {
        int balance = Coins;
        if (amount < 0 || balance < amount) return false;
        CommitCoins(balance - amount);
        return true;
    }

    /// <summary>Adds coins and returns the new balance.</summary>
    public static int Earn(int amount)
    {
        int balance = Add(Coins, amount);
        CommitCoins(balance);
        return balance;
    }

    // A balance pinned at the largest number rather than wrapping round to a debt.
    static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, 0, int.MaxValue);

    static void CommitCoins(int balance)
    {
        PlayerPrefs.SetInt(CoinKey, balance);
        gd.coin = balance;
        PlayerPrefs.Save();
        CoinsChanged?.Invoke(balance);
    }

    /// <summary>
    /// Records a win of <paramref name="level"/> after <paramref name="seconds"/> against its target: on the first win
    /// the next level is unlocked, the reward paid and the free hints written back; a better score is kept, with its
    /// stars when they rose. <paramref name="onBetterScore"/> runs, with the stars, after the new score is stored and
    /// before the commit, so what it stores (the leaderboard) joins the same transaction.
    /// </summary>
    public static WinRecord RecordWin(int level, int seconds, int targetSeconds, Action<int>? onBetterScore = null)
    {
        int score = Math.Max(0, 600 - seconds);
        int stars = MainScript.StarsFor(seconds, targetSeconds);
        int unlock = level < GameData.totalLevel ? level + 1 : 0;
        bool first = gd.levelPassed < unlock;
        int balance = 0;
        if (first)
        {
            Log.Info("saving..");
            PlayerPrefs.SetInt(LevelPassedKey, unlock);
            gd.levelPassed = unlock;
            balance = Add(Coins, FirstWinReward);
            PlayerPrefs.SetInt(CoinKey, balance);
            gd.coin = balance;
            PlayerPrefs.SetInt(FreeHintsKey, gd.tipRemain);
        }
        bool better = LevelScore(level) < score;
        if (better)
        {
            PlayerPrefs.SetInt(Numbered(scoreKeys, "levelScore_", level), score);
            Log.Info(score.ToString(CultureInfo.InvariantCulture) + "tallscore " + level.ToString(CultureInfo.InvariantCulture));
            onBetterScore?.Invoke(stars);
            if (LevelStars(level) < stars) PlayerPrefs.SetInt(Numbered(starKeys, "levelStar_", level), stars);
        }
        if (first || better) PlayerPrefs.Save();
        if (first) CoinsChanged?.Invoke(balance);
        return new WinRecord(score, stars, first, better);
    }

    /// <summary>
    /// Pays the day's bonus: the day marked (1, then 2 once paid), the coins added, the streak counted and, when it
    /// filled every slot, started again. Returns the streak length including today.
    /// </summary>
    public static int ClaimDay(string dayKey, int reward, int streakBefore, int slots)
    {
        PlayerPrefs.SetInt(dayKey, 1);
        int balance = Add(Coins, reward);
        PlayerPrefs.SetInt(CoinKey, balance);
        gd.coin = balance;
        PlayerPrefs.SetInt(dayKey, 2);
        int streak = streakBefore + 1;
        PlayerPrefs.SetInt(DayCountKey, streak == slots ? 0 : streak);
        PlayerPrefs.Save();
        CoinsChanged?.Invoke(balance);
        return streak;
    }

    /// <summary>Marks hat <paramref name="k"/> owned.</summary>
    public static void UnlockHat(int k)
    {
        PlayerPrefs.SetInt(Numbered(hatKeys, "item_", k), 1);
        PlayerPrefs.Save();
    }

    /// <summary>Takes coins for a hat and marks it owned in one commit; false when the balance is short.</summary>
    public static bool TryBuyHat(int price, int k)
    {
        int balance = Coins;
        if (price < 0 || balance < price) return false;
        PlayerPrefs.SetInt(CoinKey, balance - price);
        gd.coin = balance - price;
        PlayerPrefs.SetInt(Numbered(hatKeys, "item_", k), 1);
        PlayerPrefs.Save();
        CoinsChanged?.Invoke(balance - price);
        return true;
    }

    /// <summary>Wears the hat of that tile name ("item" + K); an empty name takes it off.</summary>
    public static void Equip(string tileName)
    {
        PlayerPrefs.SetString(EquipKey, tileName);
        PlayerPrefs.Save();
    }

    /// <summary>1 mutes the music, 0 lets it play (at full volume when its slider had been pulled down to nothing).</summary>
    public static void SetMusic(int muted) => SetSound(MusicKey, MusicVolumeKey, muted, null);

    /// <summary>1 mutes the effects, 0 lets them play (at full volume when their slider had been pulled down to nothing).</summary>
    public static void SetEffects(int muted) => SetSound(EffectsKey, EffectsVolumeKey, muted, null);

    /// <summary>The music slider: its volume, and the mute that agrees with it (muted exactly at 0).</summary>
    public static void SetMusicVolume(int volume) => SetSound(MusicKey, MusicVolumeKey, volume <= 0 ? 1 : 0, volume);

    /// <summary>The effects slider: its volume, and the mute that agrees with it (muted exactly at 0).</summary>
    public static void SetEffectsVolume(int volume) => SetSound(EffectsKey, EffectsVolumeKey, volume <= 0 ? 1 : 0, volume);

    // A mute and its volume change together, so that the toggle and the slider never disagree.
    static void SetSound(string muteKey, string volumeKey, int muted, int? volume)
    {
        PlayerPrefs.SetInt(muteKey, muted);
        if (volume is int v) PlayerPrefs.SetInt(volumeKey, Math.Clamp(v, 0, FullVolume));
        else if (muted == 0 && PlayerPrefs.GetInt(volumeKey, FullVolume) <= 0) PlayerPrefs.SetInt(volumeKey, FullVolume);
        PlayerPrefs.Save();
        var data = gd;
        data.isSoundOn = MusicSetting;
        data.isSfxOn = EffectsSetting;
        SettingsChanged?.Invoke();
    }

    /// <summary>The language chosen, by the index of its language file.</summary>
    public static void SetLanguage(int index)
    {
        PlayerPrefs.SetInt(LanguageKey, Math.Max(0, index));
        PlayerPrefs.Save();
        SettingsChanged?.Invoke();
    }

    /// <summary>
    /// Forgets all progress in one commit: levels, scores, stars, coins, hats and the hat worn, the free hints and the
    /// leaderboard. The settings stay, and so do the daily bonus's claimed days, so that a reset pays no second bonus today.
    /// </summary>
    public static void ResetProgress()
    {
        foreach (var key in (ReadOnlySpan<string>)[CoinKey, LevelPassedKey, FreeHintsKey, HintTimerKey, EquipKey])
            PlayerPrefs.DeleteKey(key);
        foreach (var key in scoreKeys) PlayerPrefs.DeleteKey(key);
        foreach (var key in starKeys) PlayerPrefs.DeleteKey(key);
        foreach (var key in hatKeys) PlayerPrefs.DeleteKey(key);
        if (Const.LEADER_BOARD_ID.Length > 0) PlayerPrefs.DeleteKey(LeaderboardKey(Const.LEADER_BOARD_ID));
        PlayerPrefs.Save();
        Log.Info("progress reset");
        var data = gd;
        data.coin = 0;
        data.levelPassed = 0;
        data.bestScore = 0;
        ProgressReset?.Invoke();
        CoinsChanged?.Invoke(0);
    }

    /// <summary>Writes the hint timer start once per installation.</summary>
    public static void StartHintTimer(string seconds) => PlayerPrefs.SetString(HintTimerKey, seconds);

    /// <summary>One free hint is ready again.</summary>
    public static void RefillFreeHint() => PlayerPrefs.SetInt(FreeHintsKey, 1);

    /// <summary>Keeps a leaderboard's text; committed by the win that produced it.</summary>
    public static void StoreLeaderboard(string leaderboardId, string text) => PlayerPrefs.SetString(LeaderboardKey(leaderboardId), text);

    /// <summary>Forgets the listeners (tests start from a game that has never run).</summary>
    internal static void ResetForTests()
    {
        CoinsChanged = null;
        SettingsChanged = null;
        ProgressReset = null;
    }
}
