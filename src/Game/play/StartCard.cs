using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The card every level opens with, while game time stands still: "Level N", the riddle's question and any
/// desktop hint; its button "btnPauseClose" starts the level. The pause button opens it again as a pause card.
/// </summary>
public sealed class StartCard : Behaviour
{
    /// <summary>The whole overlay: a dim full-screen blocker with the card on it.</summary>
    public GameObject? overlay;
    public Transform? panel;
    public Text? title;
    public Text? question;
    public Text? desktopHint;
    public Text? buttonLabel;
    /// <summary>Shown on the pause card only (restart, levels, menu, settings).</summary>
    public GameObject? pauseButtons;
    /// <summary>The times of three, two and one star, in the children "three", "two", "one" (each with a "limit" text).</summary>
    public GameObject? targets;
    /// <summary>What the keys do here; on the start card only, where the pause buttons are not.</summary>
    public GameObject? keysHint;

    bool paused;

    protected override void Start() => Open(pause: false);

    protected override void OnEnable()
    {
        if (Localization.Instance is { } loc) loc.onLocalize += OnLocalize;
    }

    protected override void OnDisable()
    {
        if (Localization.IsInstance && Localization.Instance is { } loc) loc.onLocalize -= OnLocalize;
    }

    // A language chosen on the settings card over the pause card changes the card at once.
    public void OnLocalize()
    {
        if (IsOpen) Fill(paused);
    }

    public bool IsOpen => overlay is not null && overlay.activeInHierarchy;

    public void Open(bool pause)
    {
        paused = pause;
        Fill(pause);
        pauseButtons?.SetActive(pause);
        keysHint?.SetActive(!pause);
        overlay?.SetActive(true);
        SetBlocking(true);
        if (panel is not null)
        {
            // A card still sliding away must not hide the one opening now.
            Tween.Stop(panel.gameObject);
            panel.localPosition = new System.Numerics.Vector3(0, 1400, 0);
            Tween.MoveY(panel.gameObject, 40, 0.6f, local: true).RealTime();
        }
        Time.timeScale = 0;
    }

    void Fill(bool pause)
    {
        var gd = GameData.getInstance();
        int n = gd.cLevel;
        string num = n.ToString(CultureInfo.InvariantCulture);
        if (title is not null) title.text = pause ? Localization.Get("pauseTitle") : Localization.Get("levelTitle") + " " + num;
        if (question is not null) question.text = Localization.Get("level" + num + "ask");
        if (desktopHint is not null)
        {
            string key = "level" + num + "desk";
            string hint = Localization.Get(key);
            desktopHint.text = hint == key ? "" : hint;
        }
        if (buttonLabel is not null) buttonLabel.text = Localization.Get(pause ? "btnResume" : "btnGo");
        if (targets is not null)
        {
            int b = gd.getLevelBestScore();
            foreach (var (child, stars) in (ReadOnlySpan<(string, int)>)[("three", 3), ("two", 2), ("one", 1)])
                MainScript.SetText(targets.transform.Find(child), "limit", LevelClock.LimitText(MainScript.StarLimit(stars, b)));
        }
    }

    /// <summary>Bound to the card's button next to the controller's "btnPauseClose".</summary>
    public void Close()
    {
        if (panel is null) return;
        // The level is live from the press on: the sliding card no longer takes presses.
        SetBlocking(false);
        GameManager.getInstance().playSfx("click");
        Tween.MoveY(panel.gameObject, 1400, 0.5f, local: true).RealTime().SetEase(Ease.InQuad).CallbacksOn(gameObject).OnComplete(nameof(OnClosed));
    }

    public void OnClosed() => overlay?.SetActive(false);

    List<Graphic>? blockers;

    void SetBlocking(bool on)
    {
        if (overlay is null) return;
        // The graphics that take presses as the scene made them; they stop and start taking them together.
        blockers ??= overlay.GetComponentsInChildren<Graphic>(includeInactive: true).FindAll(static g => g.raycastTarget);
        foreach (var g in blockers) g.raycastTarget = on;
    }

    /// <summary>Bound to the HUD's pause button next to the controller's "btnPause".</summary>
    public void Pause()
    {
        var gd = GameData.getInstance();
        if (gd.isWin || gd.isFail || gd.isLock) return;
        GameManager.getInstance().playSfx("click");
        Open(pause: true);
    }
}
