using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>Makes one child a slice, named "part" + index, up to a count.</summary>
public sealed class SlowBuilder : Behaviour
{
    public int count = 50;
    public int made;

    protected internal override void Start() => DeferredWork.Add(this, () =>
    {
        new GameObject("part" + made).transform.SetParent(transform, false);
        made++;
        return made >= count;
    });
}

public class DeferredWorkTests
{
    /// <summary>A builder of 200,000 parts, past its first frame and the first slice of its work.</summary>
    static SlowBuilder Started(TestWorld w)
    {
        var b = new GameObject("builder").AddComponent<SlowBuilder>();
        b.count = 200_000;
        w.Frames(1);
        // The frame that handed the work over shows first; the slices begin with the next.
        Assert.Equal(0, b.made);
        w.Frames(1);
        return b;
    }

    [Fact]
    public void Work_is_done_a_slice_at_a_time_over_the_frames_until_none_is_left()
    {
        using var w = new TestWorld();
        var b = Started(w);
        // A frame spends about its budget on the work, so a big job spreads over several frames.
        Assert.InRange(b.made, 1, b.count - 1);
        Assert.True(w.RunUntil(() => !DeferredWork.Pending));
        Assert.Equal(b.count, b.made);
        Assert.Equal(b.count, b.transform.childCount);
    }

    [Theory]
    [InlineData("find")]
    [InlineData("script")]
    [InlineData("path")]
    public void A_lookup_by_name_that_misses_finishes_the_work_and_finds_what_it_made(string how)
    {
        using var w = new TestWorld();
        Started(w);
        Assert.True(DeferredWork.Pending);
        var found = how switch
        {
            "find" => GameObject.Find("part199999"),
            "script" => ScriptRunner.FindTarget("part199999"),
            _ => ScriptRunner.FindTarget("builder/part199999"),
        };
        Assert.NotNull(found);
        Assert.False(DeferredWork.Pending);
        // A name that nothing has or will have is still missing.
        Assert.Null(GameObject.Find("part200000"));
    }

    [Fact]
    public void A_name_found_at_once_leaves_the_work_to_the_frames_and_a_destroyed_owner_drops_it()
    {
        using var w = new TestWorld();
        var b = Started(w);
        Assert.NotNull(GameObject.Find("part0"));
        Assert.True(DeferredWork.Pending);
        GameObject.Destroy(b.gameObject);
        w.Frames(2);
        Assert.False(DeferredWork.Pending);
        Assert.True(b.made < b.count);
    }
}

public sealed class Toy : Behaviour { }

public class ChildrenOnDemandTests
{
    /// <summary>A parent whose three children ("kid0".."kid2", each with a tagged child "toy") come when looked at.</summary>
    static (Transform parent, Func<int> made) Waiting(TestWorld w)
    {
        var parent = new GameObject("box").transform;
        int made = 0;
        parent.ChildrenOnDemand(() =>
        {
            made++;
            for (int i = 0; i < 3; i++)
            {
                var kid = new GameObject("kid" + i);
                kid.transform.SetParent(parent, false);
                var toy = new GameObject("toy") { tag = "Toy" };
                toy.AddComponent<Toy>();
                toy.transform.SetParent(kid.transform, false);
            }
        });
        w.Frames(3);
        return (parent, () => made);
    }

    public static TheoryData<string, Func<Transform, bool>> Looks => new()
    {
        { "children", p => p.children.Count == 3 },
        { "childCount", p => p.childCount == 3 },
        { "GetChild", p => p.GetChild(2).gameObject.name == "kid2" },
        { "Find by path", p => p.Find("kid1/toy") is not null },
        { "FindDeep", p => p.FindDeep("toy") is not null },
        { "components below", p => p.gameObject.GetComponentsInChildren<Toy>().Count == 3 },
        { "Find by name", _ => GameObject.Find("kid2") is not null },
        { "script target", _ => ScriptRunner.FindTarget("box/kid0/toy") is not null },
        { "by tag", _ => GameObject.FindGameObjectsWithTag("Toy").Length == 3 },
        { "by type", _ => GameObject.FindObjectsOfType<Toy>().Count == 3 },
        { "every object", _ => Runtime.AllObjects().Count() == 7 },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Children_are_made_once_by_the_first_look_of_any_kind(string look, Func<Transform, bool> sees)
    {
        using var w = new TestWorld();
        var (parent, made) = Waiting(w);
        Assert.Equal(0, made());
        Assert.True(parent.ChildrenToCome);

        Assert.True(sees(parent), look);
        Assert.Equal(1, made());
        Assert.False(parent.ChildrenToCome);
        Assert.Equal(3, parent.childCount);
        Assert.Equal(1, made());
    }

    [Fact]
    public void Frames_and_taking_the_parent_down_make_nothing()
    {
        using var w = new TestWorld();
        var (parent, made) = Waiting(w);
        Assert.False(DeferredWork.Pending);
        Assert.Single(Runtime.LiveObjects());
        GameObject.Destroy(parent.gameObject);
        w.Frames(2);
        Assert.Equal(0, made());
        // A lookup afterwards neither makes them nor trips over the parent that is gone.
        Assert.Null(GameObject.Find("kid0"));
        Assert.Equal(0, made());
    }
}
