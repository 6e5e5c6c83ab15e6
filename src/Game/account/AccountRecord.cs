using System.Globalization;

namespace Breadwinner.Game;

/// <summary>One user record: the name and the e-mail text as the player gave them, and when it was written (UTC).</summary>
public sealed record AccountRecord(string name, string email, DateTime writtenAt)
{
    const string IsoFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>A record written now; the time is kept to whole milliseconds, as both stores hold it.</summary>
    public static AccountRecord Now(string name, string email)
    {
        var t = DateTime.UtcNow;
        return new AccountRecord(name, email, new DateTime(t.Ticks - t.Ticks % TimeSpan.TicksPerMillisecond, DateTimeKind.Utc));
    }

    /// <summary>The time in ISO 8601, UTC: "2025-03-01T09:30:00.250Z".</summary>
    public string writtenAtText => writtenAt.ToUniversalTime().ToString(IsoFormat, CultureInfo.InvariantCulture);

    public static DateTime ParseTime(string iso) =>
        DateTime.ParseExact(iso, IsoFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}
