using Microsoft.Data.Sqlite;

namespace Breadwinner.Engine;

/// <summary>
/// Preferences in one SQLite database, <c>prefs.db</c> in the data folder, one row per key, WAL journal,
/// synchronous FULL: a commit that returned true survives a crash or a kill, and one cut short leaves the
/// state before it. <see cref="Open"/> checks the file; a broken one is kept aside under a new name, logged,
/// and the backup <c>prefs.backup.db</c> (written by <see cref="TakeBackup"/>) takes its place.
/// </summary>
public sealed class SqlitePrefStore : IPrefStore
{
    /// <summary>The database's file name in the data folder.</summary>
    public const string FileName = "prefs.db";

    /// <summary>The backup's file name in the data folder.</summary>
    public const string BackupFileName = "prefs.backup.db";

    internal const long KindInt = 1;
    internal const long KindText = 2;
    internal const string CreateTable =
        "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)";

    SqliteConnection? connection;
    SqliteCommand? upsert;
    SqliteCommand? remove;
    IReadOnlyDictionary<string, PrefValue>? loadedAtOpen;
    bool failing;

    SqlitePrefStore(string folder, SqliteConnection connection, IReadOnlyDictionary<string, PrefValue> rows, PrefStoreStart start, string? keptAside)
    {
        Folder = folder;
        this.connection = connection;
        loadedAtOpen = rows;
        Start = start;
        KeptAside = keptAside;
        Prepare(connection);
    }

    /// <summary>The folder holding the database and its backup.</summary>
    public string Folder { get; }

    /// <summary>The database file.</summary>
    public string DatabasePath => Path.Combine(Folder, FileName);

    /// <summary>The copy <see cref="TakeBackup"/> writes and a broken database is replaced from.</summary>
    public string BackupPath => Path.Combine(Folder, BackupFileName);

    /// <summary>What happened when the store was opened.</summary>
    public PrefStoreStart Start { get; }

    /// <summary>Where a broken database was moved when the store was opened; null when none was.</summary>
    public string? KeptAside { get; }

    /// <summary>
    /// Opens (or makes) <c>prefs.db</c> in the folder, creating the folder. A file that will not open, fails
    /// SQLite's integrity check or lacks the preference table is moved aside as <c>prefs.db.broken-…</c> and
    /// logged; the store then continues from the backup when that one is sound, else from nothing, and logs
    /// which. Throws <see cref="IOException"/> only when the folder cannot hold a database at all (no
    /// permission, disk error, the file locked by another process); the file is left untouched then.
    /// </summary>
    public static SqlitePrefStore Open(string folder)
    {
        folder = Path.GetFullPath(folder);
        try { return OpenIn(folder); }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"preferences: {folder} is not writable: {e.Message}", e);
        }
    }

    static SqlitePrefStore OpenIn(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        string backup = Path.Combine(folder, BackupFileName);

        if (!File.Exists(path))
        {
            if (PrefFiles.HasCompanions(path))
            {
                string stray = PrefFiles.KeepAside(path);
                Log.Warn($"preferences: journal files without {FileName} kept aside as {Path.GetFileName(stray)}");
            }
            // A backup is only ever taken of an existing database, so this one went missing.
            if (File.Exists(backup))
            {
                Log.Warn($"preferences: {path} is missing");
                return FromBackup(folder, path, null);
            }
            return Created(folder, path, PrefStoreStart.Created, null);
        }

        var conn = Connect(path, out var rows, out var problem);
        if (conn is not null) return new SqlitePrefStore(folder, conn, rows!, PrefStoreStart.Opened, null);

        string aside = PrefFiles.KeepAside(path);
        Log.Warn($"preferences: {path} is broken ({problem}); kept aside as {Path.GetFileName(aside)}");
        if (File.Exists(backup)) return FromBackup(folder, path, aside);
        Log.Warn("preferences: no backup to continue from; starting from empty preferences");
        return Created(folder, path, PrefStoreStart.StartedEmpty, aside);
    }

    static SqlitePrefStore FromBackup(string folder, string path, string? aside)
    {
        string backup = Path.Combine(folder, BackupFileName);
        PrefFiles.CopyInto(backup, path);
        var conn = Connect(path, out var rows, out var problem);
        if (conn is not null)
        {
            Log.Warn($"preferences: continuing from the backup {BackupFileName} ({rows!.Count} keys)");
            return new SqlitePrefStore(folder, conn, rows, PrefStoreStart.RestoredFromBackup, aside);
        }
        PrefFiles.Delete(path);
        string backupAside = PrefFiles.KeepAside(backup);
        Log.Warn($"preferences: the backup is broken too ({problem}); kept aside as {Path.GetFileName(backupAside)}; starting from empty preferences");
        return Created(folder, path, PrefStoreStart.StartedEmpty, aside ?? backupAside);
    }

    static SqlitePrefStore Created(string folder, string path, PrefStoreStart start, string? aside)
    {
        try { PrefFiles.CreateEmpty(path); }
        catch (SqliteException e)
        {
            throw new IOException($"preferences: {path} cannot be created: {e.Message}", e);
        }
        var conn = Connect(path, out var rows, out var problem)
            ?? throw new IOException($"preferences: the new {path} fails its check ({problem})");
        return new SqlitePrefStore(folder, conn, rows!, start, aside);
    }

    /// <summary>
    /// Opens and checks an existing database. Null with the reason when the file is broken; throws
    /// <see cref="IOException"/> when it could not be judged (locked, unreadable), so nothing gets moved.
    /// </summary>
    static SqliteConnection? Connect(string path, out Dictionary<string, PrefValue>? rows, out string? problem)
    {
        rows = null;
        problem = null;
        SqliteConnection? conn = null;
        try
        {
            conn = PrefFiles.Connection(path, create: false);
            conn.Open();
            problem = Check(conn);
            if (problem is null)
            {
                string mode = Scalar(conn, "PRAGMA journal_mode=WAL") ?? "";
                if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                    Log.Warn($"preferences: WAL journal refused here, using '{mode}'");
                Scalar(conn, "PRAGMA synchronous=FULL");
                rows = Read(conn, Path.GetFileName(path));
                return conn;
            }
        }
        catch (SqliteException e) when (PrefFiles.MeansBroken(e))
        {
            problem = e.Message;
        }
        catch (SqliteException e)
        {
            conn?.Dispose();
            throw new IOException($"preferences: {path} cannot be opened: {e.Message}", e);
        }
        conn?.Dispose();
        return null;
    }

    /// <summary>The reason the open database is unusable, or null.</summary>
    static string? Check(SqliteConnection conn)
    {
        string verdict = Scalar(conn, "PRAGMA quick_check(3)") ?? "no answer";
        if (verdict != "ok")
        {
            verdict = verdict.Replace("*** in database main ***", "", StringComparison.Ordinal).Trim().ReplaceLineEndings("; ");
            return "integrity check: " + (verdict.Length > 200 ? verdict[..200] + "…" : verdict);
        }

        var columns = new Dictionary<string, long>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name, pk FROM pragma_table_info('prefs')";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns[r.GetString(0)] = r.GetInt64(1);
        }
        if (columns.Count == 0) return "no preference table";
        bool shaped = columns.Count == 4
            && columns.TryGetValue("key", out long keyPk) && keyPk == 1
            && columns.ContainsKey("kind") && columns.ContainsKey("int_value") && columns.ContainsKey("text_value");
        return shaped ? null : "the preference table has columns " + string.Join(", ", columns.Keys);
    }

    /// <summary>Every row that decodes; the others are skipped with a log line (the rest of the store stays usable).</summary>
    static Dictionary<string, PrefValue> Read(SqliteConnection conn, string fileName)
    {
        var rows = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, typeof(kind), int_value, typeof(int_value), text_value, typeof(text_value) FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            string kindType = r.GetString(2);
            long kind = kindType == "integer" ? r.GetInt64(1) : -1;
            if (kind == KindInt && r.GetString(4) == "integer" && r.GetInt64(3) is >= int.MinValue and <= int.MaxValue)
                rows[key] = PrefValue.Of((int)r.GetInt64(3));
            else if (kind == KindText && r.GetString(6) == "text")
                rows[key] = PrefValue.Of(r.GetString(5));
            else if (kind == KindInt || kind == KindText)
                Log.Warn($"preferences: '{key}' in {fileName} holds a value that does not fit its kind {kind}; skipped");
            else
                Log.Warn($"preferences: '{key}' in {fileName} has an unknown kind ({(kindType == "integer" ? kind.ToString(System.Globalization.CultureInfo.InvariantCulture) : kindType)}); skipped");
        }
        return rows;
    }

    static string? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    void Prepare(SqliteConnection conn)
    {
        upsert = conn.CreateCommand();
        upsert.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text)";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsert.Parameters.Add("$int", SqliteType.Integer);
        upsert.Parameters.Add("$text", SqliteType.Text);
        remove = conn.CreateCommand();
        remove.CommandText = "DELETE FROM prefs WHERE key = $key";
        remove.Parameters.Add("$key", SqliteType.Text);
    }

    /// <summary>Everything the store holds (the rows read when it was opened, on the first call).</summary>
    public IReadOnlyDictionary<string, PrefValue> LoadAll()
    {
        if (loadedAtOpen is { } first)
        {
            loadedAtOpen = null;
            return first;
        }
        if (connection is null && !Reconnect()) return new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        try { return Read(connection!, FileName); }
        catch (SqliteException e)
        {
            Log.Error($"preferences: {DatabasePath} cannot be read: {e.Message}");
            return new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Writes the changes in one transaction: all of them or none. False, never an exception, when the disk
    /// refuses (full, read-only, I/O error); the database keeps its previous state and the next call starts
    /// on a fresh connection.
    /// </summary>
    public bool Commit(IReadOnlyList<PrefChange> changes)
    {
        if (changes.Count == 0) return true;
        if (connection is null && !Reconnect()) return false;
        SqliteTransaction? tx = null;
        try
        {
            tx = connection!.BeginTransaction();
            upsert!.Transaction = tx;
            remove!.Transaction = tx;
            for (int i = 0; i < changes.Count; i++)
            {
                var c = changes[i];
                if (c.Value is { } v)
                {
                    upsert.Parameters[0].Value = c.Key;
                    upsert.Parameters[1].Value = v.IsInt ? KindInt : KindText;
                    upsert.Parameters[2].Value = v.IsInt ? v.Int : (object)DBNull.Value;
                    upsert.Parameters[3].Value = v.IsInt ? DBNull.Value : (object)(v.Text ?? "");
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    remove.Parameters[0].Value = c.Key;
                    remove.ExecuteNonQuery();
                }
            }
            tx.Commit();
            tx.Dispose();
            failing = false;
            return true;
        }
        catch (Exception e)
        {
            if (!failing) Log.Warn($"preferences: commit to {DatabasePath} failed: {e.Message}");
            failing = true;
            // SQLite may already have rolled back on its own; whatever state the error left, start over.
            try { tx?.Dispose(); } catch (Exception) { }
            Disconnect();
            return false;
        }
    }

    /// <summary>
    /// Writes a consistent copy of the database to <c>prefs.backup.db</c>, through a temporary file renamed
    /// into place, so the previous backup stays whole until the new one is. The host calls it once the first
    /// frames of a session ran cleanly. False, with a log line, when the copy could not be made.
    /// </summary>
    public bool TakeBackup()
    {
        if (connection is null && !Reconnect()) return false;
        string temp = BackupPath + ".tmp";
        try
        {
            PrefFiles.Delete(temp);
            using (var dest = PrefFiles.Connection(temp, create: true))
            {
                dest.Open();
                connection!.BackupDatabase(dest);
                // A single self-contained file: nothing of the copy may live in a journal beside it.
                Scalar(dest, "PRAGMA journal_mode=DELETE");
            }
            File.Move(temp, BackupPath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"preferences: backup {BackupPath} not taken: {e.Message}");
            try { PrefFiles.Delete(temp); } catch (Exception) { }
            return false;
        }
    }

    bool Reconnect()
    {
        SqliteConnection? conn = null;
        try
        {
            conn = PrefFiles.Connection(DatabasePath, create: false);
            conn.Open();
            Scalar(conn, "PRAGMA journal_mode=WAL");
            Scalar(conn, "PRAGMA synchronous=FULL");
            Prepare(conn);
            connection = conn;
            return true;
        }
        catch (Exception e)
        {
            if (!failing) Log.Warn($"preferences: {DatabasePath} cannot be reopened: {e.Message}");
            failing = true;
            conn?.Dispose();
            return false;
        }
    }

    void Disconnect()
    {
        try
        {
            upsert?.Dispose();
            remove?.Dispose();
            connection?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warn($"preferences: closing {DatabasePath}: {e.Message}");
        }
        upsert = null;
        remove = null;
        connection = null;
    }

    public void Dispose() => Disconnect();
}
