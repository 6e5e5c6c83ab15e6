using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The main menu: start (to the level selection, loaded in the background), the hat shop, the leaderboard, three web
/// links, and the music and effects toggles (a toggle that is on means muted). Presses arrive by the pressed object's
/// name; every handled one plays "click" first.
/// </summary>
public sealed class PanelMain : Behaviour
{
    /// <summary>Shown while the level selection loads.</summary>
    public GameObject? loadingImg;
    /// <summary>The load's progress.</summary>
    public Slider? sl;
    public Text? btnStart;
    public Text? btnMore;
    public Text? btnReview;
    public Toggle? toggleMusic;
    public Toggle? toggleSFX;
    /// <summary>Full-screen black image for the fades.</summary>
    public Image? mask;
    public GameObject? panelFade;
    /// <summary>A small card for things that are not there yet.</summary>
    public MenuToast? toast;
    /// <summary>The question Esc asks on the main menu: quit the game?</summary>
    public PanelConfirm? quitCard;
    public SettingsCard? settings;

    static GameData gd => GameData.getInstance();
    static GameManager sound => GameManager.getInstance();

    protected override void Start()
    {
        sound.init();
        fadeOut();
        // Set quietly: the state comes from the saves, so there is nothing to click or store.
        toggleMusic?.SetIsOnWithoutNotify(gd.isSoundOn == 1);
        toggleSFX?.SetIsOnWithoutNotify(gd.isSfxOn == 1);
        ShowToggleIcons();
        Localization.Instance?.SetLanguage(gd.GetSystemLaguage());
        initView();
        // The background music starts with the menu unless it is muted (a track already playing goes on).
        sound.playMusic("bgmusic", false);
    }

    protected override void OnEnable()
    {
        Progress.SettingsChanged += OnSettingsChanged;
        if (Localization.Instance is { } loc) loc.onLocalize += initView;
    }

    protected override void OnDisable()
    {
        Progress.SettingsChanged -= OnSettingsChanged;
        if (Localization.IsInstance && Localization.Instance is { } loc) loc.onLocalize -= initView;
    }

    // A slider of the settings card moved: the toggles show what it means.
    void OnSettingsChanged()
    {
        toggleMusic?.SetIsOnWithoutNotify(gd.isSoundOn == 1);
        toggleSFX?.SetIsOnWithoutNotify(gd.isSfxOn == 1);
        ShowToggleIcons();
    }

    protected override void Update() => Time.timeScale = 1;

    /// <summary>Esc on the bare menu: asks whether to quit (Enter answers yes, Esc no).</summary>
    public void askQuit()
    {
        if (quitCard is null) { Application.Quit(); return; }
        GameManager.getInstance().playSfx("click");
        quitCard.ask("quitTitle", "quitText", "btnQuit", "btnStay", Application.Quit, enterAnswersYes: true);
    }

    public void initView()
    {
        var t = GameObject.Find("btnStart")?.GetComponentInChildren<Text>(true);
        if (t is not null) t.text = Localization.Get("btnStart");
    }

    public void OnClick(GameObject g)
    {
        switch (g.name)
        {
            case "btnStart":
                sound.playSfx("click");
                ChangeScene("LevelMenu");
                fadeIn("LevelMenu");
                break;
            case "Shop":
                sound.playSfx("click");
                // The hat shop is still being built: say so rather than do nothing.
                if (!SceneManager.Exists("ShopMenu") && toast is not null) toast.show(Localization.Get("shopTitle"), Localization.Get("shopSoon"));
                else SceneManager.LoadScene("ShopMenu");
                break;
            case "btnGC":
                sound.playSfx("click");
                sound.ShowLeaderboard();
                break;
            case "btnMore":
                sound.playSfx("click");
                Links.Open(Const.STORE_URL);
                break;
            case "btnReview":
                sound.playSfx("click");
                Links.Open(Const.ReviewLink());
                break;
            case "btnPrivacy":
                sound.playSfx("click");
                Links.Open(Const.PRIVACY_URL);
                break;
        }
    }

    public void OnToggle(Toggle toggle)
    {
        switch (toggle.name)
        {
            case "ToggleMusic":
                sound.playSfx("click");
                gd.isSoundOn = toggle.isOn ? 1 : 0;
                if (toggle.isOn) sound.stopBGMusic();
                else sound.playMusic("bgmusic", false);
                Progress.SetMusic(gd.isSoundOn);
                break;
            case "ToggleSfx":
                // Before the change: muting still clicks, unmuting does not.
                sound.playSfx("click");
                gd.isSfxOn = toggle.isOn ? 1 : 0;
                if (toggle.isOn) sound.stopAllSFX();
                Progress.SetEffects(gd.isSfxOn);
                break;
        }
        ShowToggleIcons();
    }

    // The crossed-out picture is the toggle's mark; the plain one hides while it shows.
    void ShowToggleIcons()
    {
        foreach (var t in (ReadOnlySpan<Toggle?>)[toggleMusic, toggleSFX])
        {
            var plain = t?.transform.Find("icon")?.gameObject.GetComponent<Image>();
            if (plain is not null) plain.enabled = !t!.isOn;
        }
    }

    public void ChangeScene(string s) => StartCoroutine(LoadAsynchronously(s));

    public IEnumerator<object?> LoadAsynchronously(string s)
    {
        loadingImg?.SetActive(true);
        var op = SceneManager.LoadSceneAsync(s);
        if (op is null) yield break;
        while (!op.isDone)
        {
            if (sl is not null) sl.value = Math.Clamp(op.progress / 0.9f, 0f, 1f);
            yield return null;
        }
    }

    // ---- fades ------------------------------------------------------------------------

    public void fadeOut() => ScreenFade.Of(mask)?.FromBlack();

    /// <summary>Asks for the scene at once, then darkens; refused while the mask is up (the opening fade).</summary>
    public void fadeIn(string sceneName)
    {
        var fade = ScreenFade.Of(mask);
        if (fade is null) { SceneManager.LoadScene(sceneName); return; }
        if (fade.Busy) return;
        // The menu asks for the scene before its fade as well as after it; the level selection is on its way already.
        SceneManager.LoadScene(sceneName);
        fade.ToBlack(sceneName);
    }

    public void fadeInOver(string sceneName) => SceneManager.LoadScene(sceneName);

    public void fadeOutOver() => ScreenFade.Of(mask)?.Hide();

    public void OnUpdateTween(float value) => ScreenFade.Of(mask)?.SetAlpha(value);
}
