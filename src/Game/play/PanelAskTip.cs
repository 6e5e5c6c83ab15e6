using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Asks whether to spend 20 coins on the hint of this level.</summary>
public sealed class PanelAskTip : Behaviour
{
    public const int Price = 20;

    public Transform? panel;
    public GameObject? panelNotEnough;
    public GameObject? panelDisplayTip;

    // Every paid action happens once per opening of the panel: a second press while it slides out does nothing.
    bool answered;

    static GameData gd => GameData.getInstance();

    public void initView() => PanelSlide.FillQuestion(panel, "tiptitle", "askTipTitle", "tipcosttip", "askTipHit");

    public void showMe()
    {
        initView();
        answered = false;
        // A hint already bought in this attempt shows again at once, whatever the balance now.
        if (gd.cLvShowedTip)
        {
            panelNotEnough?.SetActive(false);
            PanelSlide.To(panel?.gameObject, 460, 1f, this);
            panelDisplayTip?.SetActive(true);
            panelDisplayTip?.GetComponent<PanelDisplayTip>()?.showMe();
            gameObject.SetActive(false);
            gd.lockGame(true, true);
            return;
        }
        if (gd.coin < Price)
        {
            panelNotEnough?.SetActive(true);
            panelNotEnough?.GetComponent<PanelNotEnough>()?.showMe();
            gameObject.SetActive(false);
            gd.lockGame(true, true);
            return;
        }
        panelNotEnough?.SetActive(false);
        PanelSlide.To(panel?.gameObject, 40, 0.7f, this);
        gd.lockGame(true, true);
    }

    public void OnClick(GameObject g)
    {
        if (!PanelSlide.Answer(ref answered, g)) return;
        SlideOut();
        // The balance was tested when the question opened; it cannot change while the panel is open, and a
        // shortfall would still never take it below zero.
        if (g.name != "btnYes" || !Progress.TrySpend(Price)) return;
        panelDisplayTip?.SetActive(true);
        panelDisplayTip?.GetComponent<PanelDisplayTip>()?.showMe();
    }

    void SlideOut() => PanelSlide.To(panel?.gameObject, 460, 1f, this, nameof(OnHideCompleted));

    public void OnHideCompleted()
    {
        gameObject.SetActive(false);
        gd.lockGame(false, true);
    }
}
