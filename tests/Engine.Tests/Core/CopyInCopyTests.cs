/*
 * Tests that a GameObject.Instantiate call made inside another one leaves the outer copy's
 * references intact. Tree builds a root with two children and a Spawner that points at them, and
 * that Spawner, when copied or woken, instantiates a second tree. The test then checks that the
 * fields of each copy point into its own tree.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>Points at objects of its own tree; makes a copy of another tree when it is copied, or when it wakes.</summary>
public sealed class Spawner : Behaviour
{
    public GameObject? part;
    public List<GameObject> parts = new();
    public GameObject? spawnOnCopy;
    public GameObject? spawnOnAwake;
    public GameObject? spawned;

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        // Runs on the copy, which is why the test reads spawned from there, and while components
        // further down the outer tree are still to be copied.
        if (spawnOnCopy is not null) spawned = GameObject.Instantiate(spawnOnCopy);
    }

    protected internal override void Awake()
    {
        if (spawnOnAwake is not null) spawned = GameObject.Instantiate(spawnOnAwake);
    }
}

public class CopyInCopyTests
{
    static (GameObject root, Spawner s) Tree(string name)
    {
        var root = new GameObject(name);
        var a = new GameObject(name + "A");
        var b = new GameObject(name + "B");
        // The order of attaching matters: A becomes child 0 and B child 1, and the assertions find
        // the copied objects by these positions.
        a.transform.SetParent(root.transform);
        b.transform.SetParent(root.transform);
        var s = root.AddComponent<Spawner>();
        s.part = a;
        s.parts = [a, b];
        return (root, s);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_made_while_another_is_made_remaps_each_tree_to_its_own_copy(bool whileCopying)
    {
        using var w = new TestWorld();
        var (inner, _) = Tree("inner");
        var (outer, os) = Tree("outer");
        if (whileCopying) os.spawnOnCopy = inner;
        else os.spawnOnAwake = inner;
        // A component copied after the one that makes the inner copy still finds its own tree's objects.
        var late = os.part!.AddComponent<Spawner>();
        // Points from child A to its sibling B, so in the copy child 0 must point at child 1.
        // Mappings lost to the inner copy would show here.
        late.part = os.parts[1];

        var copy = GameObject.Instantiate(outer).GetComponent<Spawner>()!;
        Assert.Same(copy.transform.GetChild(1).gameObject, copy.transform.GetChild(0).gameObject.GetComponent<Spawner>()!.part);

        Assert.NotSame(os, copy);
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.part);
        Assert.Equal([copy.transform.GetChild(0).gameObject, copy.transform.GetChild(1).gameObject], copy.parts);
        // A shared list would let a change to the copy alter the source as well.
        Assert.NotSame(os.parts, copy.parts);
        var spawned = copy.spawned!.GetComponent<Spawner>()!;
        Assert.Same(spawned.transform.GetChild(0).gameObject, spawned.part);
        Assert.Equal([spawned.transform.GetChild(0).gameObject, spawned.transform.GetChild(1).gameObject], spawned.parts);

        // Copies made one after another share nothing either.
        var again = GameObject.Instantiate(outer).GetComponent<Spawner>()!;
        Assert.Same(again.transform.GetChild(0).gameObject, again.part);
        Assert.NotSame(copy.parts, again.parts);
        Assert.Equal(0, Runtime.ExceptionCount);
    }
}
