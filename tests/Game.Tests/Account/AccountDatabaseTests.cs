/*
 * Checks how AccountDatabase.Open chooses between accounts.db and PostgreSQL. Each case writes a
 * settings.json into a temporary folder, makes that folder the resource root and passes the
 * environment lookup in as a function, so the process's own variable is left alone. The choice is
 * then read from the store's whereKey and from the log.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests.Account;

public sealed class AccountDatabaseTests : GameTest, IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "bw-accountdb-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The resource root is shared by the whole process, so it goes back to the real assets
        // before the folder disappears.
        Resources.SetRoot(AssetsRoot);
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Both strings contain "secret" and ".example", the two marks the log is searched for.
    /// </summary>
    const string Env = "Host=env.example;Password=env-secret";
    const string Setting = "Host=settings.example;Password=file-secret";

    [Theory]
    [InlineData(null, null, "accountWhereSqlite", "accounts.db beside the saves")]
    [InlineData(Env, null, "accountWherePostgres", "named in BREADWINNER_ACCOUNT_DB")]
    [InlineData(null, Setting, "accountWherePostgres", "named in settings.json")]
    [InlineData(Env, Setting, "accountWherePostgres", "named in BREADWINNER_ACCOUNT_DB")]
    [InlineData("  ", "", "accountWhereSqlite", "accounts.db beside the saves")]
    public void A_connection_string_from_the_environment_or_the_settings_picks_postgres_and_never_reaches_the_log(
        string? env, string? setting, string where, string logged)
    {
        Directory.CreateDirectory(root);
        // A null setting leaves the key out. Otherwise the file has a comment and a trailing
        // comma, which the settings reader must accept.
        var json = setting is null ? "{ }" : $$"""
            {
              // ours
              "ACCOUNT_DB": "{{setting}}",
            }
            """;
        File.WriteAllText(Path.Combine(root, "settings.json"), json);
        Resources.SetRoot(root);

        // The host names lead to no server, so Open has to return without connecting.
        using var store = AccountDatabase.Open(root, v => v == AccountDatabase.EnvironmentVariable ? env : null);

        Assert.Equal(where, store.whereKey);
        var said = Assert.Single(Log.Recent(), l => l.StartsWith("account: records go to", StringComparison.Ordinal));
        Assert.Contains(logged, said, StringComparison.Ordinal);
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("secret", StringComparison.Ordinal) || l.Contains(".example", StringComparison.Ordinal));
    }
}
