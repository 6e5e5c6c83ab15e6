using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Fills the text widget on its object from the localization table by <see cref="key"/>, again after every language switch.</summary>
public sealed class TextLocalizer : Behaviour
{
    public string key = "";
    /// <summary>The text widget on the same object, found when the object wakes.</summary>
    public Text? text;

    Localization? subscribedTo;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text is null || string.IsNullOrEmpty(key)) GameObject.Destroy(this);
        subscribedTo = Localization.Instance;
        if (subscribedTo is not null) subscribedTo.onLocalize += OnLocalize;
    }

    protected override void OnEnable() => Refresh();

    public void OnLocalize() => Refresh();

    protected override void OnDestroy()
    {
        if (subscribedTo is not null) subscribedTo.onLocalize -= OnLocalize;
        subscribedTo = null;
    }

    // A localizer without a key never writes, so its widget keeps the text the scene gave it.
    void Refresh()
    {
        if (text.IsAlive() && !string.IsNullOrEmpty(key)) text!.text = Localization.Get(key);
    }
}
