using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The level scene controller: links the scene to the game state, shows the level number and the coins,
/// counts the seconds, dispatches the buttons by name, fades in and out, and turns the level's report of
/// success or failure into the result panels.
/// </summary>
public sealed class MainScript : Behaviour
{
    static readonly WaitForSeconds OneSecond = new(1f);

    public int timeCount;
    public Text? txtCoin;
    public Text? txtLevel;
    public GameObject? spinButton;
    public int clevel;
    public GameObject? winPartical;
    public PanelDisplayTip? panelDisplayTip;
    public GameObject? panelAskTip;
    public GameObject? panelAskSkip;
    public GameObject? panelNotEnough;
    public GameObject? panelBuyCoin;
    public GameObject? panelWin;
    public GameObject? panelFail;
    public Image? mask;
    /// <summary>Shown instead of a scene that does not exist yet (past the last level).</summary>
    public GameObject? panelComingSoon;

    // A win report decides the level: a failure reported while the win panel is on its way no longer counts.
    bool winReported;

    static GameData gd => GameData.getInstance();

    protected override void OnEnable() => Progress.CoinsChanged += ShowCoins;

    protected override void OnDisable() => Progress.CoinsChanged -= ShowCoins;

    void ShowCoins(int balance)
    {
        if (txtCoin is not null) txtCoin.text = balance.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        // The sound manager loads the saved progress when it is first used; a level opened straight from the command
        // line must not meet it first in the middle of a report (its load resets the lock) or win with nothing loaded.
        GameManager.getInstance();
        initData();
        initView();
        StartCoroutine(waitAsecond());
        Time.timeScale = 0;
    }

    public void initData()
    {
        gd.main = this;
        gd.resetData();
        Time.timeScale = 1;
        gd.coin = Progress.Coins;
    }

    public void initView()
    {
        var sceneName = SceneManager.GetActiveScene().name;
        clevel = sceneName == "ShopMenu" ? 999999 : ParseLevel(sceneName);
        gd.cLevel = clevel;
        if (txtLevel is not null) txtLevel.text = "level" + clevel.ToString(CultureInfo.InvariantCulture);
        fadeOut();
        initGameView();
    }

    /// <summary>The number after the first five characters of a level scene's name ("level12" gives 12).</summary>
    public static int ParseLevel(string sceneName) =>
        sceneName.Length > 5 && int.TryParse(sceneName.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    public void initGameView()
    {
        ShowCoins(gd.coin);
        if (gd.cLevel >= GameData.totalLevel && GameObject.Find("btnSkip") is { } skip) skip.SetActive(false);
    }

    public IEnumerator<object?> waitAsecond()
    {
        while (true)
        {
            yield return OneSecond;
            timeCount++;
        }
    }

    /// <summary>Buttons bound to the controller's first dispatcher, by the pressed object's name.</summary>
    public void buttonHandler(GameObject g)
    {
        bool notEnded = !gd.isWin && !gd.isFail;
        switch (g.name)
        {
            case "btnTip":
                if (notEnded && !gd.isLock)
                {
                    panelAskTip?.SetActive(true);
                    panelAskTip?.GetComponent<PanelAskTip>()?.showMe();
                    GameManager.getInstance().playSfx("click");
                }
                break;
            case "btnSkip":
                if (!notEnded) break;
                GameManager.getInstance().playSfx("click");
                if (!gd.isLock)
                {
                    panelAskSkip?.SetActive(true);
                    panelAskSkip?.GetComponent<PanelAskSkip>()?.showMe();
                }
                break;
            case "btnSkipMenu":
                if (!notEnded) break;
                GameManager.getInstance().playSfx("click");
                GameObject.Find("PanelAskSkip")?.GetComponent<PanelAskSkip>()?.showMe();
                break;
            case "SpinButton":
                panelAskSkip?.SetActive(true);
                panelAskSkip?.GetComponent<PanelAskSkip>()?.showMe();
                break;
            case "btnNotEnoughCoin":
                if (!notEnded) break;
                gd.lockGame(true, true);
                GameManager.getInstance().playSfx("click");
                break;
            case "btnPause":
                // Once an outcome is reported (or a panel is open) the pause card cannot open: stopping time then
                // would freeze the level with nothing on screen to start it again.
                if (gd.isLock) break;
                Time.timeScale = 0;
                break;
            case "btnPauseClose":
                Time.timeScale = 1;
                break;
            case "btnRestart" or "btnRetry" or "btnRewind":
                SceneManager.LoadScene(SceneManager.GetActiveScene().name);
                GameManager.getInstance().playSfx("click");
                break;
            case "btnMain" or "btnLevel" or "btnTitle":
                GameManager.getInstance().playSfx("click");
                break;
            case "btnContinue":
                // Not placed in our scenes: the level selection's own continue button opens the furthest level.
                if (gd.cLevel < GameData.totalLevel - 1)
                {
                    gd.cLevel++;
                    LoadOrComingSoon("level" + (gd.cLevel + 1).ToString(CultureInfo.InvariantCulture), fade: false);
                    GameManager.getInstance().playSfx("click");
                }
                break;
        }
    }

    /// <summary>Buttons bound to the controller's second dispatcher: the result panels and the coin button.</summary>
    public void OnClick(GameObject g)
    {
        switch (g.name)
        {
            case "btnBuyCoin":
                panelBuyCoin?.SetActive(true);
                panelBuyCoin?.GetComponent<PanelBuyCoin>()?.showMe();
                spinButton?.SetActive(false);
                break;
            case "btnLevel":
                fadeIn("LevelMenu");
                break;
            case "btnTitle":
                fadeIn("MainMenu");
                break;
            case "btnRetry":
                fadeIn(SceneManager.GetActiveScene().name);
                break;
            case "btnNext":
                nextLevel();
                break;
            case "rewardVideo":
                GetComponent<rewardVideo>()?.ShowRewardBasedVideo();
                break;
        }
    }

    public void nextLevel()
    {
        // The last riddle's scene carries the ending of the chain, which its Next opens instead of another scene.
        if (GetComponentInChildren<PanelEnding>(true) is { } ending) { ending.showMe(); return; }
        LoadOrComingSoon(NextLevelScene, fade: true);
    }

    public void nextLevelSkip() => LoadOrComingSoon(NextLevelScene, fade: true);

    string NextLevelScene => "level" + (clevel + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the level after this one has a scene (past the last level there is none yet).</summary>
    public bool NextLevelExists => SceneManager.Exists(NextLevelScene);

    /// <summary>Whether the next level's scene reads without a fault; else the loader's error.</summary>
    public bool NextLevelLoads(out string? error) => SceneManager.CanLoad(NextLevelScene, out error);

    void LoadOrComingSoon(string scene, bool fade)
    {
        if (!SceneManager.Exists(scene))
        {
            showComingSoon();
            return;
        }
        if (fade) fadeIn(scene);
        else SceneManager.LoadScene(scene);
    }

    /// <summary>The end of the chain: a card that says more riddles are coming, with the way back.</summary>
    public void showComingSoon()
    {
        if (panelComingSoon is null) { fadeIn("LevelMenu"); return; }
        panelComingSoon.SetActive(true);
        panelComingSoon.GetComponent<PanelComingSoon>()?.showMe();
    }

    public void loadMainScene() => SceneManager.LoadScene("MainMenu");

    public void loadLevelScene() => SceneManager.LoadScene("LevelMenu");

    // ---- fades ------------------------------------------------------------------------

    public void fadeOut() => ScreenFade.Of(mask)?.FromBlack();

    public void fadeIn(string sceneName) => ScreenFade.ToScene(mask, sceneName);

    public void OnUpdateTween(float value) => ScreenFade.Of(mask)?.SetAlpha(value);

    public void fadeOutOver() => ScreenFade.Of(mask)?.Hide();

    public void fadeInOver(string sceneName) => SceneManager.LoadScene(sceneName);

    // ---- outcome ----------------------------------------------------------------------

    public void gameWin(bool directWin)
    {
        _ = directWin;
        // Once the win panel shows, the level is decided: a level that goes on reporting (the bonus level does so
        // every frame) must not start the result again and count the score down on the panel.
        if (gd.isFail || gd.isWin) return;
        gd.lockGame(true, false);
        // Reported again in the second before the panel shows: the result is under way already, and a second one
        // finishing after the next tick of the timer would show a lower score than the one recorded.
        if (winReported) return;
        winReported = true;
        if (winPartical is null)
        {
            GameManager.getInstance().playSfx("applaud");
            var confetti = Resources.Load<GameObject>("P_Confetti");
            if (confetti is not null) winPartical = GameObject.Instantiate(confetti);
        }
        StartCoroutine(win());
    }

    public void gameFailed()
    {
        if (gd.isWin || gd.isFail || winReported) return;
        gd.lockGame(true, false);
        GameManager.getInstance().playSfx("gamelose");
        gd.isFail = true;
        StartCoroutine(fail());
    }

    /// <summary>Stars for a time t against the target b: 3 within b, 2 within b + 3, 1 within b + 5.</summary>
    public static int StarsFor(int t, int b) => t <= StarLimit(3, b) ? 3 : t <= StarLimit(2, b) ? 2 : t <= StarLimit(1, b) ? 1 : 0;

    /// <summary>The most seconds that still earn <paramref name="stars"/> stars (1 to 3) against the target b.</summary>
    public static int StarLimit(int stars, int b) => stars >= 3 ? b : stars == 2 ? b + 3 : b + 5;

    public IEnumerator<object?> win()
    {
        yield return OneSecond;
        var panel = panelWin?.transform.Find("panel");
        if (panel is not null)
        {
            if (gd.cLevel < GameData.totalLevel) panel.Find("btnTitle")?.gameObject.SetActive(false);
            else panel.Find("btnNext")?.gameObject.SetActive(false);
        }
        gd.isWin = true;
        panelWin?.SetActive(true);
        PanelSlide.To(panel?.gameObject, 40, 1f, this);

        var record = Progress.RecordWin(gd.cLevel, timeCount, gd.getLevelBestScore(), OnBetterScore);
        SetText(panel, "wintitle", Localization.Get("wintitle"));
        SetText(panel?.Find("btnTitle"), null, Localization.Get("btnTitle"));
        SetText(panel, "levelscore", Localization.Get("levelscore") + " " + record.score.ToString(CultureInfo.InvariantCulture));
        for (int i = 1; i <= 3; i++)
        {
            var img = GameObject.Find("star" + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<Image>();
            if (img is not null) img.enabled = i <= record.stars;
        }
        ShowStarHint(panel, record.stars, gd.getLevelBestScore());
        ShowReplay(panel, !record.firstWin);
    }

    // The stars are explained: the time taken, and the time three stars needed.
    void ShowStarHint(Transform? panel, int stars, int target)
    {
        string t = timeCount.ToString(CultureInfo.InvariantCulture);
        string line = stars >= 3
            ? Localization.Get("winAllStars").Replace("{t}", t, StringComparison.Ordinal)
            : Localization.Get("winStarHint").Replace("{t}", t, StringComparison.Ordinal)
                .Replace("{b}", StarLimit(3, target).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        SetText(panel, "starHint", line);
    }

    // A level won before can be played again from its win panel; the levels button moves aside for it.
    static void ShowReplay(Transform? panel, bool replay)
    {
        var again = panel?.Find("btnRetry");
        if (again is null) return;
        again.gameObject.SetActive(replay);
        if (panel!.Find("btnLevel") is { } levels) levels.localPosition = levels.localPosition with { X = replay ? -135 : 0 };
    }

    // A better score: the game state's stars and total follow it and the new total goes to the leaderboard.
    void OnBetterScore(int stars)
    {
        if (gd.lvStar.Count == 0) return;
        if (gd.cLevel >= 0 && gd.cLevel < gd.lvStar.Count) gd.lvStar[gd.cLevel] = stars;
        gd.bestScore = Progress.SumScores(0, GameData.totalLevel - 1);
        GameManager.getInstance().submitGameCenter();
    }

    public IEnumerator<object?> fail()
    {
        yield return OneSecond;
        panelFail?.SetActive(true);
        var panel = panelFail?.transform.Find("panel");
        PanelSlide.To(panel?.gameObject, 40, 1f, this);
        SetText(panel, "failTitle", Localization.Get("failtitle"));
        SetText(panel?.Find("btnTitle"), null, Localization.Get("btnTitle"));
        SetText(panel?.Find("btnRetry"), null, Localization.Get("btnRetry"));
    }

    /// <summary>Sets the text of a child (or, with no name, the first text inside the object).</summary>
    internal static void SetText(Transform? parent, string? child, string value)
    {
        if (parent is null) return;
        var t = child is null ? parent : parent.Find(child);
        var text = t?.gameObject.GetComponent<Text>() ?? t?.gameObject.GetComponentInChildren<Text>(true);
        if (text is not null) text.text = value;
    }
}
