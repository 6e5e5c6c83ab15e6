using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The equip control of one hat tile. Opening the shop ticks the tile of the hat worn; pressing an owned tile wears
/// its hat (the tick moves to it), pressing the worn tile again takes the hat off, and a locked tile does nothing.
/// At most one tile shows a tick, and it is always the tile of the saved hat.
/// </summary>
public sealed class GachClick : Behaviour
{
    /// <summary>This tile's hat is worn.</summary>
    public bool equipted;

    /// <summary>The tile that was last restored or pressed (none when no hat is worn).</summary>
    public static GameObject? current;

    Image? tick;
    Pager? pager;

    protected override void Start()
    {
        tick = ImageOf(gameObject, "tick");
        pager = GameObject.Find("Canvas")?.GetComponent<Pager>();
        var worn = Progress.EquippedHat;
        current = worn.Length == 0 ? null : GameObject.Find(worn);
        equipted = current == gameObject;
        if (current is not null && ImageOf(current, "tick") is { } t) t.enabled = true;
    }

    protected override void Update()
    {
        if (current != gameObject && tick is { enabled: true }) tick.enabled = false;
    }

    static Image? ImageOf(GameObject tile, string child) => tile.transform.Find(child)?.gameObject.GetComponent<Image>();

    public void OnClick(GameObject g)
    {
        OnPointerClick();
        // Not owned; or a press that ends a drag of the pages.
        if (ImageOf(g, "lock") is { enabled: true } || pager is { isMoving: true }) return;
        GameManager.getInstance().playSfx("click");
        var gTick = ImageOf(g, "tick");
        if (current == g && equipted)
        {
            equipted = false;
            current = null;
            if (gTick is not null) gTick.enabled = false;
            Progress.Equip("");
            return;
        }
        if (current is not null && current != g && current.GetComponent<GachClick>() is { } worn) worn.equipted = false;
        current = g;
        equipted = true;
        if (gTick is not null) gTick.enabled = true;
        Progress.Equip(g.name);
    }

    public void OnPointerClick() => Log.Info("want a spin?");
}
