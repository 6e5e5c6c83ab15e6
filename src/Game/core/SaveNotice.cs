using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Tells the player, once a run, what happened to the saves when it matters to them: that progress cannot be saved
/// (a read-only folder, or no store at all), that the saves and their backups were damaged and the game starts
/// afresh, or that saving stopped working while playing (a full disk). The card waits for a scene that has the text
/// table, stays over scene changes, and goes when its button is pressed.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string ObjectName = "saveNotice";
    /// <summary>Where the card rests: at the top, above the screen's own cards and buttons.</summary>
    const float ShownY = 430;

    public Transform? panel;
    public Text? title;
    public Text? message;
    public Image? icon;
    public Sprite? readOnlyIcon;
    public Sprite? lostIcon;

    static bool shown;
    static string? pending;

    /// <summary>Watches the scene loads and the saving of a new run.</summary>
    public static void Install()
    {
        shown = false;
        pending = null;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
        Progress.SavesProblemSaid -= OnProblem;
        Progress.SavesProblemSaid += OnProblem;
    }

    static void OnSceneLoaded(Scene scene) => Show(Progress.SavesNotice() ?? pending ?? (Progress.SavesProblem is null ? null : "saves"));

    // Said in the middle of a frame: the card is made at the next one, in whatever scene is there.
    static void OnProblem(string line)
    {
        pending = "saves";
        Deferred.Next(() => Show(pending));
    }

    static void Show(string? what)
    {
        if (shown || what is null || !Localization.IsInstance) return;
        shown = true;
        var template = Resources.Load<GameObject>("SaveNotice");
        if (template is null) { Log.Warn("save notice: no SaveNotice prefab; " + what + " not shown"); return; }
        var go = GameObject.Instantiate(template);
        go.name = ObjectName;
        GameObject.DontDestroyOnLoad(go);
        go.GetComponent<SaveNotice>()?.showMe(what);
    }

    public void showMe(string what)
    {
        if (title is not null) title.text = Localization.Get(what + "Title");
        if (message is not null) message.text = Localization.Get(what + "Text");
        if (icon is not null) icon.sprite = what == "saveLost" ? lostIcon : readOnlyIcon;
        MainScript.SetText(panel?.Find("btnClose"), null, Localization.Get("btnClose"));
        gameObject.SetActive(true);
        PanelSlide.To(panel?.gameObject, ShownY, 1f, this);
        Log.Info("save notice: " + what);
    }

    public void OnClick(GameObject g)
    {
        GameManager.getInstance().playSfx("click");
        PanelSlide.To(panel?.gameObject, 1400, 0.6f, this, nameof(OnHideCompleted));
    }

    public void OnHideCompleted() => GameObject.Destroy(gameObject);
}
