using SkiaSharp;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

/// <summary>Runs the built game in a real window as a player would start it, and looks at what it drew.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "bw-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Starts the game (beside this test's binary) and waits for it; its exit code and output.</summary>
    internal static (int code, string output) RunGame(params string[] args)
    {
        using var game = GameProcess.Start(args);
        return game.WaitForExit(TimeSpan.FromSeconds(60));
    }

    static (int w, int h, int colours, double topColourShare) Look(string png)
    {
        using var bmp = SKBitmap.Decode(png);
        Assert.NotNull(bmp);
        var counts = new Dictionary<uint, int>();
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
            {
                var c = (uint)bmp.GetPixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        return (bmp.Width, bmp.Height, counts.Count, counts.Values.Max() / (double)counts.Values.Sum());
    }

    [DisplayFact]
    public void The_showcase_draws_a_full_picture_at_the_viewport_size()
    {
        var shot = Path.Combine(dir, "sandbox.png");
        var (code, output) = RunGame("--scene", "Sandbox", "--frames", "90", "--screenshot", shot, "--data-dir", dir, "--mute");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(File.Exists(shot), "no screenshot: " + output);
        var (w, h, colours, top) = Look(shot);
        Assert.Equal((540, 960), (w, h));
        Assert.True(colours > 500, $"only {colours} colours");
        Assert.True(top < 0.5, $"one colour covers {top:P0} of the picture");
        // The plain-colour mesh: the blue ribbon waving across the middle, seen at both edges.
        using (var bmp = SKBitmap.Decode(shot))
        {
            foreach (int x in new[] { 4, 270, 535 })
            {
                bool blue = false;
                for (int y = 470; y < 530 && !blue; y++)
                {
                    var c = bmp.GetPixel(x, y);
                    blue = Math.Abs(c.Red - 0x2E) < 12 && Math.Abs(c.Green - 0x86) < 12 && Math.Abs(c.Blue - 0xAB) < 12;
                }
                Assert.True(blue, $"no ribbon blue at x = {x}");
            }
        }
        // The window remembers its size beside the saves.
        Assert.Contains("\"width\": 540", File.ReadAllText(Path.Combine(dir, "window.json")));
    }

    [DisplayFact]
    public void Text_draws_its_ink_with_smooth_edges_between_ink_and_paper()
    {
        // The hat shop's hint under the hats: dark ink on the pale sun. Each pixel of it is ink over paper by some
        // coverage; an atlas with its ink or its coverage wrong shows colours off that line, or no ink at all.
        var shot = Path.Combine(dir, "shop.png");
        var (code, output) = RunGame("--scene", "ShopMenu", "--frames", "30", "--screenshot", shot, "--data-dir", dir, "--mute");
        Assert.True(code == 0, $"exit {code}: {output}");
        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal((540, 960), (bmp.Width, bmp.Height));
        (int r, int g, int b) paper = (242, 242, 217), ink = (59, 42, 30);
        (int r, int g, int b) d = (ink.r - paper.r, ink.g - paper.g, ink.b - paper.b);
        int inked = 0, edges = 0;
        double worst = 0;
        for (int y = 578; y < 604; y++)
            for (int x = 140; x < 400; x++)
            {
                var c = bmp.GetPixel(x, y);
                double t = ((c.Red - paper.r) * d.r + (c.Green - paper.g) * d.g + (c.Blue - paper.b) * d.b) / (double)(d.r * d.r + d.g * d.g + d.b * d.b);
                t = Math.Clamp(t, 0, 1);
                worst = Math.Max(worst, Math.Max(Math.Abs(c.Red - (paper.r + t * d.r)), Math.Max(Math.Abs(c.Green - (paper.g + t * d.g)), Math.Abs(c.Blue - (paper.b + t * d.b)))));
                if (t > 0.9) inked++;
                else if (t > 0.1) edges++;
            }
        Assert.True(inked > 500, $"{inked} inked pixels");
        Assert.True(edges > 300, $"{edges} edge pixels");
        Assert.True(worst <= 8, $"a pixel {worst:F0} off the line from paper to ink");
    }

    [DisplayFact]
    public void Pictures_of_scenes_two_back_are_let_go_and_come_back_the_same()
    {
        string Play(string name, string steps)
        {
            var data = Path.Combine(dir, name);
            Directory.CreateDirectory(data);
            var script = Path.Combine(data, "s.txt");
            File.WriteAllText(script, steps);
            var shot = Path.Combine(data, "menu.png");
            using var game = GameProcess.Start(new Dictionary<string, string?> { ["BREADWINNER_TRACE_LOADS"] = "1" },
                "--script", script, "--screenshot", shot, "--data-dir", data, "--mute");
            var (code, output) = game.WaitForExit(TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"exit {code}: {output}");
            return output + "\n" + shot;
        }
        var first = Play("first", "# scene MainMenu\nframes 40\n");
        var back = Play("back", "# scene MainMenu\nframes 40\nload ShopMenu\nframes 90\nload LevelMenu\nframes 90\nload level1\nframes 90\nload MainMenu\nframes 40\n");
        // By the level, the main menu's and the shop's pictures were two scenes back.
        Assert.Matches(@"art of scenes gone let go: [1-9]\d* KB", back);
        using var a = SKBitmap.Decode(first[(first.LastIndexOf('\n') + 1)..]);
        using var b = SKBitmap.Decode(back[(back.LastIndexOf('\n') + 1)..]);
        // Below the sky: the drifting cloud field is not where it was after a start, and is no picture of the cache.
        int differ = 0;
        for (int y = 320; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) differ++;
        Assert.Equal(0, differ);
    }

    [DisplayFact]
    public void A_level_loads_without_its_hidden_panels_pictures_and_shows_them_when_won()
    {
        var shot = Path.Combine(dir, "won.png");
        var script = Path.Combine(AppContext.BaseDirectory, "scripts", "level11_win.txt");
        var (code, output) = RunGame("--script", script, "--seed", "7", "--screenshot", shot, "--data-dir", dir, "--mute", "--verbose");
        Assert.True(code == 0, $"exit {code}: {output}");
        // The panels, cards and buttons of a level's end are hidden while it loads.
        var hidden = System.Text.RegularExpressions.Regex.Matches(output, @"scene art ready in [\d.]+ ms \((\d+) pictures now, (\d+) for hidden objects later")
            .Select(m => int.Parse(m.Groups[2].Value)).ToList();
        Assert.Contains(hidden, n => n >= 10);
        // The win panel's cream paper fills the middle of the screen.
        var (all, _) = Share(shot, 0xFF, 0xF4, 0xDC, 6);
        Assert.True(all > 0.2, $"{all:P0} of the picture is the panel's paper");
    }

    /// <summary>The share of pixels near a colour, over the whole picture and in each quarter.</summary>
    internal static (double all, double[] quarters) Share(string png, byte r, byte g, byte b, int tolerance)
    {
        using var bmp = SKBitmap.Decode(png);
        var hits = new int[4];
        var totals = new int[4];
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
            {
                int q = (y * 2 / bmp.Height) * 2 + x * 2 / bmp.Width;
                totals[q]++;
                var c = bmp.GetPixel(x, y);
                if (Math.Abs(c.Red - r) <= tolerance && Math.Abs(c.Green - g) <= tolerance && Math.Abs(c.Blue - b) <= tolerance) hits[q]++;
            }
        return (hits.Sum() / (double)totals.Sum(), hits.Zip(totals, (h, t) => h / (double)t).ToArray());
    }

    [DisplayFact]
    public void The_instanced_coins_look_the_same_in_one_call_and_in_one_call_each()
    {
        var shares = new List<double>();
        foreach (var instancing in new[] { true, false })
        {
            var data = Path.Combine(dir, instancing ? "on" : "off");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "window.json"), $"{{ \"instancing\": {(instancing ? "true" : "false")} }}");
            var shot = Path.Combine(data, "crowd.png");
            var (code, output) = RunGame("--scene", "SandboxCrowd", "--frames", "20", "--screenshot", shot, "--data-dir", data, "--mute", "--verbose");
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.Contains($"instancing {(instancing ? "on" : "off")}", output);
            // The coins' gold face (#F2B705), spread over every quarter of the picture.
            var (all, quarters) = Share(shot, 0xF2, 0xB7, 0x05, 40);
            Assert.All(quarters, q => Assert.True(q > 0.1, $"a quarter with {q:P0} gold"));
            shares.Add(all);
        }
        Assert.InRange(shares[1] / shares[0], 0.9, 1.1);
    }

    [DisplayFact]
    public void A_wide_window_letterboxes_and_a_script_runs_in_it()
    {
        var script = Path.Combine(dir, "look.txt");
        File.WriteAllText(script, """
            wait 0.5
            expect scene Sandbox
            expect active textGerman
            expect text btnPlay/label Play →
            expect text nothere/label never
            """);
        var shot = Path.Combine(dir, "wide.png");
        var (code, output) = RunGame("--scene", "Sandbox", "--window", "1200x800", "--script", script, "--screenshot", shot, "--data-dir", dir, "--mute");
        // The one wrong expectation fails the run and is named; the others held.
        Assert.Equal(1, code);
        Assert.Contains("line 5", output);
        Assert.DoesNotContain("line 2", output);
        Assert.DoesNotContain("line 4", output);
        var (w, h, colours, _) = Look(shot);
        Assert.Equal((450, 800), (w, h));
        Assert.True(colours > 500, $"only {colours} colours");
    }
}
