using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// What every level behaviour asks of the level flow: whether input counts, whether the level has ended, and the
/// one way to report an outcome (through the scene's controller, which decides what a report means).
/// </summary>
public static class Riddle
{
    /// <summary>The line below which a falling bread is lost in the levels that watch for it.</summary>
    public const float FallLine = -5f;

    static GameData gd => GameData.getInstance();

    /// <summary>True while a panel is open or an outcome was reported: handlers drop the gesture.</summary>
    public static bool Locked => gd.isLock;

    /// <summary>True once the level is won or failed: per-frame work stops.</summary>
    public static bool Ended => gd.isWin || gd.isFail;

    /// <summary>Reports success to the scene's controller (the controller ignores it after a failure).</summary>
    public static void Win() => gd.main?.gameWin(false);

    /// <summary>Reports failure to the scene's controller (ignored after a shown win or another failure).</summary>
    public static void Fail() => gd.main?.gameFailed();

    /// <summary>
    /// For a per-frame watcher: fails the level when the object has fallen below <paramref name="line"/> and the level
    /// has not ended yet. A destroyed or missing object fails nothing.
    /// </summary>
    public static void FailIfFallen(GameObject? body, float line = FallLine)
    {
        if (Ended || !body.IsAlive()) return;
        if (body!.transform.position.Y < line) Fail();
    }

    /// <summary>
    /// The shared drag pattern's update: every draggable that is the selection follows the finger on the play plane,
    /// with the level's axis locks (see <see cref="Util.GetWorldPos"/>). Returns the object moved, or null.
    /// </summary>
    public static GameObject? FollowDrag(DragGesture gesture, GameObject[] dragObjects, bool locky, bool lockx)
    {
        GameObject? moved = null;
        var sel = gesture.selection;
        foreach (var d in dragObjects)
        {
            if (d is null || d != sel) continue;
            d.transform.position = Util.GetWorldPos(gesture.position, d, locky, lockx);
            moved = d;
        }
        return moved;
    }
}
