/*
 * Holds the test bodies that the SQLite and PostgreSQL test classes share. Each one takes a
 * freshly booted AccountScene, signs in, fills the form through script steps, then compares the
 * status texts on screen with the rows that scene.Records() reads back. The scene's database must
 * start without records, because the checks compare whole lists and exact counts.
 */
using Xunit;
using static Breadwinner.Game.Tests.Account.AccountScene;

namespace Breadwinner.Game.Tests.Account;

/// <summary>What must hold whichever database the records go to, played on the real scene.</summary>
internal static class AccountChecks
{
    public static void A_record_is_written_and_read_back(AccountScene scene)
    {
        Play("tap btnSignIn");
        // The written time is shown with three decimals. One cut to whole milliseconds can fall
        // just before the clock reading (10.0007 s becomes 10.000 s), so the lower bound is moved
        // back by 1 ms.
        var before = DateTime.UtcNow.AddMilliseconds(-1);
        Write("Tilda Brøt", "tilda@example.org");

        Assert.Equal("Written: Tilda Brøt, tilda@example.org", Status);
        var r = Assert.Single(scene.Records());
        Assert.Equal(("Tilda Brøt", "tilda@example.org"), (r.name, r.email));
        Assert.Equal(DateTimeKind.Utc, r.writtenAt.Kind);
        Assert.InRange(r.writtenAt, before, DateTime.UtcNow);
        Assert.Equal("at " + r.writtenAtText, StatusTime);
        Assert.Matches(@"^at \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", StatusTime);

        Write("Pim", "pim@example.org");
        // The list is compared in order, so the store has to return records in the order they were
        // written.
        Assert.Equal(["Tilda Brøt", "Pim"], scene.Records().Select(x => x.name));
    }

    public static void Quotes_and_sql_in_the_texts_stay_text(AccountScene scene)
    {
        const string name = "O'Dell\"; DROP TABLE account_users; --";
        const string mail = "x'); DELETE FROM account_users; --@example.org";
        Play("tap btnSignIn");
        Write(name, mail);
        // These look like parameter markers in several SQL styles; as part of a value they must
        // come back unchanged.
        Write("Robin $1 @name ?", "r@example.org");

        // The second record also shows that the first did no harm: had its DROP TABLE or DELETE
        // run, the earlier row would be missing.
        Assert.Equal([(name, mail), ("Robin $1 @name ?", "r@example.org")], scene.Records().Select(r => (r.name, r.email)));
        Assert.Equal($"Written: Robin $1 @name ?, r@example.org", Status);
    }

    /// <summary>Each check that stops a record, with the message the player reads and the field that gets the keyboard.</summary>
    static readonly (string name, string mail, string message, string field)[] Bad =
    [
        ("", "pim@example.org", "Please type a name.", "nameField"),
        (@"\u0020\u0020", "pim@example.org", "Please type a name.", "nameField"),
        (@"Pim\tKa", "pim@example.org", "The name holds a control character (a tab or a line break): please type it again.", "nameField"),
        (new string('n', 65), "pim@example.org", "The name is too long: 64 characters at most.", "nameField"),
        ("Pim", "pim.example.org", "The e-mail needs exactly one @ with text before and after it.", "mailField"),
        ("Pim", "pim@@example.org", "The e-mail needs exactly one @ with text before and after it.", "mailField"),
        ("Pim", "@example.org", "The e-mail needs exactly one @ with text before and after it.", "mailField"),
        ("Pim", "pim@", "The e-mail needs exactly one @ with text before and after it.", "mailField"),
        ("Pim", @"pim@exam\nple.org", "The e-mail holds a control character (a tab or a line break): please type it again.", "mailField"),
        ("Pim", new string('m', 249) + "@x.org", "The e-mail is too long: 254 characters at most.", "mailField"),
    ];

    public static void Bad_input_gets_its_message_and_writes_nothing(AccountScene scene)
    {
        Play("tap btnSignIn");
        // All cases run in one scene, so each message has to replace the one before it. The
        // verbatim strings in Bad keep their backslashes until the script runner resolves them; a
        // real line break would split the step in two.
        foreach (var (name, mail, message, field) in Bad)
        {
            Write(name, mail);
            // Assert.True with a text of its own names the failing pair, which a plain Equal
            // inside a loop would not.
            Assert.True(message == Status, $"'{name}' / '{mail}': {Status}");
            Assert.Equal("", StatusTime);
            Assert.True(Field(field).isFocused, $"'{name}' / '{mail}': {field} should have the keyboard");
        }
        // Checked once at the end, which covers every case above because nothing in the loop
        // removes records.
        Assert.Empty(scene.Records());
    }
}
