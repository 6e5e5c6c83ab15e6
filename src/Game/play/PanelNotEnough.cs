/*
 * Fills and slides in a card with two ways out, both guarded by one answer per opening. Cancel
 * ends in OnHideCompleted, which releases the game lock, while buying ends in OnHideCompleted2,
 * because the coin panel has by then taken the lock over.
 */
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Says the coins are not enough and offers the coin panel.</summary>
public sealed class PanelNotEnough : Behaviour
{
    public GameObject? panel;
    public GameObject? panelBuyCoin;
    public GameObject? gachaButton;

    bool answered;

    static GameData gd => GameData.getInstance();

    public void showMe()
    {
        answered = false;
        var p = panel?.transform;
        MainScript.SetText(p, "tiptitle", Localization.Get("notEnoughTitle"));
        MainScript.SetText(p, "tipcosttip", ShopMenu.IsOpen ? "Spin for new Skin cost 120 coins." : Localization.Get("notEnoughHit"));
        MainScript.SetText(p?.Find("btnBuyCoin"), null, Localization.Get("btnBuy"));
        MainScript.SetText(p?.Find("btnCancel"), null, Localization.Get("btnCancel"));
        PanelSlide.To(panel, 40, 1f, this);
        gd.lockGame(true, true);
    }

    public void OnClick(GameObject g)
    {
        if (answered) return;
        switch (g.name)
        {
            case "btnBuyCoin":
                // Set inside the two cases, not above the switch, so a press on an object with
                // another name does not use up the answer.
                answered = true;
                GameManager.getInstance().playSfx("click");
                PanelSlide.To(panel, 460, 1f, this, nameof(OnHideCompleted2));
                // Opened while this card is still sliding out, so the game is never unlocked
                // between the two panels.
                panelBuyCoin?.SetActive(true);
                panelBuyCoin?.GetComponent<PanelBuyCoin>()?.showMe();
                break;
            case "btnCancel":
                answered = true;
                GameManager.getInstance().playSfx("click");
                PanelSlide.To(panel, 460, 1f, this, nameof(OnHideCompleted));
                ShopMenu.SpinButtonOr(gachaButton)?.SetActive(true);
                break;
        }
    }

    public void OnHideCompleted()
    {
        gameObject.SetActive(false);
        gd.lockGame(false, true);
    }

    /// <summary>Hands over to the coin panel: the lock stays.</summary>
    public void OnHideCompleted2() => gameObject.SetActive(false);
}
