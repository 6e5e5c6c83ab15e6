/*
 * Checks calls to methods found by name through TypeInfoCache, as scene data makes them.
 * CallTarget and its child write every successful call into a list, and the tests compare that
 * whole list, so a wrong overload, a wrong argument or a second call shows up. Invoke takes one
 * boxed argument or null, InvokeFloat takes a float as it is, and StartCoroutine starts a routine
 * by its name.
 */
using Xunit;

namespace Breadwinner.Engine.Tests;

public class CallTarget : Behaviour
{
    public readonly List<string> calls = new();
    public virtual void hit() => calls.Add("base hit");
    public void count(int n) => calls.Add("count " + n);
    public void say(string? s) => calls.Add("say " + (s ?? "null"));
    public void both() => calls.Add("both none");
    public void both(float f) => calls.Add("both " + f);
    public int answer() { calls.Add("answer"); return 42; }
    /// <summary>
    /// An argument of the wrong type arrives as null here, where the plain int of count gets 0.
    /// </summary>
    public void maybe(int? n) => calls.Add("maybe " + (n?.ToString() ?? "null"));
    public void fail() => throw new InvalidOperationException("from the method");
    /// <summary>
    /// Protected and returning the non-generic IEnumerator, so the lookup must reach past public
    /// methods and the runner must accept more than generic enumerators.
    /// </summary>
    protected System.Collections.IEnumerator plain() { calls.Add("plain"); yield return null; calls.Add("plain done"); }
}

public sealed class CallTargetChild : CallTarget
{
    public override void hit() => calls.Add("child hit");
}

/// <summary>Methods named in data, called through the callers made for them once per type.</summary>
public class NamedCallTests
{
    /// <summary>
    /// Each row holds the method name, the argument and the one entry expected in calls.
    /// </summary>
    public static TheoryData<string, object?, string> Calls => new()
    {
        { "hit", null, "child hit" },         // a virtual method dispatches to the override
        { "count", 7, "count 7" },
        { "count", "seven", "count 0" },      // a value of the wrong type gives the parameter's default
        { "say", "hello", "say hello" },
        { "say", 3, "say null" },
        { "both", null, "both none" },        // no argument: the overload without one
        { "both", 2.5f, "both 2.5" },
        { "answer", null, "answer" },         // a result is dropped
        { "maybe", 5, "maybe 5" },
        { "maybe", "x", "maybe null" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_named_method_is_called_with_the_argument_it_takes(string method, object? arg, string expected)
    {
        using var w = new TestWorld();
        var t = new GameObject("t").AddComponent<CallTargetChild>();
        // The lookup is on the child type, which declares just hit itself, so the other names must
        // be found on its base class.
        TypeInfoCache.Get(typeof(CallTargetChild)).GetMethod(method)!.Invoke(t, arg);
        Assert.Equal([expected], t.calls);
    }

    [Fact]
    public void A_float_goes_in_unboxed_and_the_method_own_exception_comes_out()
    {
        using var w = new TestWorld();
        var t = new GameObject("t").AddComponent<CallTargetChild>();
        var info = TypeInfoCache.Get(typeof(CallTargetChild));
        info.GetMethod("both")!.InvokeFloat(t, 1.5f);
        Assert.Equal(["both 1.5"], t.calls);
        // Assert.Throws wants this exact type, so an exception wrapped by reflection would fail
        // the test.
        Assert.Throws<InvalidOperationException>(() => info.GetMethod("fail")!.Invoke(t, null));
    }

    [Fact]
    public void A_routine_named_in_data_runs_whatever_enumerator_it_returns()
    {
        using var w = new TestWorld();
        var t = new GameObject("t").AddComponent<CallTargetChild>();
        t.StartCoroutine("plain");
        // The first step and the resume after the yield both fit within three frames.
        w.Frames(3);
        Assert.Equal(["plain", "plain done"], t.calls);
    }
}
