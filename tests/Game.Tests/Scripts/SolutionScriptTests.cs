using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>Every script under tests/scripts plays to its end with every expectation met.</summary>
public class SolutionScriptTests
{
    public static IEnumerable<object[]> Scripts() => ScriptPlayer.All();

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script_plays_with_every_expectation_met(string script)
    {
        var r = ScriptPlayer.Play(script);
        Assert.True(r.Runner.Finished, $"{script} did not finish in {r.Frames} frames");
        Assert.True(r.Runner.Failures.Count == 0, string.Join("\n", r.Runner.Failures));
    }
}
