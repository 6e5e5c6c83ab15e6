using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>Level 20's pond played headless: a missed bread splashes in and sinks, a caught one never reaches the water.</summary>
public sealed class Level20PondTests : IDisposable
{
    const float Surface = -3.3f;

    readonly LevelFixture f;

    public Level20PondTests()
    {
        FlockingFish.ResetForTests();
        // With the sound pool that a run through the menus brings along.
        f = new LevelFixture("level20", () => GameObject.DontDestroyOnLoad(new GameObject("music").AddComponent<musicScript>().gameObject));
        f.Go();
    }

    public void Dispose()
    {
        f.Dispose();
        FlockingFish.ResetForTests();
    }

    static Level20 Level => GameObject.Find("gameContainer")!.GetComponent<Level20>()!;
    static GameObject Find(string name) => Runtime.FindAny(name) ?? throw new InvalidOperationException("no " + name);
    static void Untie() => Level.OnSwipe(new SwipeGesture { startSelection = Level.ankle });

    [Fact]
    public void A_missed_bread_splashes_into_the_pond_once_sinks_and_leaves_the_water_calm()
    {
        var water = Find("water").GetComponent<waterShape>()!;
        var drops = Find("splashDrops").GetComponent<ParticleEffect>()!;
        var bread = Level.bread!;
        // The pond sounds a splash only once 3.5 s of game time have gone by (a run through the menus is well past that).
        // Let go there, on the swing back to the left: the bread flies past the basket.
        f.Seconds(4.5f);
        Untie();
        bool splashed = false, failedFirst = false;
        for (int i = 0; i < 90 && !splashed; i++)
        {
            f.Frames(1);
            splashed = drops.aliveCount > 0;
            if (splashed) failedFirst = LevelFixture.gd.isFail;
        }
        Assert.True(splashed);
        // The failure line lies above the water: the level has failed before the bread goes in.
        Assert.True(failedFirst);
        Assert.Contains(water.waterPoints, p => p.Value);
        float x = bread.transform.position.X;
        Assert.All(water.waterPoints.Keys, k => Assert.InRange(water.baseHeight![k].X - 5.25f, x - 1f, x + 1f));

        f.Seconds(8);
        Assert.Equal(1, Audio.Played.Count(c => c == waterShape.SplashSound));
        Assert.DoesNotContain(water.waterPoints, p => p.Value);
        Assert.True(bread.activeInHierarchy);
        Assert.InRange(bread.transform.position.Y, -5f, Surface - 0.5f);
        Assert.InRange(bread.transform.position.X, -2.8f, 2.8f);
        Assert.True(LevelFixture.gd.isFail);
        Assert.False(LevelFixture.gd.isWin);

        // What it passed on its way stays as it was: the planks float, the fish swim under the surface.
        foreach (var name in new[] { "plank0", "plank1" })
        {
            var plank = Find(name).GetComponent<Rigidbody>()!;
            Assert.InRange(plank.transform.position.Y - Surface, 0f, 0.1f);
            Assert.InRange(plank.velocity.Y, -0.05f, 0.05f);
        }
        var fish = FlockingFish.allFish.Select(g => g!).ToArray();
        Assert.Equal(10, fish.Length);
        Assert.All(fish, g => Assert.InRange(g.transform.position.Y, -4.8f, Surface - 0.15f));
    }

    [Fact]
    public void A_caught_bread_never_touches_the_water()
    {
        var water = Find("water").GetComponent<waterShape>()!;
        // Over the basket at the far end of the swing, as the winning script lets go.
        f.Seconds(1.13f);
        Untie();
        f.Seconds(3);
        Assert.True(LevelFixture.gd.isWin);
        Assert.Empty(water.waterPoints);
        Assert.Equal(0, Audio.Played.Count(c => c == waterShape.SplashSound));
        Assert.Equal(0, Find("splashDrops").GetComponent<ParticleEffect>()!.aliveCount);
    }
}
