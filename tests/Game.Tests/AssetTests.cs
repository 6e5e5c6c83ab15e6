using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>Every file the game ships loads: scenes and prefabs build, pictures have a size, sounds a length.</summary>
public class AssetTests : GameTest
{
    public AssetTests() => GameBoot.Install();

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
        var root = SceneLoader.BuildPrefab(Path.Combine(AssetsRoot, rel));
        Assert.NotNull(root);
    }

    public static IEnumerable<object[]> WiredFiles() =>
        SceneFiles().Concat(PrefabFiles()).Where(a => WiredNames.IsMatch(File.ReadAllText(Path.Combine(AssetsRoot, (string)a[0]))));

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
                var broken = text[..name.Index] + name.Value + "Typo" + text[(name.Index + name.Length)..];
                var file = Path.Combine(tmp, $"{n++}-{Path.GetFileName(rel)}");
                File.WriteAllText(file, broken);
                var e = rel.StartsWith("scenes/")
                    ? Assert.Throws<SceneFileException>(() => SceneLoader.BuildScene(file))
                    : Assert.Throws<SceneFileException>(() => SceneLoader.BuildPrefab(file));
                Assert.Contains($"'{name.Value}Typo'", e.Message);
                Assert.Contains(m.Groups[1].Value == "handler" ? "field 'handler'" : "field 'on", e.Message);
            }
        }
        finally { Directory.Delete(tmp, true); }
    }

    [Fact]
    public void Every_picture_and_sound_loads_with_a_size()
    {
        var art = Directory.EnumerateFiles(Path.Combine(AssetsRoot, "art"), "*.svg", SearchOption.AllDirectories).ToList();
        Assert.True(art.Count > 50);
        foreach (var f in art)
        {
            var rel = Path.GetRelativePath(Path.Combine(AssetsRoot, "art"), f)[..^4].Replace('\\', '/');
            var s = Resources.Load<Sprite>(rel);
            Assert.True(s is { width: > 0, height: > 0 }, rel);
        }
        var sounds = Directory.EnumerateFiles(Path.Combine(AssetsRoot, "sound"), "*.wav").ToList();
        foreach (var name in new[] { "click", "push", "win", "applaud", "gamelose", "select", "hitmetal", "explosion", "kata", "break", "puke", "drop", "waterSplash", "bgmusic" })
        {
            var clip = Resources.Load<AudioClip>("sound\\" + name);
            Assert.True(clip is { length: > 0 }, name);
        }
        Assert.True(Resources.Load<AudioClip>("sound\\bgmusic")!.length >= 30);
        Assert.Equal(15, sounds.Count);
    }
}
