using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Engine.Tests;

/// <summary>Plays pointer input into the runtime, one 60 Hz frame per call.</summary>
internal static class Fingers
{
    public static void Frame() => Runtime.Frame(1 / 60f);

    public static void Down(Vector2 p, int id = 0) { Input.Feed.SetPointer(id, p, true); Frame(); }

    public static void Move(Vector2 p, int id = 0) { Input.Feed.SetPointer(id, p, true); Frame(); }

    public static void Up(Vector2 p, int id = 0) { Input.Feed.SetPointer(id, p, false); Frame(); }

    /// <summary>Down at a, moved in even steps to b over <paramref name="frames"/> frames, then held or lifted.</summary>
    public static void Stroke(Vector2 a, Vector2 b, int frames, bool lift = true, int id = 0)
    {
        Down(a, id);
        for (int i = 1; i <= frames; i++) Move(Vector2.Lerp(a, b, i / (float)frames), id);
        if (lift) Up(b, id);
    }
}
