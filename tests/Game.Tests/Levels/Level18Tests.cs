using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class Level18Tests
{
    const int Finger = 7;

    static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("no " + name);

    static float Alpha => Find("skull").GetComponent<SpriteRenderer>()!.color.a;

    /// <summary>A press on the point, then <paramref name="moves"/> frames each moved a little, then a lift.</summary>
    static void Rub(LevelFixture f, Vector2 at, int moves)
    {
        Input.Feed.SetPointer(Finger, at, true);
        f.Frames(1);
        for (int i = 1; i <= moves; i++)
        {
            Input.Feed.SetPointer(Finger, at + new Vector2(i % 2 == 0 ? 6 : -6, 0), true);
            f.Frames(1);
        }
        Input.Feed.SetPointer(Finger, at, false);
        f.Frames(1);
    }

    static void TapBread(LevelFixture f)
    {
        var p = ScriptRunner.PointOf(Find("bread"));
        Input.Feed.SetPointer(Finger, p, true);
        f.Frames(2);
        Input.Feed.SetPointer(Finger, p, false);
        f.Frames(1);
    }

    [Fact]
    public void Each_moving_frame_over_the_sign_fades_it_and_the_first_does_not()
    {
        using var f = new LevelFixture("level18");
        f.Go();
        var skull = ScriptRunner.PointOf(Find("skull"));
        // Moves that start the motion count nothing; the next nine fade it by 0.004 each.
        Rub(f, skull, 10);
        Assert.Equal(1f - 9 * 0.004f, Alpha, 5);
        // Moving beside the sign fades nothing.
        Rub(f, new Vector2(60, 300), 10);
        Assert.Equal(1f - 9 * 0.004f, Alpha, 5);
    }

    [Theory]
    [InlineData(0.01f, true)]
    [InlineData(0.0100001f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0f, true)]
    public void The_bread_is_safe_once_the_sign_is_down_to_a_hundredth(float alpha, bool wins)
    {
        // Through a sound pool that has come along from the start scene, as in a real run.
        using var f = new LevelFixture("level18", () => GameObject.DontDestroyOnLoad(new GameObject("music").AddComponent<musicScript>().gameObject));
        f.Go();
        var sp = Find("skull").GetComponent<SpriteRenderer>()!;
        sp.color = sp.color.WithAlpha(alpha);
        TapBread(f);
        Assert.Null(GameObject.Find("bread"));
        f.Seconds(1.2f);
        Assert.Equal(wins, LevelFixture.gd.isWin);
        Assert.Equal(!wins, LevelFixture.gd.isFail);
        Assert.Equal(wins ? 0 : 1, Audio.Played.Count(c => c == "puke"));
    }

    [Fact]
    public void A_rubbed_off_sign_is_gone_for_the_eye_and_the_finger_and_rubbing_is_not_locked()
    {
        using var f = new LevelFixture("level18");
        f.Go();
        var skull = Find("skull");
        var at = ScriptRunner.PointOf(skull);
        // The outcome locks the game; rubbing still fades the sign.
        LevelFixture.gd.lockGame(true, false);
        Rub(f, at, 250);
        var sp = skull.GetComponent<SpriteRenderer>()!;
        Assert.True(sp.enabled);
        Rub(f, at, 2);
        Assert.False(sp.enabled);
        LevelFixture.gd.lockGame(false, false);
        // Where the sign was, a tap now reaches the bread beneath.
        Assert.Same(Find("bread"), Picking.Pick(at));
    }
}
