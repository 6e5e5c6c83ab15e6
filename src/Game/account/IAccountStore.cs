namespace Breadwinner.Game;

/// <summary>
/// Where user records are written. The table is made when it is missing; every statement takes the player's text as
/// parameters only. A store that cannot be reached, or refuses, throws <see cref="AccountStoreException"/>.
/// Calls may come from a worker thread, one at a time.
/// </summary>
public interface IAccountStore : IDisposable
{
    /// <summary>The localization key saying where records go; never the connection string itself.</summary>
    string whereKey { get; }

    void Write(AccountRecord record);

    /// <summary>Every record, oldest first.</summary>
    IReadOnlyList<AccountRecord> ReadAll();
}

/// <summary>
/// The account database could not be reached or refused the work. The message names only the kind of failure (an
/// exception type, a server's error code): nothing of the connection string, so it may go to the log.
/// </summary>
public sealed class AccountStoreException(string cause) : Exception(cause);
