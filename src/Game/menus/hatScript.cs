using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The worn hat on the character of a level: draws the picture "hats/" + the saved hat, or nothing when no hat is
/// worn or its picture is missing. It sits on the loaf it is a child of, just in front of it, and shows only while
/// the loaf shows (a loaf hidden under a cup hides its hat too).
/// </summary>
public sealed class hatScript : Behaviour
{
    public SpriteRenderer? sr;

    SpriteRenderer? loaf;
    string shownName = "";
    Sprite? hat;

    protected override void Start()
    {
        sr = GetComponent<SpriteRenderer>();
        loaf = transform.parent?.gameObject.GetComponent<SpriteRenderer>();
        if (sr is not null && loaf is not null) sr.sortingOrder = loaf.sortingOrder + 1;
        Show(Progress.EquippedHat);
    }

    protected override void Update()
    {
        var worn = Progress.EquippedHat;
        // The picture is looked up again only when the saved hat changes, so a frame makes no new text.
        if (worn != shownName) Show(worn);
        else if (sr is not null && loaf is not null) sr.enabled = hat is not null && loaf.enabled;
    }

    void Show(string worn)
    {
        shownName = worn;
        hat = worn.Length == 0 ? null : Resources.Load<Sprite>("hats/" + worn);
        if (sr is null) return;
        sr.sprite = hat;
        sr.enabled = hat is not null && (loaf is null || loaf.enabled);
    }
}
