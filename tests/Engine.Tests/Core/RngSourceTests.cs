using Xunit;

namespace Breadwinner.Engine.Tests;

public class RngSourceTests
{
    [Fact]
    public void A_given_source_feeds_every_draw_until_the_next_seed()
    {
        var twin = new System.Random(99);
        Rng.SetSource(new System.Random(99));
        for (int i = 0; i < 20; i++) Assert.Equal(twin.Next(0, 3), Rng.Range(0, 3));

        // A seed replaces the given source: the run replays as any run with that seed.
        Rng.SetSeed(4);
        var first = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        Rng.SetSeed(4);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray());
        Assert.Equal(4, Rng.Seed);
    }
}
