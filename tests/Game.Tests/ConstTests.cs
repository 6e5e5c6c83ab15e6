/*
 * Checks which values Const ends up with after reading settings.json from the shipped assets, from
 * an empty folder and from files that are malformed, partly unusable or too big. The custom cases
 * write a temporary folder, make it the Resources root, call Const.Reload and check, with messages
 * looked up through Log. The root and the Const values are static and outlive a test, so each of
 * these cases restores AssetsRoot and reloads in a finally block, even after a failed check.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class ConstTests : GameTest
{
    /// <summary>
    /// Null json writes no file at all, which is how the missing-file case is made; an empty string
    /// would still create a file.
    /// </summary>
    static void WithSettings(string? json, Action check)
    {
        var root = Directory.CreateTempSubdirectory("bw-settings").FullName;
        try
        {
            if (json is not null) File.WriteAllText(Path.Combine(root, "settings.json"), json);
            // The root has to be set before Reload, or the values would be read from the previous
            // folder.
            Resources.SetRoot(root);
            Const.Reload();
            check();
        }
        finally
        {
            // Root and values go back before the folder is deleted, so nothing points at a folder
            // that is gone.
            Resources.SetRoot(AssetsRoot);
            Const.Reload();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_shipped_settings_give_every_value()
    {
        Assert.NotEqual("", Const.LEADER_BOARD_ID);
        Assert.True(Const.appid > 0);
        Assert.NotEqual("", Const.AD_APP_ID);
        Assert.NotEqual("", Const.REWARD_VIDEO_UNIT_ID);
        foreach (var link in new[] { Const.STORE_URL, Const.PRIVACY_URL, Const.ReviewLink() })
            Assert.StartsWith("https://", link);
        // The id is formatted with the invariant culture, so the check does not depend on the
        // machine's number format.
        Assert.Contains(Const.appid.ToString(System.Globalization.CultureInfo.InvariantCulture), Const.ReviewLink());
        Assert.DoesNotContain("{appid}", Const.ReviewLink());
        Assert.False(Log.Contains("settings:"));
    }

    [Fact]
    public void A_missing_file_leaves_everything_empty()
    {
        WithSettings(null, () =>
        {
            Assert.Equal("", Const.LEADER_BOARD_ID);
            Assert.Equal(0, Const.appid);
            Assert.Equal("", Const.ReviewLink());
            Assert.Equal("", Const.AD_APP_ID);
            Assert.True(Log.Contains("settings: no settings.json"));
        });
    }

    /// <summary>
    /// A row gives the file, a fragment of the expected message and the appid that survives. In the
    /// first row appid 7 is kept while the absent LEADER_BOARD_ID is logged; in the second "7" is a
    /// string, not a number, and gives 0. Links that are not https come out empty.
    /// </summary>
    [Theory]
    [InlineData("{ \"appid\": 7 }", "LEADER_BOARD_ID", 7)]
    [InlineData("{ \"appid\": \"7\" }", "appid", 0)]
    [InlineData("{ \"PRIVACY_URL\": \"http://breadwinner.example/privacy\" }", "PRIVACY_URL", 0)]
    [InlineData("{ \"STORE_URL\": \"ftp://breadwinner.example/game\" }", "STORE_URL", 0)]
    [InlineData("[1, 2]", "not an object", 0)]
    [InlineData("{ broken", "unreadable", 0)]
    public void A_missing_or_unusable_value_is_logged_and_left_empty(string json, string logged, int appid)
    {
        WithSettings(json, () =>
        {
            Assert.True(Log.Contains(logged));
            Assert.Equal(appid, Const.appid);
            Assert.Equal("", Const.LEADER_BOARD_ID);
            Assert.Equal("", Const.PRIVACY_URL);
            Assert.Equal("", Const.STORE_URL);
        });
    }

    [Theory]
    [InlineData("\"LEADER_BOARD_ID\": \"board\\uD800\"", "LEADER_BOARD_ID is not readable text")]
    [InlineData("\"LEADER_BOARD_ID\": \"board\u00FF\"", "LEADER_BOARD_ID is not readable text")]
    public void A_value_that_is_not_text_loses_only_itself(string badValue, string logged)
    {
        // \u00FF stands for one raw byte 0xFF, which no UTF-8 text holds.
        var json = "{ " + badValue + ", \"appid\": 7, \"AD_APP_ID\": \"ads\" }";
        var bytes = System.Text.Encoding.Latin1.GetBytes(json);
        var root = Directory.CreateTempSubdirectory("bw-settings").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(root, "settings.json"), bytes);
            Resources.SetRoot(root);
            Const.Reload();
            Assert.True(Log.Contains(logged));
            Assert.Equal("", Const.LEADER_BOARD_ID);
            Assert.Equal(7, Const.appid);
            Assert.Equal("ads", Const.AD_APP_ID);
        }
        finally
        {
            Resources.SetRoot(AssetsRoot);
            Const.Reload();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_huge_settings_file_is_refused_unread()
    {
        // The file is valid JSON with a usable appid at its start, so an appid of 0 shows that
        // nothing was taken from it. Its 100,000 padding characters exceed the 65,536 bytes of 64
        // KiB.
        WithSettings("{ \"appid\": 7, \"pad\": \"" + new string('x', 100_000) + "\" }", () =>
        {
            Assert.True(Log.Contains("settings.json is larger than 64 KiB"));
            Assert.Equal(0, Const.appid);
        });
    }
}
