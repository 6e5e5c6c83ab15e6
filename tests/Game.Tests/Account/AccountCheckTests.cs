/*
 * Pins down the rules that decide whether a name and a mail text may become a record. The table of
 * short cases sends raw texts through AccountCheck.Tidy and then AccountCheck.Find, as one
 * pipeline, while the two length tests call Find directly on texts that have no spaces to trim.
 */
using Xunit;

namespace Breadwinner.Game.Tests.Account;

public class AccountCheckTests
{
    /// <summary>
    /// U+0085 counts as white space for string.Trim(), so a Tidy that trimmed more than plain
    /// spaces would strip it and lose the NameControl result.
    /// </summary>
    [Theory]
    [InlineData("Pim", "pim@example.org", AccountProblem.None)]
    [InlineData("  Pim  ", "  pim@example.org ", AccountProblem.None)]
    [InlineData(" ", "pim@example.org", AccountProblem.NameEmpty)]
    [InlineData("Pim\u0000", "pim@example.org", AccountProblem.NameControl)]
    [InlineData("Pim\u0085", "pim@example.org", AccountProblem.NameControl)]
    [InlineData("Pim ", "pim@exa\u007Fmple.org", AccountProblem.MailControl)]
    [InlineData("Pim", "a b@c d", AccountProblem.None)]
    [InlineData("Pim", "", AccountProblem.MailShape)]
    [InlineData("Pim", "@", AccountProblem.MailShape)]
    [InlineData("Pim", "a@b@c", AccountProblem.MailShape)]
    public void A_record_passes_only_with_a_name_and_one_at_sign_between_two_parts_and_no_control_characters(string name, string mail, AccountProblem expected)
    {
        Assert.Equal(expected, AccountCheck.Find(AccountCheck.Tidy(name), AccountCheck.Tidy(mail)));
    }

    [Theory]
    [InlineData(64, 1, AccountProblem.None)]
    [InlineData(65, 1, AccountProblem.NameLong)]
    // A letter with a combining accent counts once, however many code units it takes.
    [InlineData(64, 2, AccountProblem.None)]
    public void The_name_is_measured_in_characters_as_the_player_counts_them(int letters, int unitsEach, AccountProblem expected)
    {
        // With two units each, 64 letters make a string of Length 128 that must still pass, so a
        // limit based on Length would fail here.
        var name = string.Concat(Enumerable.Repeat(unitsEach == 1 ? "e" : "e\u0301", letters));
        Assert.Equal(expected, AccountCheck.Find(name, "pim@example.org"));
    }

    [Theory]
    [InlineData(254, AccountProblem.None)]
    [InlineData(255, AccountProblem.MailLong)]
    public void The_mail_text_is_at_most_254_characters(int length, AccountProblem expected)
    {
        Assert.Equal(expected, AccountCheck.Find("Pim", new string('m', length - 6) + "@x.org"));
    }
}
