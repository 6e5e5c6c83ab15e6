using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Offers to skip the level for 60 coins (in the hat shop: a spin for a random hat).</summary>
public sealed class PanelAskSkip : Behaviour
{
    public const int Price = 60;

    static readonly WaitForSecondsRealtime SpinSeconds = new(1f);

    public Transform? panel;
    public GameObject? panelNotEnough;
    public GameObject? panelDisplayTip;
    public GameObject? gachaButton;

    bool answered;
    // A spin paid for whose result is still to show (the hat index), or -1.
    int pendingHat = -1;

    static GameData gd => GameData.getInstance();

    GameObject? spinButton => ShopMenu.SpinButtonOr(gachaButton);

    public void initView()
    {
        if (!ShopMenu.IsOpen)
        {
            PanelSlide.FillQuestion(panel, "skiptitle", "askSkipTitle", "skiptip", "askSkipHit");
            return;
        }
        MainScript.SetText(panel, "skiptitle", "Spin to Win new Skins!");
        MainScript.SetText(panel, "skiptip", "One Spin cost 120");
        // The scene's captions: the same panel is shared with the levels, so they come from the same keys.
        MainScript.SetText(panel?.Find("btnYes"), null, Localization.Get("btnYes"));
        MainScript.SetText(panel?.Find("btnCancel"), null, Localization.Get("btnCancel"));
        MainScript.SetText(panel?.Find("price"), "amount", ShopMenu.SpinPrice.ToString(CultureInfo.InvariantCulture));
        if (panel?.Find("skipIcon")?.gameObject.GetComponent<Image>() is { } icon && Resources.Load<Sprite>("shop_wheel") is { } wheel) icon.sprite = wheel;
    }

    public void showMe()
    {
        // The offer waits for the spin under way to show its hat.
        if (pendingHat >= 0) return;
        initView();
        answered = false;
        if (gd.coin < Price)
        {
            ShortOfCoins();
        }
        else
        {
            panelNotEnough?.SetActive(false);
            PanelSlide.To(panel?.gameObject, 40, 1f, this);
        }
        gd.lockGame(true, true);
    }

    void ShortOfCoins()
    {
        spinButton?.SetActive(false);
        panelNotEnough?.SetActive(true);
        panelNotEnough?.GetComponent<PanelNotEnough>()?.showMe();
        gameObject.SetActive(false);
    }

    public void OnClick(GameObject g)
    {
        if (!PanelSlide.Answer(ref answered, g)) return;
        if (ShopMenu.IsOpen)
        {
            if (g.name == "btnYes") Spin();
            else SlideOut();
            return;
        }
        var main = gd.main;
        // Past the last level there is nothing to skip to: take no coins for it.
        if (g.name == "btnYes" && main is not null && !main.NextLevelExists)
        {
            // The card takes over the lock: this panel leaves without unlocking.
            PanelSlide.To(panel?.gameObject, 460, 1f, this, nameof(OnHandedOver));
            main.showComingSoon();
            return;
        }
        SlideOut();
        if (g.name != "btnYes") return;
        // A next level that would not load is not paid for: the player stays, with every coin.
        if (main is not null && !main.NextLevelLoads(out var why))
        {
            Log.Error($"skip refused, no coins taken: {why}");
            return;
        }
        if (Progress.TrySpend(Price)) main?.nextLevelSkip();
    }

    // The hat is drawn when the coins are taken and both are saved together, so no spin is paid without its hat.
    void Spin()
    {
        int k = gd.coin < ShopMenu.SpinPrice ? -1 : Rng.Range(0, GameData.totalItem);
        if (k < 0 || !Progress.TryBuyHat(ShopMenu.SpinPrice, k))
        {
            ShortOfCoins();
            return;
        }
        pendingHat = k;
        // The result panel takes the lock over: the offer leaves without unlocking.
        PanelSlide.To(panel?.gameObject, 460, 1f, this, nameof(OnSpinHandedOver));
        spinButton?.GetComponentInChildren<Animator>()?.SetTrigger("spin");
        GameManager.getInstance().playSfx("win");
        // A routine of the controller, as this panel's object goes away with its slide.
        (gd.main.IsAlive() ? gd.main! : (Component)this).StartCoroutine(ShowResultSoon());
    }

    IEnumerator<object?> ShowResultSoon()
    {
        yield return SpinSeconds;
        if (pendingHat >= 0) dispalySpinResult();
    }

    // The slide and the wait both take a second; whichever ends first shows the result, so the screen is never
    // left without the offer and without the result.
    public void OnSpinHandedOver()
    {
        gameObject.SetActive(false);
        if (pendingHat >= 0) dispalySpinResult();
    }

    /// <summary>The spin's result panel, with the hat that was drawn.</summary>
    public void dispalySpinResult()
    {
        var result = panelDisplayTip?.GetComponent<PanelDisplayTip>();
        panelDisplayTip?.SetActive(true);
        if (result is not null)
        {
            result.spinResult = pendingHat;
            result.showMe();
        }
        pendingHat = -1;
        spinButton?.SetActive(false);
    }

    void SlideOut() => PanelSlide.To(panel?.gameObject, 460, 1f, this, nameof(OnHideCompleted));

    public void OnHandedOver() => gameObject.SetActive(false);

    public void OnHideCompleted()
    {
        gameObject.SetActive(false);
        gd.lockGame(false, true);
    }
}
