/*
 * Slides the coin card in under the game lock and out again on "btnClose". The lock is released,
 * and the spin button shown, only when the outward slide ends and calls back by name with the tag
 * "buyClose".
 */
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>The coin panel: the ways to get coins, and its close button.</summary>
public sealed class PanelBuyCoin : Behaviour
{
    public GameObject? panel;
    public GameObject? spinButton;

    bool closing;

    static GameData gd => GameData.getInstance();

    public void showMe()
    {
        panel = transform.Find("panel")?.gameObject;
        closing = false;
        initView();
        gd.lockGame(true, true);
        PanelSlide.To(panel, 40, 1f, this);
    }

    public void initView()
    {
        var p = panel?.transform;
        MainScript.SetText(p, "title", Localization.Get("titleShop"));
        MainScript.SetText(p?.Find("btnClose"), null, Localization.Get("btnClose"));
    }

    public void OnClick2(GameObject g)
    {
        if (g.name != "btnClose" || closing) return;
        // Set before the slide starts: the object stays active for that whole second, and another
        // press would replay the click and start a second slide.
        closing = true;
        GameManager.getInstance().playSfx("click");
        panel = transform.Find("panel")?.gameObject;
        PanelSlide.To(panel, 600, 1f, this, nameof(OnHideCompleted), "buyClose");
    }

    public void OnHideCompleted(string str)
    {
        if (str != "buyClose") return;
        gameObject.SetActive(false);
        gd.lockGame(false, true);
        ShopMenu.SpinButtonOr(spinButton)?.SetActive(true);
    }
}
