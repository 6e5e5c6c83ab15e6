/*
 * Appends account records to a PostgreSQL table and reads them back in insertion order. Both
 * operations pass their SQL to Run, which opens a connection for that one call and turns the
 * listed failures into AccountStoreException. The connections come from a data source that is
 * built on first use and kept until Dispose. Either operation may come first, as both create the
 * table when it is missing.
 */
using Npgsql;
using NpgsqlTypes;

namespace Breadwinner.Game;

/// <summary>
/// User records on a PostgreSQL server, through Npgsql. The connection string is read when the first record is
/// written (a bad one is a failure like a server that is down) and is never shown or logged.
/// </summary>
public sealed class PostgresAccountStore(string connectionString) : IAccountStore
{
    const string CreateTable = """
        CREATE TABLE IF NOT EXISTS account_users (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            name text NOT NULL,
            email text NOT NULL,
            written_at timestamptz NOT NULL)
        """;

    /// <summary>
    /// Null before first use and after Dispose; read and set only under the gate.
    /// </summary>
    NpgsqlDataSource? source;
    readonly object gate = new();

    public string whereKey => "accountWherePostgres";

    public void Write(AccountRecord record) => Run(c =>
    {
        // Creating the table and inserting the row commit together; an exception before Commit
        // rolls both back.
        using var tx = c.BeginTransaction();
        using (var create = new NpgsqlCommand(CreateTable, c, tx)) create.ExecuteNonQuery();
        // $1 to $3 are filled in the order the parameters are added, so that order must match the
        // column list.
        using var insert = new NpgsqlCommand("INSERT INTO account_users (name, email, written_at) VALUES ($1, $2, $3)", c, tx);
        insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = record.name });
        insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = record.email });
        // Npgsql takes a DateTime for timestamptz only when its Kind is Utc.
        insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.TimestampTz, Value = record.writtenAt });
        insert.ExecuteNonQuery();
        tx.Commit();
        return 0;
    });

    public IReadOnlyList<AccountRecord> ReadAll() => Run(c =>
    {
        using (var create = new NpgsqlCommand(CreateTable, c)) create.ExecuteNonQuery();
        using var select = new NpgsqlCommand("SELECT name, email, written_at FROM account_users ORDER BY id", c);
        using var r = select.ExecuteReader();
        // Filled completely here, because the reader and connection are closed once Run returns.
        var list = new List<AccountRecord>();
        while (r.Read()) list.Add(new AccountRecord(r.GetString(0), r.GetString(1), r.GetFieldValue<DateTime>(2)));
        return list;
    });

    T Run<T>(Func<NpgsqlConnection, T> work)
    {
        // PostgresException derives from NpgsqlException, so its catch must stay first for the
        // SQLSTATE to be reported.
        try
        {
            // Source is called inside the try so that a malformed connection string is also
            // reported as AccountStoreException.
            using var c = Source().OpenConnection();
            return work(c);
        }
        catch (PostgresException e) { throw new AccountStoreException($"the server said {e.SqlState}"); }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException or TimeoutException
                                      or IOException or System.Net.Sockets.SocketException or FormatException)
        {
            // Only type names are joined, for example "NpgsqlException (SocketException)" for a
            // refused connection.
            throw new AccountStoreException(e.InnerException is { } inner ? $"{e.GetType().Name} ({inner.GetType().Name})" : e.GetType().Name);
        }
    }

    NpgsqlDataSource Source()
    {
        lock (gate)
        {
            if (source is not null) return source;
            var b = new NpgsqlConnectionStringBuilder(connectionString) { ApplicationName = "breadwinner" };
            source = NpgsqlDataSource.Create(b);
            return source;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            source?.Dispose();
            source = null;
        }
    }
}
