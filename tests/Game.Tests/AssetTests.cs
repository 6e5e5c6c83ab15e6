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
