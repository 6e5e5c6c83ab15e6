using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Offers to skip the level for 60 coins.</summary>
public sealed class PanelAskSkip : Behaviour
{
    public const int Price = 60;

    public Transform? panel;
    public GameObject? panelNotEnough;
    public GameObject? panelDisplayTip;
    public GameObject? gachaButton;

    bool answered;

    static GameData gd => GameData.getInstance();

    public void initView() => PanelSlide.FillQuestion(panel, "skiptitle", "askSkipTitle", "skiptip", "askSkipHit");

    public void showMe()
    {
        initView();
        answered = false;
        if (gd.coin < Price)
        {
            gachaButton?.SetActive(false);
            panelNotEnough?.SetActive(true);
            panelNotEnough?.GetComponent<PanelNotEnough>()?.showMe();
            gameObject.SetActive(false);
        }
        else
        {
            panelNotEnough?.SetActive(false);
            PanelSlide.To(panel?.gameObject, 40, 1f, this);
        }
        gd.lockGame(true, true);
    }

    public void OnClick(GameObject g)
    {
        if (answered) return;
        switch (g.name)
        {
            case "btnCancel":
                answered = true;
                GameManager.getInstance().playSfx("click");
                SlideOut();
                break;
            case "btnYes":
                answered = true;
                GameManager.getInstance().playSfx("click");
                var main = gd.main;
                // Past the last level there is nothing to skip to: take no coins for it.
                if (main is not null && !main.NextLevelExists)
                {
                    // The card takes over the lock: this panel leaves without unlocking.
                    PanelSlide.To(panel?.gameObject, 460, 1f, this, nameof(OnHandedOver));
                    main.showComingSoon();
                    break;
                }
                // A next level that would not load is not paid for: the player stays, with every coin.
                if (main is not null && !main.NextLevelLoads(out var why))
                {
                    Log.Error($"skip refused, no coins taken: {why}");
                    SlideOut();
                    break;
                }
                if (!Progress.TrySpend(Price))
                {
                    SlideOut();
                    break;
                }
                SlideOut();
                main?.nextLevelSkip();
                break;
        }
    }

    void SlideOut() => PanelSlide.To(panel?.gameObject, 460, 1f, this, nameof(OnHideCompleted));

    public void OnHandedOver() => gameObject.SetActive(false);

    public void OnHideCompleted()
    {
        gameObject.SetActive(false);
        gd.lockGame(false, true);
    }
}
