using System.Globalization;
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>The cup shuffle played in the real scene, with the random draws fed by the test where they matter.</summary>
public class Level10Tests : IDisposable
{
    /// <summary>Hands out the given integers, in order, to the whole-number draws; then draws as a seeded generator.</summary>
    sealed class Draws(params int[] values) : System.Random(1)
    {
        readonly Queue<int> left = new(values);

        public override int Next(int minValue, int maxValue)
        {
            if (left.Count == 0) return base.Next(minValue, maxValue);
            int v = left.Dequeue();
            Assert.InRange(v, minValue, maxValue - 1);
            return v;
        }

        public int Left => left.Count;
    }

    // The fed draws must not reach the tests that follow.
    public void Dispose() => Rng.SetSeed(1);

    // Each pair as drawn: the first slot, then the second drawn again while it equals the first.
    static readonly int[] FedDraws =
    [
        1, 1, 0,    // bread's cup first: the bread goes to slot 0
        1, 2,       // without it; the mover is the last partner
        1, 0,       // bread's cup second: back to slot 1
        0, 0, 0, 2,
        2, 2, 2, 0,
        1, 2,       // first: to 2
        0, 1,
        2, 1,       // first: to 1
        0, 1,       // second: to 0
        1, 2,
        2, 0,       // second: to 2
        0, 1,
    ];

    static readonly (int a, int b)[] FedPairs =
        [(1, 0), (1, 2), (1, 0), (0, 2), (2, 0), (1, 2), (0, 1), (2, 1), (0, 1), (1, 2), (2, 0), (0, 1)];

    static Level10 Level => GameObject.Find("gameContainer")!.GetComponent<Level10>()!;
    static GameObject Bread => GameObject.Find("bread")!;

    static LevelFixture Start(Draws? draws = null)
    {
        var f = new LevelFixture("level10");
        if (draws is not null) Rng.SetSource(draws);
        f.Go();
        return f;
    }

    /// <summary>Plays script steps (taps by target, as a player would) frame by frame.</summary>
    static void Play(LevelFixture f, string steps)
    {
        var runner = new ScriptRunner(steps, "steps");
        while (runner.BeforeFrame()) f.Frames(1);
        Assert.Empty(runner.Failures);
    }

    static string At(GameObject go)
    {
        var p = ScriptRunner.PointOf(go);
        return string.Create(CultureInfo.InvariantCulture, $"@{p.X},{p.Y}");
    }

    static void RunUntil(LevelFixture f, Func<bool> done, float seconds = 12f)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++) f.Frames(1);
        Assert.True(done(), "timed out");
    }

    static void AssertNear(float want, float got) => Assert.True(MathF.Abs(want - got) < 1e-4f, $"expected {want}, found {got}");

    /// <summary>The world rectangle of an object's picture (min, max).</summary>
    static (Vector2 min, Vector2 max) Picture(GameObject go)
    {
        var half = go.GetComponent<SpriteRenderer>()!.sprite!.worldSize * new Vector2(go.transform.lossyScale.X, go.transform.lossyScale.Y) / 2;
        var c = new Vector2(go.transform.position.X, go.transform.position.Y);
        return (c - half, c + half);
    }

    static bool Inside((Vector2 min, Vector2 max) inner, (Vector2 min, Vector2 max) outer) =>
        inner.min.X >= outer.min.X && inner.min.Y >= outer.min.Y && inner.max.X <= outer.max.X && inner.max.Y <= outer.max.Y;

    static int DrawIndex(GameObject go)
    {
        var order = RenderRegistry.WorldDrawOrder;
        for (int i = 0; i < order.Length; i++) if (order[i].renderer.gameObject == go) return i;
        return -1;
    }

    [Fact]
    public void The_bread_shows_under_the_middle_cup_until_the_cups_come_down_over_it()
    {
        using var f = Start();
        var lv = Level;
        Assert.Equal(["cup0", "cup1", "cup2"], lv.cups.Select(c => c.name));
        var bread = Picture(Bread);
        foreach (var cup in lv.cups)
        {
            var box = cup.GetComponent<BoxCollider>()!;
            var half = new Vector2(box.size.X, box.size.Y) / 2;
            var c = new Vector2(box.worldCenter.X, box.worldCenter.Y);
            Assert.True(Inside(Picture(cup), (c - half, c + half)), cup.name + "'s collider leaves part of its picture untouchable");
            Assert.True(DrawIndex(cup) > DrawIndex(Bread), cup.name + " is drawn behind the bread");
        }
        // Side by side, left to right, the middle one right above the bread and clear of it.
        Assert.True(Picture(lv.cups[0]).max.X < Picture(lv.cups[1]).min.X && Picture(lv.cups[1]).max.X < Picture(lv.cups[2]).min.X);
        var middle = Picture(lv.cups[1]);
        Assert.True(bread.min.X > middle.min.X && bread.max.X < middle.max.X);
        Assert.True(bread.max.Y <= middle.min.Y, "the bread is hidden before the drop");

        f.Seconds(3.2f);
        Assert.True(lv.ismove);
        Assert.True(Inside(Picture(Bread), Picture(Bread.transform.parent!.gameObject)), "the bread sticks out of its cup");
    }

    [Fact]
    public void Twelve_fed_pairs_are_applied_in_order_and_the_bread_rides_with_its_cup()
    {
        var draws = new Draws(FedDraws);
        using var f = Start(draws);
        var lv = Level;
        var cups = lv.cups.ToArray();
        var startY = cups.Select(c => c.transform.position.Y).ToArray();
        RunUntil(f, () => lv.ismove);
        Assert.Equal(0, draws.Left);
        Assert.Equal(FedPairs.Select(p => p.a), lv.moveround);
        Assert.Equal(FedPairs.Select(p => p.b), lv.desround);
        Assert.Same(cups[1].transform, Bread.transform.parent);
        Assert.False(Bread.GetComponent<SpriteRenderer>()!.enabled);
        for (int i = 0; i < 3; i++) AssertNear(startY[i] - 0.6f, lv.pos3[i].Y);

        // The model: which cup stands on each slot, and the slot of the bread's cup.
        var at = new[] { cups[0], cups[1], cups[2] };
        int breadSlot = 1;
        for (int k = 0; k < 12; k++)
        {
            RunUntil(f, () => lv.moveroundNo > k || lv.cantouch, 1f);
            var (a, b) = FedPairs[k];
            (at[a], at[b]) = (at[b], at[a]);
            breadSlot = breadSlot == a ? b : breadSlot == b ? a : breadSlot;
            // Names already tell where the next swap is taking each cup.
            var bound = at.ToArray();
            if (k < 11) (bound[FedPairs[k + 1].a], bound[FedPairs[k + 1].b]) = (bound[FedPairs[k + 1].b], bound[FedPairs[k + 1].a]);
            for (int s = 0; s < 3; s++)
            {
                Assert.Equal("cup" + s, bound[s].name);
                AssertNear(lv.pos3[s].X, at[s].transform.position.X);
                AssertNear(lv.pos3[s].Y, at[s].transform.position.Y);
            }
            Assert.Same(at[breadSlot].transform, Bread.transform.parent);
            AssertNear(lv.pos3[breadSlot].X, Bread.transform.position.X);
        }
        Assert.True(lv.cantouch);
        Assert.Equal(2, breadSlot);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_outcome_is_read_from_the_tapped_cup_alone_and_the_cups_rise_over_their_slots(bool tapHolder)
    {
        using var f = Start(new Draws(FedDraws));
        var lv = Level;
        float startY = lv.cups[0].transform.position.Y;
        RunUntil(f, () => lv.cantouch);
        var holder = Bread.transform.parent!.gameObject;
        var other = lv.cups.First(c => c != holder);
        // Names that lie: the cup holding the bread takes another cup's name and the other way round.
        (holder.name, other.name) = (other.name, holder.name);
        var slotOf = lv.cups.ToDictionary(c => c, c => Array.FindIndex(lv.pos3, p => MathF.Abs(p.X - c.transform.position.X) < 1e-4f));

        Play(f, "tap " + At(tapHolder ? holder : other));
        Assert.False(lv.cantouch);
        Assert.True(LevelFixture.gd.isLock);
        Assert.Null(Bread.transform.parent);
        Assert.True(Bread.GetComponent<SpriteRenderer>()!.enabled);
        AssertNear(lv.pos3[slotOf[holder]].X, Bread.transform.position.X);

        // A second tap, on the other cup, changes nothing.
        Play(f, "tap " + At(tapHolder ? other : holder) + "\nwait 1.5");
        Assert.Equal(tapHolder, LevelFixture.gd.isWin);
        Assert.Equal(!tapHolder, LevelFixture.gd.isFail);
        Assert.True(GameObject.Find(tapHolder ? "panelWin" : "panelFail")!.activeInHierarchy);
        Assert.Equal(0, Runtime.ExceptionCount);
        foreach (var cup in lv.cups)
        {
            var slot = lv.pos3[slotOf[cup]];
            AssertNear(slot.X, cup.transform.position.X);
            AssertNear(slot.Y + 0.6f, cup.transform.position.Y);
            AssertNear(startY, cup.transform.position.Y);
        }
    }

    [Theory]
    [InlineData(1.0f)]   // waiting
    [InlineData(2.4f)]   // dropping
    [InlineData(4.5f)]   // shuffling
    public void Taps_before_the_shuffle_ends_do_nothing(float when)
    {
        using var f = Start();
        var lv = Level;
        f.Seconds(when);
        Play(f, "tap cup0\ntap cup1\ntap cup2");
        Assert.False(LevelFixture.gd.isLock);
        Assert.False(lv.cantouch);

        RunUntil(f, () => lv.cantouch);
        // The table is not a cup.
        Play(f, "tap @270,330");
        Assert.True(lv.cantouch);
        Play(f, "tap bread/..\nwait 1.5");
        Assert.True(LevelFixture.gd.isWin);
        Assert.True(GameObject.Find("panelWin")!.activeInHierarchy);
    }

    [Fact]
    public void A_pause_stops_the_wait_and_the_swaps_but_not_the_drop()
    {
        using var f = Start();
        var lv = Level;
        var start = lv.cups.Select(c => c.transform.position).ToArray();

        // Paused while waiting: nothing comes down.
        f.Seconds(1f);
        LevelFixture.Press("btnPause");
        f.Seconds(3f);
        Assert.Equal(start, lv.cups.Select(c => c.transform.position));
        LevelFixture.Press("btnPauseClose");

        // Paused while dropping: the drop ends, the first swap stands still.
        f.Seconds(1.2f);
        Assert.True(lv.cups[0].transform.position.Y < start[0].Y);
        LevelFixture.Press("btnPause");
        f.Seconds(2f);
        Assert.True(lv.ismove);
        Assert.Equal(0, lv.moveroundNo);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(start[i].X, lv.cups[i].transform.position.X);
            AssertNear(start[i].Y - 0.6f, lv.cups[i].transform.position.Y);
        }

        LevelFixture.Press("btnPauseClose");
        f.Seconds(4.7f);
        Assert.False(lv.cantouch);
        f.Seconds(0.3f);
        Assert.True(lv.cantouch);
    }
}
