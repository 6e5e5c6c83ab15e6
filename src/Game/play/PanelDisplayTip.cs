using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Shows the hint of the current level (in the shop: the result of a spin).</summary>
public sealed class PanelDisplayTip : Behaviour
{
    public GameObject? gachaButton;
    public Transform? panel;

    bool closing;

    static GameData gd => GameData.getInstance();

    public void showMe()
    {
        panel = transform.Find("panel");
        closing = false;
        initView();
        gd.cLvShowedTip = true;
        PanelSlide.To(panel?.gameObject, 40, 1f, this, nameof(OnShowCompleted));
        gd.lockGame(true, true);
    }

    public void initView()
    {
        MainScript.SetText(panel, "txtDisplayTipTitle", Localization.Get("tipTitle"));
        MainScript.SetText(panel, "txtDisplayTipContent", Localization.Get("level" + gd.cLevel.ToString(CultureInfo.InvariantCulture) + "tip"));
        MainScript.SetText(panel?.Find("btnClose"), null, Localization.Get("btnClose"));
    }

    public void close()
    {
        if (closing) return;
        closing = true;
        GameManager.getInstance().playSfx("click");
        panel ??= transform.Find("panel");
        PanelSlide.To(panel?.gameObject, 500, 1f, this, nameof(OnHideCompleted));
        gachaButton?.SetActive(true);
    }

    public void OnShowCompleted() => gd.lockGame(true, true);

    public void OnHideCompleted()
    {
        gameObject.SetActive(false);
        gd.lockGame(false, true);
    }
}
