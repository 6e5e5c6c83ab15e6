using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// A yes-or-no question on a card ("Quit?", "Reset all progress?"): the answer yes runs what the asker gave, either
/// answer slides the card away. Esc answers no; Enter answers yes only where the question allows it, so that nothing
/// that cannot be undone happens from a key pressed out of habit.
/// </summary>
public sealed class PanelConfirm : Behaviour
{
    public const float ShownY = 40, HiddenY = 1400;

    public Transform? panel;
    public Text? title;
    public Text? message;
    public Button? btnYes;
    public Button? btnNo;
    public KeyCommands? keys;

    Action? onYes;
    bool answered;

    public bool IsOpen => gameObject.activeInHierarchy;

    /// <summary>Opens the card with these texts (localization keys); <paramref name="yes"/> runs on the answer yes.</summary>
    public void ask(string titleKey, string messageKey, string yesKey, string noKey, Action yes, bool enterAnswersYes)
    {
        onYes = yes;
        answered = false;
        if (title is not null) title.text = Localization.Get(titleKey);
        if (message is not null) message.text = Localization.Get(messageKey);
        MainScript.SetText(btnYes?.transform, null, Localization.Get(yesKey));
        MainScript.SetText(btnNo?.transform, null, Localization.Get(noKey));
        if (keys is not null) keys.main = enterAnswersYes ? btnYes : null;
        gameObject.SetActive(true);
        if (panel is null) return;
        Tween.Stop(panel.gameObject);
        panel.localPosition = panel.localPosition with { Y = HiddenY };
        Tween.MoveY(panel.gameObject, ShownY, 0.5f, local: true).RealTime();
    }

    /// <summary>The two buttons, by name: "btnYes" or "btnNo"; only the first answer of an opening counts.</summary>
    public void OnClick(GameObject g)
    {
        if (answered || g.name is not ("btnYes" or "btnNo")) return;
        answered = true;
        GameManager.getInstance().playSfx("click");
        var yes = g.name == "btnYes" ? onYes : null;
        onYes = null;
        Close();
        yes?.Invoke();
    }

    void Close()
    {
        if (panel is null) { OnClosed(); return; }
        Tween.Stop(panel.gameObject);
        Tween.MoveY(panel.gameObject, HiddenY, 0.4f, local: true).RealTime().SetEase(Ease.InQuad).CallbacksOn(gameObject).OnComplete(nameof(OnClosed));
    }

    public void OnClosed() => gameObject.SetActive(false);
}
