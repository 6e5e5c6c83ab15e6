namespace Breadwinner.Game;

/// <summary>One line of a local leaderboard: a total score and the day it was first reached (yyyy-MM-dd).</summary>
public readonly record struct LeaderboardEntry(long score, string date);
