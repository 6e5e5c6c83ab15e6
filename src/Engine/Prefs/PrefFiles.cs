using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Breadwinner.Engine;

/// <summary>File handling around the preference database: making, copying and keeping aside, each by rename.</summary>
internal static class PrefFiles
{
    static readonly string[] companions = ["-wal", "-shm", "-journal"];

    public static SqliteConnection Connection(string path, bool create) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = create ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite,
        // A closed store must really let go of the file: it may be renamed or copied right after.
        Pooling = false,
        // Never stall a frame long on a lock held by another process.
        DefaultTimeout = 2,
    }.ToString());

    /// <summary>Errors that say the file itself is damaged, as opposed to locked or unreadable.</summary>
    public static bool MeansBroken(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26; // CORRUPT, NOTADB

    public static bool HasCompanions(string path)
    {
        foreach (var c in companions) if (File.Exists(path + c)) return true;
        return false;
    }

    /// <summary>Removes the file and its journals.</summary>
    public static void Delete(string path)
    {
        File.Delete(path);
        foreach (var c in companions) File.Delete(path + c);
    }

    /// <summary>Moves the file and its journals to <c>NAME.broken-YYYYMMDD-HHMMSS</c> (journals keep their suffix after it).</summary>
    public static string KeepAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.broken-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target) || HasCompanions(target); n++) target = $"{path}.broken-{stamp}-{n}";
        if (File.Exists(path)) File.Move(path, target);
        else if (Directory.Exists(path)) Directory.Move(path, target);
        foreach (var c in companions) if (File.Exists(path + c)) File.Move(path + c, target + c);
        return target;
    }

    /// <summary>Makes an empty database with the preference table under a temporary name, then renames it in.</summary>
    public static void CreateEmpty(string path)
    {
        string temp = path + ".new";
        Delete(temp);
        using (var conn = Connection(temp, create: true))
        {
            conn.Open();
            // Made in rollback mode so the table is in the main file when it closes; WAL is set once it is in place.
            Execute(conn, SqlitePrefStore.CreateTable);
        }
        Delete(path);
        File.Move(temp, path);
    }

    /// <summary>Copies a database over the given path: whole, synced, then renamed in, so a crash leaves either file.</summary>
    public static void CopyInto(string source, string path)
    {
        string temp = path + ".restoring";
        Delete(temp);
        try
        {
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var to = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                from.CopyTo(to);
                to.Flush(flushToDisk: true);
            }
            Delete(path);
            File.Move(temp, path);
        }
        finally
        {
            // A restore that failed half-way leaves nothing of itself behind.
            try { Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
