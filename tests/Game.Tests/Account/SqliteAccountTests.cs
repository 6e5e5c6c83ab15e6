/*
 * Runs the shared account checks on the SQLite store and adds the case where its file cannot be
 * opened. No connection string is given to AccountScene, so the environment variable is unset and
 * records land in accounts.db inside the scene's own data folder.
 */
using Breadwinner.Engine;
using Xunit;
using static Breadwinner.Game.Tests.Account.AccountScene;

namespace Breadwinner.Game.Tests.Account;

/// <summary>The account sample with its default database, accounts.db beside the saves.</summary>
public sealed class SqliteAccountTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets a fresh scene and
    /// folder, and Dispose ends it.
    /// </summary>
    readonly AccountScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_record_is_written_to_accounts_db_and_read_back()
    {
        AccountChecks.A_record_is_written_and_read_back(scene);
        Assert.True(File.Exists(Path.Combine(scene.DataDir, "accounts.db")));
        Assert.Equal("Records go to accounts.db beside the saves.", TextOf("storeLine"));
    }

    [Fact]
    public void Quotes_and_sql_stay_text() => AccountChecks.Quotes_and_sql_in_the_texts_stay_text(scene);

    [Fact]
    public void Bad_input_writes_nothing() => AccountChecks.Bad_input_gets_its_message_and_writes_nothing(scene);

    [Fact]
    public void A_database_file_that_cannot_be_opened_gives_the_message_and_the_game_goes_on()
    {
        // A folder where the file should be: SQLite cannot open it.
        var blocked = Path.Combine(scene.DataDir, "accounts.db");
        // This works only while no accounts.db file exists: booting the scene must not create it,
        // or CreateDirectory would throw.
        Directory.CreateDirectory(blocked);
        Play("tap btnSignIn");
        Write("Pim", "pim@example.org");

        Assert.Equal("could not reach the account database", Status);
        Assert.True(Log.Contains("account: could not reach the account database (SQLite error"));
        Assert.True(ScriptRunner.FindTarget("btnWrite")!.GetComponent<Button>()!.interactable);

        // A non-recursive delete fails on a folder with content, so it also shows that nothing was
        // put inside.
        Directory.Delete(blocked);
        Write("Pim", "pim@example.org");
        Assert.Equal("Written: Pim, pim@example.org", Status);
        // One record, not two: the failed attempt was dropped rather than written later.
        Assert.Single(scene.Records());
    }
}
