using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

/// <summary>A test that sends real mouse and key events to a game window: skipped without a display or XTest.</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay) Skip = "no display (DISPLAY and WAYLAND_DISPLAY are empty); run under xvfb-run";
        else if (!XInput.Available) Skip = "no XTest library (libXtst.so.6) to send mouse and key events";
    }
}

/// <summary>Level 19 in a real window, played with the mouse and the Ctrl key as a player on the desktop would.</summary>
public sealed class Level19WindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "bw-ctrl-" + Guid.NewGuid().ToString("N"));

    public Level19WindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Window points (from the top left of a 540 × 960 window) of the Go button and of the first bread.</summary>
    static (Vector2 go, Vector2 bread1, Vector2 bread2) Points()
    {
        using var f = new LevelFixture("level19");
        f.Seconds(1.2f);
        static Vector2 Window(Vector2 viewport) => new(viewport.X, Screen.height - viewport.Y);
        Assert.Equal((540, 960), (Screen.width, Screen.height));
        return (Window(ScriptRunner.PointOf(ScriptRunner.FindTarget("btnPauseClose")!)),
                Window(ScriptRunner.PointOf(GameObject.Find("bread1")!)),
                Window(ScriptRunner.PointOf(GameObject.Find("bread2")!)));
    }

    static bool LogSays(string file, string text)
    {
        try
        {
            using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
    }

    [XInputFact]
    public void Ctrl_and_a_click_on_one_bread_touch_both_and_win()
    {
        var (go, bread1, bread2) = Points();
        // The second finger lands on the other bread: the breads are mirror images through the centre.
        Assert.True(Vector2.Distance(new Vector2(540, 960) - bread1, bread2) < 1f, $"{bread1} and {bread2} are not mirrored");

        var shot = Path.Combine(dir, "won.png");
        using var game = GameProcess.Start("--scene", "level19", "--window", "540x960", "--frames", "600", "--screenshot", shot, "--data-dir", dir, "--mute");
        var log = Path.Combine(dir, "breadwinner.log");
        using (var x = XInput.ForProcess(game.Id, TimeSpan.FromSeconds(30)))
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!LogSays(log, "first frame") && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.True(LogSays(log, "first frame"), "the game drew no frame");
            // The start card slides in; its Go! button starts the level.
            Thread.Sleep(1500);
            x.Click((int)go.X, (int)go.Y);
            Thread.Sleep(600);
            x.Control(true);
            Thread.Sleep(100);
            x.Click((int)bread1.X, (int)bread1.Y, 250);
            Thread.Sleep(100);
            x.Control(false);
        }
        var (code, output) = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, $"exit {code}: {output}");

        // A single finger would have lost the level; the win is stored.
        using var store = SqlitePrefStore.Open(dir);
        var prefs = store.LoadAll();
        Assert.True(prefs.TryGetValue("levelPassed", out var passed) && passed.Int == 20, "level 19 was not won: " + File.ReadAllText(log));
        Assert.True(prefs.ContainsKey("levelStar_19"));
        Assert.True(File.Exists(shot));
    }
}
