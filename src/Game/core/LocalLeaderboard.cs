using System.Globalization;
using System.Text.Json;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Local leaderboards, each a text preference "leaderboard_" + its identifier holding JSON of the best totals,
/// highest first. A board keeps <see cref="MaxEntries"/> totals; a total already on it is not added again, and
/// on a full board a new total takes the lowest place only when it is higher.
/// </summary>
public static class LocalLeaderboard
{
    public const int MaxEntries = 10;

    public static string KeyFor(string leaderboardId) => Progress.LeaderboardKey(leaderboardId);

    /// <summary>The board's entries, highest first; an unreadable board is logged and read as empty.</summary>
    public static List<LeaderboardEntry> Load(string leaderboardId)
    {
        var text = Progress.LeaderboardText(leaderboardId);
        if (text.Length == 0) return new List<LeaderboardEntry>();
        List<LeaderboardEntry>? list;
        try
        {
            list = JsonSerializer.Deserialize<List<LeaderboardEntry>>(text);
        }
        catch (JsonException e)
        {
            Log.Warn("leaderboard '" + leaderboardId + "' unreadable, read as empty: " + e.Message);
            return new List<LeaderboardEntry>();
        }
        list ??= new List<LeaderboardEntry>();
        list.RemoveAll(static e => e.score <= 0 || e.date is null);
        Order(list);
        return list;
    }

    /// <summary>Puts the total on the board; true when the board changed. Totals of 0 or less are not kept.</summary>
    public static bool Submit(string leaderboardId, long score, DateTime when)
    {
        if (score <= 0) return false;
        var list = Load(leaderboardId);
        foreach (var e in list)
            if (e.score == score) return false;
        if (list.Count >= MaxEntries && score <= list[^1].score) return false;
        list.Add(new LeaderboardEntry(score, when.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        Order(list);
        Progress.StoreLeaderboard(leaderboardId, JsonSerializer.Serialize(list));
        return true;
    }

    static void Order(List<LeaderboardEntry> list)
    {
        list.Sort(static (a, b) => b.score.CompareTo(a.score));
        if (list.Count > MaxEntries) list.RemoveRange(MaxEntries, list.Count - MaxEntries);
    }
}
