/*
 * Keeps account records in a table of a local SQLite file. Writing and reading both go through
 * Run, which makes the folder, opens a connection for that one call and reports the listed
 * failures as AccountStoreException. The table is created on demand by either operation, so no
 * setup call is needed.
 */
using Microsoft.Data.Sqlite;

namespace Breadwinner.Game;

/// <summary>User records in an SQLite file (by default accounts.db beside the saves).</summary>
public sealed class SqliteAccountStore(string file) : IAccountStore
{
    const string CreateTable = """
        CREATE TABLE IF NOT EXISTS account_users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL,
            email TEXT NOT NULL,
            written_at TEXT NOT NULL)
        """;

    /// <summary>
    /// The builder quotes a path containing characters such as ';'. ReadWriteCreate lets SQLite
    /// make a missing file.
    /// </summary>
    readonly string connection = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();

    public string whereKey => "accountWhereSqlite";

    public void Write(AccountRecord record) => Run(c =>
    {
        using var tx = c.BeginTransaction();
        // Shares the insert's transaction, so a failed insert also undoes a table created just
        // before it.
        Exec(c, tx, CreateTable);
        using var insert = c.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO account_users (name, email, written_at) VALUES ($name, $email, $at)";
        insert.Parameters.AddWithValue("$name", record.name);
        insert.Parameters.AddWithValue("$email", record.email);
        // Times are stored as text, so writtenAtText must stay in a form that ParseTime reads back
        // in ReadAll.
        insert.Parameters.AddWithValue("$at", record.writtenAtText);
        insert.ExecuteNonQuery();
        tx.Commit();
        return 0;
    });

    public IReadOnlyList<AccountRecord> ReadAll() => Run(c =>
    {
        Exec(c, null, CreateTable);
        using var select = c.CreateCommand();
        select.CommandText = "SELECT name, email, written_at FROM account_users ORDER BY id";
        using var r = select.ExecuteReader();
        var list = new List<AccountRecord>();
        while (r.Read()) list.Add(new AccountRecord(r.GetString(0), r.GetString(1), AccountRecord.ParseTime(r.GetString(2))));
        return list;
    });

    /// <summary>
    /// The tx passed must be the connection's open transaction, or null when none is open.
    /// </summary>
    static void Exec(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    T Run<T>(Func<SqliteConnection, T> work)
    {
        try
        {
            // SQLite creates the file but not its folder. GetFullPath comes first because a bare
            // "accounts.db" has an empty directory name, which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            using var c = new SqliteConnection(connection);
            c.Open();
            return work(c);
        }
        catch (SqliteException e) { throw new AccountStoreException($"SQLite error {e.SqliteErrorCode}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            throw new AccountStoreException(e.GetType().Name);
        }
    }

    /// <summary>
    /// Nothing to release: Run disposes its connection at the end of each call.
    /// </summary>
    public void Dispose() { }
}
