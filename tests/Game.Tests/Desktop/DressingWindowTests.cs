using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

/// <summary>The dressing in a real window: the clouds reach the menu's sky over its backdrop, the pond fills its part of the screen.</summary>
public sealed class DressingWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "bw-dress-" + Guid.NewGuid().ToString("N"));

    public DressingWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Shot(string scene, int frames)
    {
        var shot = Path.Combine(dir, $"{scene}-{frames}.png");
        var (code, output) = WindowSmokeTests.RunGame("--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", dir, "--mute");
        Assert.True(code == 0, $"exit {code}: {output}");
        return shot;
    }

    [DisplayFact]
    public void The_menu_sky_fills_with_clouds_in_front_of_its_backdrop()
    {
        // Puffs start at nothing and grow: the white of the top half is the backdrop's own at first.
        var (_, early) = WindowSmokeTests.Share(Shot("MainMenu", 3), 0xFF, 0xFF, 0xFF, 8);
        var (_, later) = WindowSmokeTests.Share(Shot("MainMenu", 420), 0xFF, 0xFF, 0xFF, 8);
        Assert.True(later[0] + later[1] > early[0] + early[1] + 0.1, $"white in the top half: {early[0] + early[1]:P0}, then {later[0] + later[1]:P0}");
    }

    [DisplayFact]
    public void The_pond_fills_the_bottom_of_its_showcase_with_water()
    {
        var shot = Shot("SandboxPond", 120);
        // The water's mid blue over the bed, in both bottom quarters; none in the sky.
        var (_, q) = WindowSmokeTests.Share(shot, 0x3A, 0x86, 0xA6, 40);
        Assert.True(q[2] > 0.3 && q[3] > 0.3, $"bottom quarters {q[2]:P0} and {q[3]:P0} water");
        Assert.True(q[0] < 0.05 && q[1] < 0.05, $"top quarters {q[0]:P0} and {q[1]:P0} water");
    }
}
