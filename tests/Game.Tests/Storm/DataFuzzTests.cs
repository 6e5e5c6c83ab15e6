/*
 * Runs the loaders of the game's data files on damaged bytes and fails when an exception comes out
 * that the case does not accept. The test copies the assets into a folder of its own and points
 * Resources there; each kind of file then gets its run of cases, where Mutate damages the bytes, a
 * loader reads them and the case returns a Verdict. Exceptions that escape are gathered and
 * asserted on at the end, so one bad case does not stop the rest. The resource root, the loader
 * caches and Const are static state, which Dispose turns back to the shipped assets.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Breadwinner.Engine;
using Breadwinner.Engine.Raylib;
using Xunit;
using Xunit.Abstractions;

namespace Breadwinner.Game.Tests;

/// <summary>
/// Feeds the loaders mutated copies of the shipped scenes, prefabs, settings, window file and language files (bits
/// flipped, bytes replaced, cut, doubled, values swapped for hostile ones, stray bytes that are not UTF-8) from a fixed
/// seed: a scene or prefab either loads or fails with the loader's error, and the other files always load, falling
/// back where they must. BREADWINNER_FUZZ sets the cases of each kind (default 700), BREADWINNER_FUZZ_SEED the seed.
/// </summary>
public sealed class DataFuzzTests(ITestOutputHelper output) : GameTest, IDisposable
{
    readonly string assets = Path.Combine(Path.GetTempPath(), "bw-fuzz-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// SwapValue pastes these in as raw text, so the string entries carry their own quotes. Some
    /// have the wrong type, some the wrong range: 2147483648 is one past the largest int, and 1e309
    /// is beyond the largest double, about 1.8e308.
    /// </summary>
    static readonly string[] hostile =
    [
        "null", "0", "-1", "1e309", "100000", "10000000", "2147483648", "-2147483649", "0.5", "\"\"", "\"x\"", "[]", "{}",
        "[null]", "[[]]", "true", "\"\\uD800\"", "\"../../../etc/passwd\"", "\"Stage\"", "\"LevelHud\"", "\"level1\"",
        "{\"prefab\": \"Stage\"}", "{\"prefab\": 3}", "[1, 2, 3, 4]", "\"#ZZZZZZ\"", "\"Ignore Raycast\"", "\"NaN\"",
    ];

    static readonly byte[] special = [0xFF, 0xC3, 0xE2, 0x80, 0x00, (byte)'"', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'\\', (byte)'\n'];

    enum Verdict { Loaded, Refused }

    sealed class Tally
    {
        public int Loaded, Refused;
        public double SlowestMs;
        public readonly List<string> Escaped = [];
    }

    [Fact]
    public void Mutated_data_files_load_or_fail_with_the_loaders_error()
    {
        // An unset, unreadable, zero or negative count gives 700; the seed below takes any int, 0
        // and negatives included.
        int perKind = int.TryParse(Environment.GetEnvironmentVariable("BREADWINNER_FUZZ"), CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 700;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("BREADWINNER_FUZZ_SEED"), CultureInfo.InvariantCulture, out int s) ? s : 20261;
        // The root is moved first and the cache emptied after, so no plan made from the shipped
        // files stands in for a damaged one.
        FolderCopy.Into(AssetsRoot, assets);
        Resources.SetRoot(assets);
        SceneLoader.ClearCache();
        ComponentTypes.Register(typeof(GameBoot).Assembly);

        var scenes = Directory.GetFiles(Path.Combine(assets, "scenes"), "*.json").Order(StringComparer.Ordinal).ToArray();
        var prefabs = Directory.GetFiles(Path.Combine(assets, "prefabs"), "*.json").Order(StringComparer.Ordinal).ToArray();
        var langs = Directory.GetFiles(Path.Combine(assets, "lang"), "*.txt").Order(StringComparer.Ordinal).ToArray();
        string settings = Path.Combine(assets, "settings.json");
        string window = Path.Combine(assets, "window-source.json");
        File.WriteAllText(window, """{ "width": 720, "height": 1280, "fullscreen": false, "font": "/usr/share/fonts/a.ttf", "boldFont": "/usr/share/fonts/b.ttf", "instancing": true }""");

        var kinds = new (string name, Func<Random, int, Verdict> run)[]
        {
            ("scene", (rng, i) => Scene(rng, scenes, i)),
            ("prefab", (rng, i) => { var file = prefabs[rng.Next(prefabs.Length)]; return InPlace(rng, file, () => Prefab(file)); }),
            ("settings", (rng, i) => InPlace(rng, settings, () => { Const.Reload(); return Verdict.Loaded; })),
            ("window", (rng, i) => Window(rng, window)),
            ("language", (rng, i) => InPlace(rng, langs[rng.Next(langs.Length)], Language)),
        };
        var report = new StringBuilder();
        var escaped = new List<string>();
        foreach (var (name, run) in kinds)
        {
            var tally = new Tally();
            var rng = new Random(seed ^ name.GetHashCode(StringComparison.Ordinal) & 0x7fffffff);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < perKind; i++)
            {
                var one = Stopwatch.StartNew();
                try
                {
                    if (run(rng, i) == Verdict.Loaded) tally.Loaded++;
                    else tally.Refused++;
                }
                catch (Exception e)
                {
                    tally.Escaped.Add($"{name} case {i}: {e.GetType().Name}: {e.Message}");
                }
                tally.SlowestMs = Math.Max(tally.SlowestMs, one.Elapsed.TotalMilliseconds);
                // Plans of files read once are let go now and then.
                if (i % 200 == 199) SceneLoader.ClearCache();
            }
            report.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {perKind} mutations, {tally.Loaded} loaded, {tally.Refused} refused (the loader's error, or a file kept aside), {tally.Escaped.Count} escaped; " +
                $"{clock.Elapsed.TotalSeconds:F1} s, slowest case {tally.SlowestMs:F0} ms"));
            escaped.AddRange(tally.Escaped);
        }
        output.WriteLine($"seed {seed}\n{report}");
        Assert.True(escaped.Count == 0, $"seed {seed}:\n" + string.Join("\n", escaped.Take(10)));
    }

    /// <summary>
    /// Each case writes a file under a new name, so nothing cached for an earlier case can answer
    /// for it. The exception filter ties the two calls together: a SceneFileException is accepted
    /// only if CanLoad had said no; after a yes it escapes and fails the test.
    /// </summary>
    Verdict Scene(Random rng, string[] scenes, int i)
    {
        var source = scenes[rng.Next(scenes.Length)];
        string name = "fuzz" + i.ToString(CultureInfo.InvariantCulture);
        string file = Path.Combine(assets, "scenes", name + ".json");
        File.WriteAllBytes(file, Mutate(rng, File.ReadAllBytes(source)));
        try
        {
            // As a scene change asks first; the build must agree with it.
            bool loads = SceneManager.CanLoad(name, out _);
            try { SceneLoader.BuildScene(file); }
            catch (SceneFileException) when (!loads) { }
            return loads ? Verdict.Loaded : Verdict.Refused;
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Expects the file already damaged by InPlace. The message filter excuses prefabs that cannot
    /// be built alone; if the loader's wording changes, the outer catch counts them as Refused and
    /// level1 is no longer built for them.
    /// </summary>
    Verdict Prefab(string file)
    {
        SceneLoader.ClearCache();
        Resources.ClearCache();
        try
        {
            SceneLoader.CheckPrefab(file);
            // One made to be included is met through a scene that includes it.
            try { SceneLoader.BuildPrefab(file); }
            catch (SceneFileException e) when (e.Message.Contains("made to be included", StringComparison.Ordinal)) { }
            SceneLoader.BuildScene(Path.Combine(assets, "scenes", "level1.json"));
        }
        catch (SceneFileException) { return Verdict.Refused; }
        return Verdict.Loaded;
    }

    /// <summary>
    /// Loads both languages though only one file is damaged, then makes the table, switches to the
    /// second and looks up a key. A text that comes back null is still handed to the table, and
    /// makes the verdict Refused only at the end. The object is destroyed so the next case starts
    /// without this table.
    /// </summary>
    static Verdict Language()
    {
        Resources.ClearCache();
        var texts = new[] { Resources.Load<TextAsset>("lang/en"), Resources.Load<TextAsset>("lang/de") };
        var loc = new GameObject("fuzzLocalization").AddComponent<Localization>();
        loc.languages = texts;
        loc.Generate();
        loc.SetLanguage(1);
        _ = loc.GetString("btnYes");
        GameObject.Destroy(loc.gameObject);
        return texts.All(t => t is not null) ? Verdict.Loaded : Verdict.Refused;
    }

    Verdict Window(Random rng, string source)
    {
        string file = Path.Combine(assets, "fuzzwindow", WindowSettings.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Mutate(rng, File.ReadAllBytes(source)));
        var s = WindowSettings.Load(file, 540, 960);
        // Asked before Save, which writes to the same path: a file gone after Load was set aside,
        // and the case counts as Refused.
        bool kept = File.Exists(file);
        s.Save(file);
        if (s.width < 90 || s.height < 160 || s.width > 10000 || s.height > 10000) throw new InvalidOperationException($"window {s.width}x{s.height}");
        foreach (var aside in Directory.GetFiles(Path.GetDirectoryName(file)!, "*.broken-*")) File.Delete(aside);
        return kept ? Verdict.Loaded : Verdict.Refused;
    }

    /// <summary>Mutates the file where it stands, runs the loader, and puts the file back.</summary>
    static Verdict InPlace(Random rng, string file, Func<Verdict> load)
    {
        // Mutate works on a copy, so this array stays whole for the finally block. The caches are
        // cleared after the file is back, or later cases could meet what was read from the damaged
        // one.
        var original = File.ReadAllBytes(file);
        File.WriteAllBytes(file, Mutate(rng, original));
        try { return load(); }
        finally
        {
            File.WriteAllBytes(file, original);
            SceneLoader.ClearCache();
            Resources.ClearCache();
        }
    }

    static byte[] Mutate(Random rng, byte[] source)
    {
        var b = new List<byte>(source);
        // One to three edits, fewer if the bytes run out. Of the ten draws, 0 to 5 damage raw
        // bytes and the other four swap a value.
        int times = 1 + rng.Next(3);
        for (int t = 0; t < times && b.Count > 0; t++)
        {
            int at = rng.Next(b.Count);
            // Value swaps keep the file readable, so the loaders' checks past the parser are reached too.
            switch (rng.Next(10))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b[at] = special[rng.Next(special.Length)]; break;
                case 2: b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(40))); break;
                case 3:
                    {
                        int len = Math.Min(b.Count - at, 1 + rng.Next(200));
                        b.InsertRange(rng.Next(b.Count), b.GetRange(at, len));
                        break;
                    }
                case 4: b.RemoveRange(at, b.Count - at); break;
                case 5: b.InsertRange(at, [0xC3, 0x28]); break;
                default: SwapValue(rng, b); break;
            }
        }
        return [.. b];
    }

    // A value after a random "key": (or "=" in a language file) becomes one of the hostile ones.
    static void SwapValue(Random rng, List<byte> b)
    {
        // Bytes that are not UTF-8 decode to U+FFFD and are written back as that character, so a
        // swap also replaces stray bytes left by an earlier edit.
        var text = Encoding.UTF8.GetString([.. b]);
        var marks = new List<int>();
        for (int i = 0; i < text.Length; i++) if (text[i] is ':' or '=') marks.Add(i);
        if (marks.Count == 0) return;
        int colon = marks[rng.Next(marks.Count)];
        int end = colon + 1;
        int depth = 0;
        bool quoted = false;
        // Finds where the value ends, passing over commas in quotes and nested brackets: in {"a":
        // [1, 2], "b": 3}, from the first colon, the comma after 1 is at depth 1, and the one
        // after ] is at depth 0 and stops the scan. A closing bracket at depth 0 belongs to the
        // parent and is kept.
        while (end < text.Length)
        {
            char c = text[end];
            // A backslash skips the character after it. At the very end of the text this takes end
            // one past the length, which Math.Min below brings back.
            if (quoted) { if (c == '\\') end++; else if (c == '"') quoted = false; }
            else if (c == '"') quoted = true;
            else if (c is '[' or '{') depth++;
            else if (c is ']' or '}') { if (depth == 0) break; depth--; }
            else if ((c is ',' or '\n') && depth == 0) break;
            end++;
        }
        var swapped = text[..(colon + 1)] + " " + hostile[rng.Next(hostile.Length)] + text[Math.Min(end, text.Length)..];
        b.Clear();
        b.AddRange(Encoding.UTF8.GetBytes(swapped));
    }

    public void Dispose()
    {
        // The root goes back first, so that Const.Reload reads the shipped settings and drops what
        // the last damaged file left in Const.
        Resources.SetRoot(AssetsRoot);
        SceneLoader.ClearCache();
        Const.Reload();
        Runtime.Reset();
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }
}
