using Microsoft.Data.Sqlite;

namespace Breadwinner.Engine;

/// <summary>
/// Preferences in one SQLite database, <c>prefs.db</c> in the data folder, one row per key, WAL journal,
/// synchronous FULL: a commit that returned true survives a crash or a kill, and one cut short leaves the
/// state before it. <see cref="Open"/> checks the file; a broken one is kept aside under a new name, logged,
/// and the backup <c>prefs.backup.db</c> (written by <see cref="TakeBackup"/>), else the generation before it,
/// <c>prefs.backup.1.db</c>, takes its place. A folder that can be read but not written gives a read-only store.
/// </summary>
public sealed class SqlitePrefStore : IPrefStore
{
    /// <summary>The database's file name in the data folder.</summary>
    public const string FileName = "prefs.db";

    /// <summary>The backup's file name in the data folder.</summary>
    public const string BackupFileName = "prefs.backup.db";

    /// <summary>The backup before the newest one.</summary>
    public const string OlderBackupFileName = "prefs.backup.1.db";

    internal const long KindInt = 1;
    internal const long KindText = 2;
    internal const string CreateTable =
        "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)";

    SqliteConnection? connection;
    SqliteCommand? upsert;
    SqliteCommand? remove;
    IReadOnlyDictionary<string, PrefValue>? loadedAtOpen;
    bool failing;

    SqlitePrefStore(string folder, SqliteConnection? connection, IReadOnlyDictionary<string, PrefValue> rows, PrefStoreStart start, string? keptAside)
    {
        Folder = folder;
        this.connection = connection;
        loadedAtOpen = rows;
        Start = start;
        KeptAside = keptAside;
        if (connection is not null) Prepare(connection);
    }

    /// <summary>The saves could be read but not written: commits are refused and nothing on disk is ever changed.</summary>
    public bool IsReadOnly => Start == PrefStoreStart.ReadOnly;

    /// <summary>Commits went through since the last backup.</summary>
    public bool ChangedSinceBackup { get; private set; }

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
        IOException refused;
        try { return OpenIn(folder); }
        catch (UnauthorizedAccessException e)
        {
            refused = new IOException($"preferences: {folder} is not writable: {e.Message}", e);
        }
        catch (IOException e)
        {
            refused = e;
        }
        // Saves that cannot be written may still be read: the player keeps them on screen, and nothing is overwritten.
        return ReadOnlyFrom(folder, refused) ?? throw refused;
    }

    static SqlitePrefStore OpenIn(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        string backup = Path.Combine(folder, BackupFileName);

        if (Directory.Exists(path))
        {
            string folderAside = PrefFiles.KeepAside(path);
            Log.Warn($"preferences: {path} is a folder; kept aside as {Path.GetFileName(folderAside)}");
            if (BackupsOf(folder).Count > 0) return FromBackup(folder, path, folderAside);
            return Created(folder, path, PrefStoreStart.StartedEmpty, folderAside);
        }
        if (!File.Exists(path))
        {
            if (PrefFiles.HasCompanions(path))
            {
                string stray = PrefFiles.KeepAside(path);
                Log.Warn($"preferences: journal files without {FileName} kept aside as {Path.GetFileName(stray)}");
            }
            // A backup is only ever taken of an existing database, so this one went missing.
            if (BackupsOf(folder).Count > 0)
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
        if (BackupsOf(folder).Count > 0) return FromBackup(folder, path, aside);
        Log.Warn("preferences: no backup to continue from; starting from empty preferences");
        return Created(folder, path, PrefStoreStart.StartedEmpty, aside);
    }

    /// <summary>The backups there are, newest first.</summary>
    static List<string> BackupsOf(string folder)
    {
        var list = new List<string>(2);
        foreach (var name in new[] { BackupFileName, OlderBackupFileName })
            if (File.Exists(Path.Combine(folder, name))) list.Add(Path.Combine(folder, name));
        return list;
    }

    static SqlitePrefStore FromBackup(string folder, string path, string? aside)
    {
        foreach (var backup in BackupsOf(folder))
        {
            PrefFiles.CopyInto(backup, path);
            var conn = Connect(path, out var rows, out var problem);
            if (conn is not null)
            {
                Log.Warn($"preferences: continuing from the backup {Path.GetFileName(backup)} ({rows!.Count} keys)");
                return new SqlitePrefStore(folder, conn, rows, PrefStoreStart.RestoredFromBackup, aside);
            }
            PrefFiles.Delete(path);
            string backupAside = PrefFiles.KeepAside(backup);
            aside ??= backupAside;
            Log.Warn($"preferences: the backup is broken too: {Path.GetFileName(backup)} ({problem}); kept aside as {Path.GetFileName(backupAside)}");
        }
        Log.Warn("preferences: no sound backup left; starting from empty preferences");
        return Created(folder, path, PrefStoreStart.StartedEmpty, aside);
    }

    /// <summary>
    /// The rows of the saves (or of their newest sound backup) read from a copy in a temporary folder, since SQLite
    /// cannot open a WAL database where it may not write its index; null when there is nothing to read.
    /// </summary>
    static SqlitePrefStore? ReadOnlyFrom(string folder, IOException refused)
    {
        string path = Path.Combine(folder, FileName);
        var candidates = new List<string>();
        if (File.Exists(path)) candidates.Add(path);
        candidates.AddRange(BackupsOf(folder));
        if (candidates.Count == 0) return null;
        string scratch = Path.Combine(Path.GetTempPath(), "breadwinner-saves-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(scratch);
            string copy = Path.Combine(scratch, FileName);
            foreach (var source in candidates)
            {
                PrefFiles.Delete(copy);
                File.Copy(source, copy);
                // Commits still in the journal belong to the saves.
                if (source == path && File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal");
                SqliteConnection? conn;
                Dictionary<string, PrefValue>? rows;
                string? problem;
                try { conn = Connect(copy, out rows, out problem); }
                catch (IOException) { continue; }
                if (conn is null)
                {
                    Log.Warn($"preferences: {Path.GetFileName(source)} is broken ({problem}) and cannot be kept aside here");
                    continue;
                }
                conn.Dispose();
                Log.Warn($"preferences: {folder} cannot be written ({refused.Message}); showing the saves of {Path.GetFileName(source)} read-only, nothing will be saved");
                return new SqlitePrefStore(folder, null, rows!, PrefStoreStart.ReadOnly, null);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"preferences: the saves in {folder} cannot be read either: {e.Message}");
            return null;
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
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
        // Read-only saves were read from a copy once; the files are not opened again.
        if (IsReadOnly) return loadedAtOpen!;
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
        if (IsReadOnly) return false;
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
            ChangedSinceBackup = true;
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
    /// Writes a consistent copy of the database to <c>prefs.backup.db</c> while it stays open, through a temporary
    /// file that must pass the integrity check before it is renamed into place; the backup it replaces becomes
    /// <c>prefs.backup.1.db</c>, so two generations are kept and one is whole at every moment. The host calls it once
    /// the first frames of a session ran cleanly, then every few seconds while progress changes, and at the end.
    /// False, with a log line, when the copy could not be made.
    /// </summary>
    public bool TakeBackup()
    {
        if (IsReadOnly) return false;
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
                // A copy of a store gone bad must not push out the last good generation.
                if (Check(dest) is { } problem) throw new IOException("the copy fails its check: " + problem);
            }
            // Each step is one rename, so a kill at any point leaves the newest backup in place under its name.
            if (File.Exists(BackupPath))
            {
                string older = Path.Combine(Folder, OlderBackupFileName);
                string olderTemp = older + ".tmp";
                File.Copy(BackupPath, olderTemp, overwrite: true);
                File.Move(olderTemp, older, overwrite: true);
            }
            File.Move(temp, BackupPath, overwrite: true);
            ChangedSinceBackup = false;
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"preferences: backup {BackupPath} not taken: {e.Message}");
            try { PrefFiles.Delete(temp); PrefFiles.Delete(Path.Combine(Folder, OlderBackupFileName) + ".tmp"); } catch (Exception) { }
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
