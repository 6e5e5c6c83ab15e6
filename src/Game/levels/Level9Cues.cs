using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 9 shows that its one try is spent: the red button stays pressed down once it has sent the hand.</summary>
public sealed class Level9Cues : Behaviour
{
    public Sprite? pressed;

    Level9? level;
    bool shown;

    protected override void Start() => level = GetComponent<Level9>();

    // Runs after the level's own tap handler, which spends the try.
    public void OnTap(TapGesture? gesture)
    {
        if (shown || level is null || !level.locker || pressed is null) return;
        if (level.touchArea?.GetComponent<SpriteRenderer>() is not { } look) return;
        look.sprite = pressed;
        shown = true;
    }
}
