/*
 * Walks the assets folder and makes each file found there a test case, so a new scene or prefab is
 * covered without touching this code. Scenes and prefabs are built through SceneLoader; a second
 * theory damages one wired name at a time and expects an error that names it. Prefabs that contain
 * "expects" cannot be built alone, so both theories treat them apart and use Includer to find a
 * file that includes them. Pictures and sounds are loaded through Resources.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>Every file the game ships loads: scenes and prefabs build, pictures have a size, sounds a length.</summary>
public class AssetTests : GameTest
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the game is installed before any file is read.
    /// </summary>
    public AssetTests() => GameBoot.Install();

    /// <summary>
    /// Gives each path as the one-element array MemberData needs, relative to the assets and sorted
    /// for a steady order. Backslashes become slashes because the typo test recognises a scene by
    /// the prefix "scenes/".
    /// </summary>
    static IEnumerable<object[]> Files(string folder, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(AssetsRoot, folder), pattern, SearchOption.AllDirectories)
            .Select(f => new object[] { Path.GetRelativePath(AssetsRoot, f).Replace('\\', '/') })
            .OrderBy(a => (string)a[0]);

    public static IEnumerable<object[]> SceneFiles() => Files("scenes", "*.json");
    public static IEnumerable<object[]> PrefabFiles() => Files("prefabs", "*.json");

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void Every_scene_builds(string rel)
    {
        var roots = SceneLoader.BuildScene(Path.Combine(AssetsRoot, rel));
        Assert.NotEmpty(roots);
    }

    [Theory]
    [MemberData(nameof(PrefabFiles))]
    public void Every_prefab_builds(string rel)
    {
        var file = Path.Combine(AssetsRoot, rel);
        if (Expects(File.ReadAllText(file)))
        {
            // Made to be included: it is checked on its own and built by the file that includes it.
            SceneLoader.CheckPrefab(file);
            var e = Assert.Throws<SceneFileException>(() => SceneLoader.BuildPrefab(file));
            Assert.Contains("made to be included", e.Message);
            var includer = Includer(Path.GetFileNameWithoutExtension(rel));
            // Without an includer no test would ever build this prefab, so a file left without one
            // fails here.
            Assert.NotNull(includer);
            return;
        }
        var root = SceneLoader.BuildPrefab(file);
        Assert.NotNull(root);
    }

    /// <summary>
    /// A plain text search: the quoted word anywhere in the file counts, whether it is a key or a
    /// value.
    /// </summary>
    static bool Expects(string text) => text.Contains("\"expects\"");

    /// <summary>A prefab or scene file that includes the prefab of that name.</summary>
    static string? Includer(string prefab) =>
        Directory.EnumerateFiles(AssetsRoot, "*.json", SearchOption.AllDirectories)
            .FirstOrDefault(f => File.ReadAllText(f).Contains($"{{\"prefab\": \"{prefab}\"}}"));

    /// <summary>
    /// Keeps only files with at least one wired name, so the NotEmpty check in the theory holds and
    /// files without wiring give no case.
    /// </summary>
    public static IEnumerable<object[]> WiredFiles() =>
        SceneFiles().Concat(PrefabFiles()).Where(a => WiredNames.IsMatch(File.ReadAllText(Path.Combine(AssetsRoot, (string)a[0]))));

    /// <summary>
    /// Group 1 is the key and group 2 the name it points to. Spaces are accepted only after the
    /// colon, and a name with other characters, such as a dot, does not match and is not tested.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex WiredNames = new("\"(handler|method)\": *\"([A-Za-z0-9_]+)\"");

    [Theory]
    [MemberData(nameof(WiredFiles))]
    public void A_misspelt_handler_or_binding_fails_when_the_file_is_read_and_names_the_field(string rel)
    {
        var text = File.ReadAllText(Path.Combine(AssetsRoot, rel));
        var matches = WiredNames.Matches(text);
        Assert.NotEmpty(matches);
        var tmp = Path.Combine(Path.GetTempPath(), "bw-wire-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            int n = 0;
            foreach (System.Text.RegularExpressions.Match m in matches)
            {
                var name = m.Groups[2];
                // Cuts at the position of this match, so a name used twice is broken in one place
                // only: "Buy" becomes "BuyTypo" there and stays "Buy" elsewhere. With one fault
                // per copy, the error can come from no other typo.
                var broken = text[..name.Index] + name.Value + "Typo" + text[(name.Index + name.Length)..];
                // The running number keeps the copies apart, since they all come from the same
                // file name.
                var file = Path.Combine(tmp, $"{n++}-{Path.GetFileName(rel)}");
                File.WriteAllText(file, broken);
                SceneFileException e;
                if (rel.StartsWith("scenes/")) e = Assert.Throws<SceneFileException>(() => SceneLoader.BuildScene(file));
                else if (!Expects(text)) e = Assert.Throws<SceneFileException>(() => SceneLoader.BuildPrefab(file));
                else e = Assert.Throws<SceneFileException>(() => BuildIncluded(rel, broken));
                Assert.Contains($"'{name.Value}Typo'", e.Message);
                // For "method" the closing quote is left off on purpose: the message names the
                // event field, and any name starting with "on" fits.
                Assert.Contains(m.Groups[1].Value == "handler" ? "field 'handler'" : "field 'on", e.Message);
            }
        }
        finally { Directory.Delete(tmp, true); }
    }

    // The broken copy goes in as a prefab of its own, included by a copy of the file that includes the real one.
    static void BuildIncluded(string rel, string brokenText)
    {
        var name = Path.GetFileNameWithoutExtension(rel);
        var includer = Includer(name)!;
        // The includer refers to a prefab by bare name, so the copies must sit in the real prefabs
        // folder. The unique tag keeps them from overwriting shipped files.
        var tag = "-typo-" + Guid.NewGuid().ToString("N");
        var prefabs = Path.Combine(AssetsRoot, "prefabs");
        var brokenFile = Path.Combine(prefabs, name + tag + ".json");
        var includerFile = Path.Combine(prefabs, Path.GetFileNameWithoutExtension(includer) + tag + ".json");
        File.WriteAllText(brokenFile, brokenText);
        // Replaces exactly the spelling that Includer searched for, so the copy is sure to point
        // at the broken prefab.
        File.WriteAllText(includerFile, File.ReadAllText(includer).Replace($"{{\"prefab\": \"{name}\"}}", $"{{\"prefab\": \"{name}{tag}\"}}"));
        try
        {
            // The copy lies under prefabs even when it came from a scene, so the path of the file
            // it was copied from decides how to build it.
            if (includer.Contains($"{Path.DirectorySeparatorChar}scenes{Path.DirectorySeparatorChar}")) SceneLoader.BuildScene(includerFile);
            else SceneLoader.BuildPrefab(includerFile);
        }
        finally
        {
            // The build is expected to throw, so the clean-up sits in finally; a copy left behind
            // would turn up as a prefab in the next run.
            File.Delete(brokenFile);
            File.Delete(includerFile);
        }
    }

    [Fact]
    public void Every_picture_and_sound_loads_with_a_size()
    {
        var art = Directory.EnumerateFiles(Path.Combine(AssetsRoot, "art"), "*.svg", SearchOption.AllDirectories).ToList();
        // Guards against an empty or misplaced folder, where the loop below would pass without
        // checking anything.
        Assert.True(art.Count > 50);
        foreach (var f in art)
        {
            // Resources takes the path below art without its ending: [..^4] cuts ".svg", so
            // art/a/b.svg is loaded as a/b.
            var rel = Path.GetRelativePath(Path.Combine(AssetsRoot, "art"), f)[..^4].Replace('\\', '/');
            var s = Resources.Load<Sprite>(rel);
            // The pattern is false for null as well, so a picture that does not load fails with
            // its path instead of a null reference.
            Assert.True(s is { width: > 0, height: > 0 }, rel);
        }
        var sounds = Directory.EnumerateFiles(Path.Combine(AssetsRoot, "sound"), "*.wav").ToList();
        foreach (var name in new[] { "click", "push", "win", "applaud", "gamelose", "select", "hitmetal", "explosion", "kata", "break", "puke", "drop", "waterSplash", "bgmusic" })
        {
            var clip = Resources.Load<AudioClip>("sound\\" + name);
            Assert.True(clip is { length: > 0 }, name);
        }
        Assert.True(Resources.Load<AudioClip>("sound\\bgmusic")!.length >= 30);
        // An exact count of the .wav files directly in the folder: adding or removing one means
        // changing this number as well as the list of names above.
        Assert.Equal(15, sounds.Count);
    }
}
