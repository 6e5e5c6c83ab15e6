using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Tells the player on screen, once a run, that progress is not being saved (a data folder that cannot be written):
/// a card at the top of every screen for a few seconds, above everything, sent away early by a press on it.
/// </summary>
public sealed class SavesNotice : Behaviour
{
    public const string ObjectName = "savesNotice";
    const float ShownY = 500, HiddenY = 800, Seconds = 7f;

    static bool shown;

    RectTransform? card;
    float left = Seconds;
    bool leaving;

    /// <summary>Listens for the problem, and shows one already said while the game booted.</summary>
    public static void Install()
    {
        shown = false;
        Progress.SavesProblemSaid -= OnProblem;
        Progress.SavesProblemSaid += OnProblem;
        if (Progress.SavesProblem is not null) OnProblem(Progress.SavesProblem);
    }

    // The first scene is not there yet while the game boots: the card is made at the next frame.
    static void OnProblem(string line) => Deferred.Next(Show);

    static void Show()
    {
        if (shown) return;
        shown = true;
        var root = UiBuilder.Canvas(ObjectName, 1100);
        GameObject.DontDestroyOnLoad(root);
        var card = UiBuilder.Image(root.transform, "card", Resources.Load<Sprite>("banner_notice"), new Vector2(660, 170), new Vector2(0, HiddenY));
        card.AddComponent<Button>().onClick.Add(new UiBinding { target = root, method = nameof(OnClick) });
        UiBuilder.Label(card.transform, "title", Localization.Get("savesTitle"), 34, new Vector2(580, 52), new Vector2(14, 36), Palette.Red).GetComponent<Text>()!.bold = true;
        UiBuilder.Label(card.transform, "message", Localization.Get("savesText"), 28, new Vector2(580, 80), new Vector2(14, -26), Palette.Ink);
        var notice = root.AddComponent<SavesNotice>();
        notice.card = (RectTransform)card.transform;
        Tween.MoveY(card, ShownY, 0.45f, local: true).RealTime();
    }

    protected override void Update()
    {
        if (leaving) return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0) Leave();
    }

    public void OnClick(GameObject g) => Leave();

    void Leave()
    {
        if (leaving || card is null) return;
        leaving = true;
        Tween.MoveY(card.gameObject, HiddenY, 0.35f, local: true).RealTime().OnComplete(nameof(OnGone), null, gameObject);
    }

    public void OnGone() => GameObject.Destroy(gameObject);
}
