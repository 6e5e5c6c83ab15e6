using System.Text.Json;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Chooses where user records go: a PostgreSQL server when a connection string is given, in the environment
/// variable <see cref="EnvironmentVariable"/> (which wins) or under <see cref="SettingKey"/> in settings.json; else
/// the SQLite file <see cref="FileName"/> beside the saves. The log says which, never the connection string.
/// </summary>
public static class AccountDatabase
{
    public const string FileName = "accounts.db";
    public const string EnvironmentVariable = "BREADWINNER_ACCOUNT_DB";
    public const string SettingKey = "ACCOUNT_DB";

    public static IAccountStore Open(string dataFolder) => Open(dataFolder, Environment.GetEnvironmentVariable);

    internal static IAccountStore Open(string dataFolder, Func<string, string?> env)
    {
        var fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            Log.Info($"account: records go to the PostgreSQL server named in {EnvironmentVariable}");
            return new PostgresAccountStore(fromEnv);
        }
        var fromSettings = Setting();
        if (!string.IsNullOrWhiteSpace(fromSettings))
        {
            Log.Info($"account: records go to the PostgreSQL server named in settings.json ({SettingKey})");
            return new PostgresAccountStore(fromSettings);
        }
        Log.Info($"account: records go to {FileName} beside the saves");
        return new SqliteAccountStore(Path.Combine(dataFolder, FileName));
    }

    static string? Setting()
    {
        var file = Resources.Resolve("settings.json");
        if (file is null || !File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(SettingKey, out var v)
                   && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"account: settings.json unreadable ({e.GetType().Name}); records go to {FileName}");
            return null;
        }
    }
}
