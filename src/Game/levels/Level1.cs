/*
 * Compares each tap's selected object with the bread and, on a match, removes it and reports the
 * win.
 */
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 1: tap the bread.</summary>
public sealed class Level1 : Behaviour
{
    public GameObject? bread;

    public void tapBread(TapGesture? gesture)
    {
        // A tap while the riddle is locked is dropped, not queued.
        if (gesture is null || Riddle.Locked) return;
        if (bread is not null && gesture.selection == bread)
        {
            GameObject.Destroy(bread);
            Riddle.Win();
        }
    }
}
