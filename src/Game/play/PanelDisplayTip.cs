using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Shows the hint of the current level (in the shop: the result of a spin).</summary>
public sealed class PanelDisplayTip : Behaviour
{
    public GameObject? gachaButton;
    public Transform? panel;
    /// <summary>In the hat shop: the hat the last spin won, handed over by the spin offer; -1 when none.</summary>
    public int spinResult = -1;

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
        ShowHint(!ShopMenu.IsOpen);
        if (ShopMenu.IsOpen)
        {
            ShowSpinResult();
            return;
        }
        MainScript.SetText(panel, "txtDisplayTipTitle", Localization.Get("tipTitle"));
        MainScript.SetText(panel, "txtDisplayTipContent", Localization.Get("level" + gd.cLevel.ToString(CultureInfo.InvariantCulture) + "tip"));
        MainScript.SetText(panel?.Find("btnClose"), null, Localization.Get("btnClose"));
    }

    // The frame holds both the hint's bulb and the spin's picture; each scene shows its own.
    void ShowHint(bool hint)
    {
        panel?.Find("bulb")?.gameObject.SetActive(hint);
        panel?.Find("resultImg")?.gameObject.SetActive(!hint);
    }

    // The hat was drawn and saved with the payment; here it is shown, the progress read again and its tile opened.
    void ShowSpinResult()
    {
        int k = spinResult;
        spinResult = -1;
        MainScript.SetText(panel, "txtDisplayTipTitle", "Result");
        MainScript.SetText(panel?.Find("btnClose"), null, Localization.Get("btnClose"));
        if (k < 0 || k >= GameData.totalItem) return;
        Log.Info("spin: hat " + k.ToString(CultureInfo.InvariantCulture) + " of " + GameData.totalItem.ToString(CultureInfo.InvariantCulture));
        MainScript.SetText(panel, "txtDisplayTipContent", k.ToString(CultureInfo.InvariantCulture) + " ");
        if (panel?.Find("resultImg")?.gameObject is { } img && img.GetComponent<Image>() is { } picture)
        {
            picture.sprite = Resources.Load<Sprite>(ShopMenu.HatPicture(k));
            // The hat comes forward as the panel lands.
            img.transform.localScale = new System.Numerics.Vector3(0.3f, 0.3f, 1);
            Tween.ScaleTo(img, System.Numerics.Vector3.One, 0.8f).SetEase(Ease.OutBack).RealTime();
        }
        GameManager.getInstance().init();
        if (GameObject.Find(ShopMenu.TileName(k)) is { } tile) ShopMenu.ShowOwnership(tile.transform, k, owned: true);
    }

    public void close()
    {
        if (closing) return;
        closing = true;
        GameManager.getInstance().playSfx("click");
        panel ??= transform.Find("panel");
        PanelSlide.To(panel?.gameObject, 500, 1f, this, nameof(OnHideCompleted));
        ShopMenu.SpinButtonOr(gachaButton)?.SetActive(true);
    }

    public void OnShowCompleted() => gd.lockGame(true, true);

    public void OnHideCompleted()
    {
        gameObject.SetActive(false);
        gd.lockGame(false, true);
    }
}
