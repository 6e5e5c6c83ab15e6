using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The one record of the player's progress and of the level being played, shared by every scene.
/// Progress mirrors the preference store; the per-scene values are prepared again by <see cref="resetData"/>.
/// </summary>
public sealed class GameData
{
    /// <summary>The bound past which a level number counts as beyond the last level.</summary>
    public const int totalLevel = 1409;
    /// <summary>The number of hats.</summary>
    public const int totalItem = 10;

    static GameData? instance;

    public int levelPassed;
    public int cLevel;
    public int bestScore;
    /// <summary>1 = music muted.</summary>
    public int isSoundOn;
    /// <summary>1 = sound effects muted.</summary>
    public int isSfxOn;
    public int tipRemain;
    public int coin;
    public MainScript? main;
    public List<int> lvStar = new();
    public List<int> itemLock = new();
    public bool isWin;
    public bool isFail;
    public bool islock;
    public string tickStartTime = "0";
    public bool cLvShowedTip;

    GameData() { }

    public static GameData getInstance() => instance ??= new GameData();

    /// <summary>Drops the instance so that a test starts from a fresh one; the game never does this.</summary>
    internal static void ResetForTests() => instance = null;

    public bool isLock => islock;

    /// <summary>Prepares the per-scene values and reads the free-hint counter and the hint timer start.</summary>
    public void resetData()
    {
        itemLock = new List<int>();
        islock = false;
        isWin = false;
        isFail = false;
        tipRemain = Progress.FreeHints;
        tickStartTime = Progress.HintTimerStart;
        if (tickStartTime == "0")
        {
            // Fifty days back, so the first free hint is ready at once.
            tickStartTime = (DateTime.Now.AddDays(-50).Ticks / 10_000_000).ToString(CultureInfo.InvariantCulture);
            Progress.StartHintTimer(tickStartTime);
        }
        cLvShowedTip = false;
    }

    /// <summary>
    /// Reads the saved progress after <see cref="resetData"/>: the total score, the unlocked level, stars, hats
    /// and the two mute settings. The lists are built afresh each time, so they never grow past their bounds.
    /// </summary>
    internal void loadProgress()
    {
        bestScore = Progress.SumScores(1, totalLevel);

        levelPassed = Progress.LevelPassed;
        Log.Info("current passed level = " + levelPassed.ToString(CultureInfo.InvariantCulture));

        lvStar = new List<int>(totalLevel + 1);
        for (int n = 0; n <= totalLevel; n++) lvStar.Add(Progress.LevelStars(n));

        itemLock = new List<int>(totalItem + 1);
        for (int k = 0; k <= totalItem; k++) itemLock.Add(Progress.HatState(k));

        isSoundOn = Progress.MusicSetting;
        isSfxOn = Progress.EffectsSetting;
        Log.Info("soundstate:" + isSoundOn.ToString(CultureInfo.InvariantCulture) + "sfxstate:" + isSfxOn.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Target time of the active scene in whole seconds; the stars of a win are measured against it.</summary>
    public int getLevelBestScore() => SceneManager.GetActiveScene().name switch
    {
        "level1" => 2,
        "level2" => 3,
        "level3" => 3,
        "level4" => 13,
        "level5" => 3,
        "level6" => 11,
        "level7" => 13,
        "level8" => 5,
        "level9" => 4,
        "level10" => 10,
        "level11" => 4,
        "level12" => 3,
        "level13" => 4,
        "level14" => 6,
        "level15" => 9,
        "level16" => 5,
        "level17" => 6,
        "level18" => 9,
        "level19" => 3,
        "level20" => 2,
        "level21" => 10,
        // The bonus level: clearing a heap of up to 360 blocks takes minutes, not seconds.
        "level23" => 150,
        _ => 10,
    };

    /// <summary>Sets the input lock; with <paramref name="stopTime"/> also freezes (lock) or restarts (unlock) game time.</summary>
    public void lockGame(bool _lock, bool stopTime)
    {
        islock = _lock;
        if (stopTime) Time.timeScale = _lock ? 0f : 1f;
    }

    /// <summary>The language index to show: the one the player chose in the settings, else 0 (the first language).</summary>
    public int GetSystemLaguage() => Math.Max(0, Progress.Language);
}
