using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// A small card that slides down over the top of a menu to tell the player something in words (a level that is not
/// there yet, a level still locked) and slides away after a few seconds, or at once when pressed. It covers only
/// itself, so the menu under it stays usable.
/// </summary>
public sealed class MenuToast : Behaviour
{
    public RectTransform? card;
    public Text? title;
    public Text? message;
    /// <summary>Local height of the card while shown, and off the screen while hidden.</summary>
    public float shownY = 445;
    public float hiddenY = 900;
    /// <summary>Real seconds the card stays before it slides away.</summary>
    public float seconds = 3f;

    Routine? hiding;
    WaitForSecondsRealtime? stay;

    public bool isShown => gameObject.activeInHierarchy;

    public void show(string titleText, string messageText)
    {
        if (title is not null) title.text = titleText;
        if (message is not null) message.text = messageText;
        if (!gameObject.ActiveSelf)
        {
            if (card is not null) card.localPosition = card.localPosition with { Y = hiddenY };
            gameObject.SetActive(true);
        }
        if (!gameObject.activeInHierarchy) return;
        if (card is not null)
        {
            Tween.Stop(card.gameObject);
            Tween.MoveY(card.gameObject, shownY, 0.45f, local: true).RealTime();
        }
        StopCoroutine(hiding);
        hiding = StartCoroutine(hideLater());
    }

    public void hide()
    {
        if (!gameObject.activeInHierarchy) return;
        StopCoroutine(hiding);
        hiding = null;
        if (card is null) { OnHideCompleted(); return; }
        Tween.Stop(card.gameObject);
        Tween.MoveY(card.gameObject, hiddenY, 0.35f, local: true).RealTime().OnComplete(nameof(OnHideCompleted), null, gameObject);
    }

    /// <summary>The card itself is the button that sends it away.</summary>
    public void OnClick(GameObject g) => hide();

    public void OnHideCompleted() => gameObject.SetActive(false);

    IEnumerator<object?> hideLater()
    {
        yield return stay ??= new WaitForSecondsRealtime(seconds);
        hide();
    }
}
