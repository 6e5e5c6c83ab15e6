using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game.Tests;

/// <summary>A menu scene of the shipped assets in the 540 × 960 headless viewport, driven frame by frame.</summary>
public abstract class MenuTest : GameTest
{
    protected const int ScreenW = 540, ScreenH = 960;

    protected MenuTest()
    {
        GameBoot.Install();
        EngineSystems.Install();
        Screen.SetSize(ScreenW, ScreenH);
    }

    /// <summary>Loads the scene and runs its first frames (its Starts), optionally past the opening fade.</summary>
    protected static void Open(string scene, bool pastFade = true)
    {
        SceneManager.LoadScene(scene);
        Frames(pastFade ? 75 : 1);
    }

    protected static GameObject Obj(string target) =>
        ScriptRunner.FindTarget(target) ?? throw new InvalidOperationException("no object " + target);

    protected static Vector2 PointOf(string target) => ScriptRunner.PointOf(Obj(target));

    /// <summary>A press and release at a point, as a click of the mouse.</summary>
    protected static void Click(Vector2 at)
    {
        Input.Feed.SetPointer(1, at, true);
        Frames(1);
        Input.Feed.SetPointer(1, at, false);
        Frames(1);
    }

    protected static void Click(string target) => Click(PointOf(target));

    /// <summary>A drag from a to b in <paramref name="steps"/> frames, held still for a frame, then released.</summary>
    protected static void Drag(Vector2 a, Vector2 b, int steps)
    {
        Input.Feed.SetPointer(1, a, true);
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            Input.Feed.SetPointer(1, Vector2.Lerp(a, b, i / (float)steps), true);
            Frames(1);
        }
        Input.Feed.SetPointer(1, b, false);
        Frames(1);
    }
}
