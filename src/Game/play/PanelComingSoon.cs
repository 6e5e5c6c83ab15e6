using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The end of the chain: "More riddles soon", with the way to the level selection and the menu.
/// Shown instead of a level that has no scene yet.
/// </summary>
public sealed class PanelComingSoon : Behaviour
{
    public Transform? panel;

    public void showMe()
    {
        MainScript.SetText(panel, "title", Localization.Get("comingSoonTitle"));
        MainScript.SetText(panel, "text", Localization.Get("comingSoonText"));
        MainScript.SetText(panel?.Find("btnLevel"), null, Localization.Get("btnLevels"));
        MainScript.SetText(panel?.Find("btnTitle"), null, Localization.Get("btnTitle"));
        PanelSlide.To(panel?.gameObject, 40, 1f, this);
        // The level underneath holds still while the card is up: nothing can be won or lost behind it.
        GameData.getInstance().lockGame(true, true);
    }
}
