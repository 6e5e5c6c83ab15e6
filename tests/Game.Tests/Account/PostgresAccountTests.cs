/*
 * Runs the shared account checks against a live PostgreSQL server, then adds failures that need
 * one: a server stopped mid-run and a refused login. The tests share the fixture's server, and
 * Scene() drops the table before booting the game, so records from one test do not reach the next.
 * PostgresFact skips the tests where no server can be started.
 */
using Breadwinner.Engine;
using Xunit;
using static Breadwinner.Game.Tests.Account.AccountScene;

namespace Breadwinner.Game.Tests.Account;

/// <summary>
/// The account sample against a real PostgreSQL server that the tests start themselves, named through
/// BREADWINNER_ACCOUNT_DB as a player would name it.
/// </summary>
public sealed class PostgresAccountTests(PostgresFixture pg) : IClassFixture<PostgresFixture>
{
    /// <summary>
    /// The first read starts the server through the fixture's Lazy; skipped tests never get here,
    /// so they cost no server.
    /// </summary>
    PostgresServer Server => pg.Server;

    /// <summary>The scene on the test server, its table dropped first, so that each test finds it missing.</summary>
    AccountScene Scene(string? password = null)
    {
        using (var store = new PostgresAccountStore(Server.ConnectionString()))
        using (var c = new Npgsql.NpgsqlConnection(Server.ConnectionString()))
        {
            c.Open();
            using var drop = new Npgsql.NpgsqlCommand("DROP TABLE IF EXISTS account_users", c);
            drop.ExecuteNonQuery();
        }
        // Only the scene gets the other password. The drop above uses the right one, so it still
        // works in the refused-login test.
        return new AccountScene(Server.ConnectionString(password));
    }

    [PostgresFact]
    public void A_record_is_written_to_the_server_and_read_back()
    {
        using var scene = Scene();
        AccountChecks.A_record_is_written_and_read_back(scene);
        Assert.Equal("Records go to the PostgreSQL server that is set up.", TextOf("storeLine"));
    }

    [PostgresFact]
    public void Quotes_and_sql_stay_text()
    {
        using var scene = Scene();
        AccountChecks.Quotes_and_sql_in_the_texts_stay_text(scene);
    }

    [PostgresFact]
    public void Bad_input_writes_nothing()
    {
        using var scene = Scene();
        AccountChecks.Bad_input_gets_its_message_and_writes_nothing(scene);
    }

    [PostgresFact]
    public void A_server_stopped_mid_run_gives_the_message_and_no_crash_and_writing_works_again_once_it_is_back()
    {
        using var scene = Scene();
        Play("tap btnSignIn");
        Write("Pim", "pim@example.org");
        // Shows that writing worked before the stop, so the later failure can only come from the
        // server being down.
        Assert.Equal("Written: Pim, pim@example.org", Status);

        Server.Stop();
        try
        {
            Write("Kai", "kai@example.org");
            Assert.Equal("could not reach the account database", Status);
            Assert.Equal("", StatusTime);
            // The log line goes on with a cause in brackets, while the player sees only the
            // general message.
            Assert.True(Log.Contains("account: could not reach the account database ("));
            Frames(30);
            Assert.Equal(0, Runtime.ExceptionCount);
        }
        finally { Server.Start(); }

        // The same scene, not booted again, must reach the restarted server, which keeps its port.
        // The list below would read Pim, Kai, Kai if the failed write had been kept and sent
        // later.
        Write("Kai", "kai@example.org");
        Assert.Equal("Written: Kai, kai@example.org", Status);
        Assert.Equal(["Pim", "Kai"], scene.Records().Select(r => r.name));
    }

    [PostgresFact]
    public void A_refused_login_gives_the_message_and_no_password_reaches_the_log_or_the_screen()
    {
        // The cluster is made with scram-sha-256 logins, so a wrong password really is refused;
        // with trust logins this test would write a record.
        const string wrong = "not-the-password-7Q";
        using var scene = Scene(wrong);
        Play("tap btnSignIn");
        Write("Pim", "pim@example.org");

        Assert.Equal("could not reach the account database", Status);
        // 28P01: the server turned the password down.
        Assert.True(Log.Contains("account: could not reach the account database (the server said 28P01)"));
        var seen = Log.Recent().Concat(TextsOnScreen()).ToList();
        Assert.DoesNotContain(seen, line => line.Contains(wrong, StringComparison.Ordinal));
        Assert.DoesNotContain(seen, line => line.Contains(Server.Password, StringComparison.Ordinal));
        // Catches a connection string that leaked with its password removed, which the two
        // searches above would miss.
        Assert.DoesNotContain(seen, line => line.Contains("Host=", StringComparison.OrdinalIgnoreCase));
    }
}
