/*
 * Checks how Localization turns text files into key tables, how it answers for keys it lacks, and
 * how a change of language reaches its subscribers. Each test builds a component through Table
 * from in-memory files made by Lang, then asks it for strings or switches by index. The tables are
 * not built when the files are assigned: the first GetString does it, or a call to Generate.
 * Warnings are read back from the engine log.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class LocalizationTests : GameTest
{
    /// <summary>
    /// The position in the array is the index SetLanguage takes. A null entry stands for a file
    /// that could not be loaded.
    /// </summary>
    static Localization Table(params TextAsset?[] files)
    {
        var loc = new GameObject("localization").AddComponent<Localization>();
        loc.languages = files;
        return loc;
    }

    static TextAsset Lang(string name, string text) => new(name, text);

    /// <summary>
    /// A line is cut at its first equals sign and both halves are trimmed, so "sum = 1 + 1 = 2"
    /// keeps "1 + 1 = 2". GetString hands back the key itself when it finds nothing, so rows whose
    /// expected text equals the key prove that the line was not stored or that the case of the key
    /// differs.
    /// </summary>
    [Theory]
    [InlineData("title = Well done", "title", "Well done")]
    [InlineData("title=Well done", "title", "Well done")]
    [InlineData("  title  =   Well done   ", "title", "Well done")]
    [InlineData("\ttitle\t=\tWell done\t", "title", "Well done")]
    [InlineData("sum = 1 + 1 = 2", "sum", "1 + 1 = 2")]
    [InlineData("hint = Tap here\\nthen there", "hint", "Tap here\nthen there")]
    [InlineData("a = x\r\nb = y\r\n", "a", "x")]
    [InlineData("a = x\r\nb = y\r\n", "b", "y")]
    [InlineData("empty =", "empty", "")]
    [InlineData("empty =   \r", "empty", "")]
    [InlineData("no equals sign here", "no equals sign here", "no equals sign here")]
    [InlineData("# heading\n\nkey = value", "# heading", "# heading")]
    [InlineData("levelScore = Total", "levelscore", "levelscore")]
    [InlineData("levelScore = Total", "levelScore", "Total")]
    [InlineData("twice = first\ntwice = second", "twice", "first")]
    [InlineData("title = Well done", "missing", "missing")]
    public void A_language_file_line_gives_its_key_and_text(string fileText, string key, string expected)
    {
        var loc = Table(Lang("en", fileText));
        Assert.Equal(expected, loc.GetString(key));
    }

    [Fact]
    public void A_repeated_key_is_logged()
    {
        Table(Lang("en", "twice = first\ntwice = second")).Generate();
        Assert.True(Log.Contains("key 'twice' repeated"));
    }

    [Fact]
    public void A_file_without_any_equals_sign_gives_an_empty_table()
    {
        var loc = Table(Lang("en", "just words\nand more words\r\n"));
        Assert.Equal("just words", loc.GetString("just words"));
        Assert.NotNull(loc.CurrentData);
        Assert.Empty(loc.CurrentData!);
    }

    [Fact]
    public void Without_a_language_set_the_first_file_is_used()
    {
        var loc = Table(Lang("en", "btnYes = Yes"), Lang("de", "btnYes = Ja"));
        // Still null here because nothing has been looked up yet; the next call fills it.
        Assert.Null(loc.data);
        Assert.Equal("Yes", loc.GetString("btnYes"));
        Assert.Equal(["en", "de"], loc.data!.Keys);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(-1)]
    public void An_index_without_a_file_changes_nothing(int id)
    {
        var loc = Table(Lang("en", "btnYes = Yes"), Lang("de", "btnYes = Ja"));
        // Moving off file 0 first makes a silent fall back to the first file visible: it would
        // give "Yes" instead of "Ja".
        loc.SetLanguage(1);
        int raised = 0;
        loc.onLocalize += () => raised++;

        loc.SetLanguage(id);

        Assert.Equal(0, raised);
        Assert.Equal("Ja", loc.GetString("btnYes"));
    }

    [Fact]
    public void A_file_that_failed_to_load_is_skipped()
    {
        var loc = Table(null, Lang("de", "btnYes = Ja"));
        int raised = 0;
        loc.onLocalize += () => raised++;

        Assert.Equal("btnYes", loc.GetString("btnYes"));
        Assert.True(Log.Contains("language file 0 is missing"));
        loc.SetLanguage(1);
        Assert.Equal(1, raised);
        Assert.Equal("Ja", loc.GetString("btnYes"));
        // Index 0 is within the array but holds no file, so it is refused like an index out of
        // range: no event, and German stays.
        loc.SetLanguage(0);
        Assert.Equal(1, raised);
        Assert.Equal("Ja", loc.GetString("btnYes"));
    }

    [Fact]
    public void Subscribers_are_called_in_order_on_every_switch()
    {
        var loc = Table(Lang("en", ""), Lang("de", ""));
        var calls = new List<string>();
        loc.onLocalize += () => calls.Add("a");
        loc.onLocalize += () => calls.Add("b");
        loc.SetLanguage(0);
        loc.SetLanguage(1);
        Assert.Equal(["a", "b", "a", "b"], calls);
    }
}
