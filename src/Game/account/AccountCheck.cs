using System.Globalization;

namespace Breadwinner.Game;

/// <summary>What is wrong with a record the player asked for; <see cref="None"/> when it may be written.</summary>
public enum AccountProblem { None, NameEmpty, NameControl, NameLong, MailShape, MailControl, MailLong }

/// <summary>
/// The checks a record passes before it is written. Spaces around either text are dropped first; then the name must
/// hold something, at most <see cref="NameMax"/> characters (as the player counts them); the e-mail text must hold
/// exactly one "@" with text on both sides, at most <see cref="MailMax"/> characters; neither may hold a control
/// character (a tab, a line break or the like, which only a paste brings in).
/// </summary>
public static class AccountCheck
{
    public const int NameMax = 64;
    /// <summary>The longest address the mail standards allow.</summary>
    public const int MailMax = 254;

    public static string Tidy(string s) => s.Trim(' ');

    /// <summary>The first problem of a tidied name and e-mail text, name first.</summary>
    public static AccountProblem Find(string name, string email)
    {
        if (name.Length == 0) return AccountProblem.NameEmpty;
        if (HasControl(name)) return AccountProblem.NameControl;
        if (new StringInfo(name).LengthInTextElements > NameMax) return AccountProblem.NameLong;
        int at = email.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at == email.Length - 1 || email.IndexOf('@', at + 1) >= 0) return AccountProblem.MailShape;
        if (HasControl(email)) return AccountProblem.MailControl;
        if (email.Length > MailMax) return AccountProblem.MailLong;
        return AccountProblem.None;
    }

    /// <summary>The localization key of the message that tells the player.</summary>
    public static string MessageKey(AccountProblem p) => "account" + p;

    static bool HasControl(string s)
    {
        foreach (char c in s) if (char.IsControl(c)) return true;
        return false;
    }
}
