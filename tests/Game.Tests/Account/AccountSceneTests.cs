/*
 * Plays the account scene as a user would: signing in and out, moving through the form with Enter,
 * and writing to a server that never answers. Each test boots its own AccountScene, drives it with
 * script steps and then looks at the screen texts, the focus, the log or the stored records. The
 * silent-server test differs in turning Background.inline off, so that the write really runs
 * beside the frames.
 */
using System.Net;
using System.Net.Sockets;
using Breadwinner.Engine;
using Xunit;
using static Breadwinner.Game.Tests.Account.AccountScene;

namespace Breadwinner.Game.Tests.Account;

/// <summary>The scene's own flow, whatever the database.</summary>
public sealed class AccountSceneTests
{
    [Fact]
    public void Signing_in_takes_this_computers_account_as_the_name_and_signing_out_goes_back()
    {
        using var scene = new AccountScene();
        // The name depends on the machine running the test, so the expected texts are built from
        // it at run time.
        var account = Environment.UserName.Trim(' ');
        // The last step names a target but no text, so it expects the mail field to be empty; the
        // hint is checked separately below.
        Play($"""
            expect active signIn
            expect inactive form
            expect text accountName {account}
            tap btnSignIn
            expect active form
            expect inactive signIn
            expect text signedIn Signed in as {account}
            expect text nameField/text {account}
            expect text mailField/text
            """);
        Assert.Equal(account, Field("nameField").text);
        Assert.Equal("you@example.org", TextOf("mailField/hint"));

        Play("""
            tap btnSignOut
            expect active signIn
            expect inactive form
            """);
        // Going in and out of the form must not write anything by itself.
        Assert.Empty(scene.Records());
    }

    [Fact]
    public void Enter_in_the_name_moves_on_to_the_mail_and_enter_there_writes()
    {
        using var scene = new AccountScene();
        Play("""
            tap btnSignIn
            type nameField Kai
            key Enter
            """);
        Assert.True(Field("mailField").isFocused);
        Play("""
            type mailField kai@example.org
            key Enter
            frames 2
            expect text status Written: Kai, kai@example.org
            """);
        // Single also shows that the first Enter, in the name field, only moved the focus and
        // wrote no record.
        Assert.Equal("kai@example.org", Assert.Single(scene.Records()).email);
    }

    [Fact]
    public void A_silent_server_keeps_the_game_running_while_it_waits_and_its_connection_string_never_shows()
    {
        // Takes the connection and never answers, as a server behind a dead link would.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. The system completes the TCP handshake although
        // nothing here accepts the connection, so the client connects and then waits for a reply.
        silent.Start();
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;
        const string secret = "s3cret-never-shown";
        // Timeout=1 makes the attempt give up after about a second, which keeps the test short.
        // The port doubles as a second mark to search for in the log and on screen.
        var connection = $"Host=127.0.0.1;Port={port};Username=pim;Password={secret};Database=accounts;Timeout=1";
        try
        {
            using var scene = new AccountScene(connection);
            Play("""
                tap btnSignIn
                type nameField Pim
                type mailField pim@example.org
                """);
            // The real clock: the write goes beside the frames.
            Background.inline = false;
            // Play returns once its steps are done, well inside that second, so the write must
            // still be pending in the checks that follow.
            Play("tap btnWrite");
            Assert.Equal("Writing…", Status);
            var button = ScriptRunner.FindTarget("btnWrite")!.GetComponent<Button>()!;
            Assert.False(button.interactable);

            int frames = 0;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Frame gets a fixed step and does not wait, so the sleep lets real time pass. The 20
            // seconds only stop the loop if the write never ends.
            while (Status == "Writing…" && waited.Elapsed < TimeSpan.FromSeconds(20))
            {
                Frames(1);
                frames++;
                Thread.Sleep(5);
            }
            Assert.Equal("could not reach the account database", Status);
            // At about 5 ms a turn, a one-second wait leaves room for far more than 20 frames; a
            // write that blocked the game would allow only one or two.
            Assert.True(frames > 20, $"only {frames} frames ran while the write waited");
            Assert.True(button.interactable);
            Assert.Equal(0, Runtime.ExceptionCount);

            var seen = Log.Recent().Concat(TextsOnScreen()).ToList();
            Assert.DoesNotContain(seen, line => line.Contains(secret, StringComparison.Ordinal) || line.Contains($"Port={port}", StringComparison.Ordinal));
            // Read before the scene is disposed at the end of this block, because Dispose deletes
            // DataDir and the log with it.
            var logFile = File.ReadAllText(Path.Combine(scene.DataDir, "breadwinner.log"));
            Assert.DoesNotContain(secret, logFile, StringComparison.Ordinal);
            Assert.Contains("account: records go to the PostgreSQL server named in BREADWINNER_ACCOUNT_DB", logFile, StringComparison.Ordinal);
        }
        finally { silent.Stop(); }
    }
}
