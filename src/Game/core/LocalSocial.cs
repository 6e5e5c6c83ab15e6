using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The social service, kept on this machine: one local player, leaderboards stored beside the preferences
/// and shown as an overlay. Completions are called at once, on the calling (main) thread.
/// The game defines no achievements, so their lists are empty and progress is not kept.
/// </summary>
public static class LocalSocial
{
    /// <summary>Whether the local player is signed in; false until <see cref="Authenticate"/>.</summary>
    public static bool authenticated { get; private set; }

    /// <summary>The local clock (tests set it).</summary>
    internal static Func<DateTime> now = static () => DateTime.Now;

    /// <summary>Signs the local player in; there is nothing that can refuse it.</summary>
    public static void Authenticate(Action<bool> done)
    {
        if (!authenticated)
        {
            authenticated = true;
            Log.Info("local player signed in");
        }
        done(true);
    }

    public static void LoadFriends(Action<bool> done) => done(authenticated);

    public static void LoadAchievements(Action<IReadOnlyList<string>> done) => done([]);

    public static void LoadAchievementDescriptions(Action<IReadOnlyList<string>> done) => done([]);

    /// <summary>Keeps the score on the named local board (see <see cref="LocalLeaderboard.Submit"/>).</summary>
    public static void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!authenticated || leaderboardId.Length == 0)
        {
            if (authenticated) Log.Warn("leaderboard: no identifier set; score " + score + " not kept");
            done(false);
            return;
        }
        LocalLeaderboard.Submit(leaderboardId, score, now());
        done(true);
    }

    public static void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        Log.Info("achievement progress not kept: " + achievementId);
        done(false);
    }

    /// <summary>Opens the overlay listing the best totals of the board.</summary>
    public static void ShowLeaderboardUI(string leaderboardId)
    {
        if (!authenticated) return;
        LeaderboardOverlay.Open(leaderboardId.Length == 0 ? [] : LocalLeaderboard.Load(leaderboardId));
    }

    public static void ShowAchievementsUI() => Log.Info("no achievements to show");

    internal static void ResetForTests()
    {
        authenticated = false;
        now = static () => DateTime.Now;
    }
}
