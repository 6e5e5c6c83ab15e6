using Xunit;
using Microsoft.Data.Sqlite;

namespace Breadwinner.Engine.Tests.Prefs;

/// <summary>Small helpers shared by the preference store tests.</summary>
internal static class PrefRows
{
    public static List<PrefChange> Changes(IReadOnlyDictionary<string, PrefValue> rows)
    {
        var list = new List<PrefChange>();
        foreach (var kv in rows) list.Add(new PrefChange(kv.Key, kv.Value));
        return list;
    }

    public static void Same(IReadOnlyDictionary<string, PrefValue> expected, IReadOnlyDictionary<string, PrefValue> actual)
    {
        var want = expected.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
        var got = actual.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
        Assert.Equal(want, got);
    }

    /// <summary>A connection of our own to a database file, past the store (to plant rows or read its mode).</summary>
    public static SqliteConnection Raw(string path)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        return conn;
    }

    public static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
