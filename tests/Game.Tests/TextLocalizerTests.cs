/*
 * Checks that a TextLocalizer keeps the Text beside it in the current language, and how
 * Localization copes with a missing, second or replaced table. The constructor writes the scene
 * into a temporary folder next to copies of the shipped language files and points Resources there,
 * so tests can load it as "words"; those that need no such scene set the root back to the shipped
 * assets. The expected words are those of the shipped files and change with them. Dispose returns
 * the static root before it deletes the folder.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public sealed class TextLocalizerTests : GameTest, IDisposable
{
    // The localizers come before the table in load order, as a designer may well place them.
    const string Scene = """
    { "objects": [
      { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
        { "name": "title", "rect": {}, "components": [ { "type": "Text", "text": "scene title" }, { "type": "TextLocalizer", "key": "wintitle" } ] },
        { "name": "retry", "rect": {}, "components": [ { "type": "Text" }, { "type": "TextLocalizer", "key": "btnRetry" } ] },
        { "name": "plain", "rect": {}, "components": [ { "type": "Text", "text": "keep me" }, { "type": "TextLocalizer", "key": "" } ] },
        { "name": "untranslated", "rect": {}, "components": [ { "type": "Text" }, { "type": "TextLocalizer", "key": "noSuchKey" } ] },
        { "name": "later", "active": false, "rect": {}, "components": [ { "type": "Text", "text": "hidden" }, { "type": "TextLocalizer", "key": "btnClose" } ] }
      ] },
      { "name": "localization", "components": [ { "type": "Localization", "languages": [ "lang/en.txt", "lang/de.txt" ] } ] }
    ] }
    """;

    readonly string root;

    public TextLocalizerTests()
    {
        GameBoot.Install();
        root = Directory.CreateTempSubdirectory("bw-words").FullName;
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "lang"));
        foreach (var f in Directory.GetFiles(Path.Combine(AssetsRoot, "lang"))) File.Copy(f, Path.Combine(root, "lang", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(root, "scenes", "words.json"), Scene);
        Resources.SetRoot(root);
    }

    public void Dispose()
    {
        Resources.SetRoot(AssetsRoot);
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Throws if the object or its Text is missing. The inactive "later" object is fetched with
    /// Runtime.FindAny instead.
    /// </summary>
    static string TextOf(string path) => GameObject.Find("Canvas/" + path)!.GetComponent<Text>()!.text;

    [Fact]
    public void Localizers_show_the_first_language_and_follow_every_switch()
    {
        SceneManager.LoadScene("words");
        Frames(1);

        Assert.Equal("Well done!", TextOf("title"));
        Assert.Equal("Try again", TextOf("retry"));
        // A key that no language has is shown as itself.
        Assert.Equal("noSuchKey", TextOf("untranslated"));

        Localization.Instance!.SetLanguage(1);
        Assert.Equal("Geschafft!", TextOf("title"));
        Assert.Equal("Noch mal", TextOf("retry"));

        // This object was inactive during the switch, so waking it has to fetch the German word,
        // not keep the scene's "hidden" or show the English one.
        var later = Runtime.FindAny("later")!;
        later.SetActive(true);
        Assert.Equal("Schließen", later.GetComponent<Text>()!.text);

        Localization.Instance!.SetLanguage(0);
        Assert.Equal("Close", later.GetComponent<Text>()!.text);
        Assert.Equal("Well done!", TextOf("title"));
        // The localizers stand before the table in the scene, and still none may have warned that
        // it is missing.
        Assert.False(Log.Contains("is needed in the scene"));
    }

    [Fact]
    public void A_localizer_without_a_key_removes_itself_and_leaves_the_scene_text()
    {
        SceneManager.LoadScene("words");
        Frames(1);
        var plain = GameObject.Find("Canvas/plain")!;

        Assert.Null(plain.GetComponent<TextLocalizer>());
        // The switch shows that nothing of the removed localizer still writes to the text.
        Localization.Instance!.SetLanguage(1);
        Assert.Equal("keep me", plain.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_scene_without_a_table_shows_keys_and_warns()
    {
        Resources.SetRoot(AssetsRoot);
        var go = GameObject.CreateUI("label");
        // Inactive until the key is set, since a localizer that wakes without one would remove
        // itself, as the test above shows.
        go.SetActive(false);
        go.AddComponent<Text>().text = "scene text";
        go.AddComponent<TextLocalizer>().key = "btnYes";
        go.SetActive(true);

        Assert.Equal("btnYes", go.GetComponent<Text>()!.text);
        Assert.Equal("btnYes", Localization.Get("btnYes"));
        Assert.Null(Localization.Instance);
        Assert.True(Log.Contains("An instance of Localization is needed in the scene, but there is none."));
    }

    [Fact]
    public void A_second_table_in_a_scene_removes_its_object_and_a_new_scene_finds_its_own()
    {
        SceneManager.LoadScene("words");
        var first = Localization.Instance!;
        // The later table gives way with its whole object, and Instance stays with the first.
        var extra = new GameObject("extra");
        extra.AddComponent<Localization>();
        Frames(1);
        Assert.True(extra.IsDestroyed);
        Assert.Same(first, Localization.Instance);

        // Loading the same scene again destroys its old table, and Instance has to move to the new
        // one.
        SceneManager.LoadScene("words");
        Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, Localization.Instance);
        Assert.Equal("Well done!", TextOf("title"));
    }

    [Fact]
    public void Both_shipped_languages_have_the_same_keys_including_those_the_code_asks_for()
    {
        Resources.SetRoot(AssetsRoot);
        var loc = new GameObject("localization").AddComponent<Localization>();
        loc.languages = [Resources.Load<TextAsset>("lang/en.txt"), Resources.Load<TextAsset>("lang/de.txt")];
        // Generate fills data from languages, so it comes after they are set; data is keyed by
        // language, then by text key.
        loc.Generate();
        var en = loc.data!["en"];
        var de = loc.data!["de"];

        // Sorted, as the two files may list their keys in different orders. With the key sets
        // equal, checking en below covers de too.
        Assert.Equal(en.Keys.Order(), de.Keys.Order());
        string[] asked =
        [
            "btnStart", "levelScore", "btnContinue", "wintitle", "levelscore", "btnTitle", "failtitle", "btnRetry",
            "askTipTitle", "askTipHit", "tipTitle", "btnClose", "askSkipTitle", "askSkipHit", "btnYes", "btnCancel",
            "notEnoughTitle", "notEnoughHit", "btnBuy", "titleShop",
        ];
        // Adds level1tip to level22tip; a missing key is named in the failure message.
        foreach (var key in asked.Concat(Enumerable.Range(1, 22).Select(n => "level" + n + "tip")))
            Assert.True(en.ContainsKey(key), key);
    }
}
