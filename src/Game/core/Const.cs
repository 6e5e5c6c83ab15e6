using System.Text.Json;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The identifiers and links the game reads but does not define, taken from assets/settings.json on first use.
/// A missing file, key or unusable value is logged and leaves that setting empty (0 for <see cref="appid"/>).
/// </summary>
public static class Const
{
    const string FileName = "settings.json";

    /// <summary>The leaderboard the total score is reported to.</summary>
    public static string LEADER_BOARD_ID { get; private set; } = "";
    /// <summary>The game's numeric identifier in the store, part of the review link.</summary>
    public static int appid { get; private set; }
    /// <summary>The game's own store page.</summary>
    public static string STORE_URL { get; private set; } = "";
    /// <summary>The review page; "{appid}" in it stands for <see cref="appid"/>.</summary>
    public static string REVIEW_URL { get; private set; } = "";
    public static string PRIVACY_URL { get; private set; } = "";
    /// <summary>The application identifier the advertising service starts with.</summary>
    public static string AD_APP_ID { get; private set; } = "";
    /// <summary>The rewarded-video unit every load request names.</summary>
    public static string REWARD_VIDEO_UNIT_ID { get; private set; } = "";

    // Whatever the file holds, the settings come up: a fault here would fail every later use of the class.
    static Const()
    {
        try { Reload(); }
        catch (Exception e)
        {
            Log.Error("settings: " + FileName + " not read (" + e.Message + "); every setting is empty");
        }
    }

    /// <summary>The review page of the game, or "" when no review address is set.</summary>
    public static string ReviewLink() =>
        REVIEW_URL.Length == 0 ? "" : REVIEW_URL.Replace("{appid}", appid.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Reads the settings file again (after the assets folder changed).</summary>
    internal static void Reload()
    {
        LEADER_BOARD_ID = STORE_URL = REVIEW_URL = PRIVACY_URL = AD_APP_ID = REWARD_VIDEO_UNIT_ID = "";
        appid = 0;

        var file = Resources.Resolve(FileName);
        if (file is null || !File.Exists(file))
        {
            Log.Warn("settings: no " + FileName + "; store links, leaderboard and advertising identifiers are empty");
            return;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(DataFile.Read(file, DataFile.SettingsLimit), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn("settings: " + FileName + " unreadable (" + e.Message + "); every setting is empty");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warn("settings: " + FileName + " is not an object; every setting is empty");
                return;
            }
            LEADER_BOARD_ID = Text(root, nameof(LEADER_BOARD_ID));
            appid = Number(root, nameof(appid));
            STORE_URL = Link(root, nameof(STORE_URL));
            REVIEW_URL = Link(root, nameof(REVIEW_URL));
            PRIVACY_URL = Link(root, nameof(PRIVACY_URL));
            AD_APP_ID = Text(root, nameof(AD_APP_ID));
            REWARD_VIDEO_UNIT_ID = Text(root, nameof(REWARD_VIDEO_UNIT_ID));
        }
    }

    static string Text(JsonElement root, string key)
    {
        try
        {
            if (root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s) return s;
        }
        catch (InvalidOperationException)
        {
            // Bytes that are not UTF-8, or escapes that make no text: this value only is lost.
            Log.Warn("settings: " + key + " is not readable text; left empty");
            return "";
        }
        Log.Warn("settings: " + key + " missing or not a text; left empty");
        return "";
    }

    static int Number(JsonElement root, string key)
    {
        try
        {
            if (root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n > 0) return n;
        }
        catch (InvalidOperationException) { }
        Log.Warn("settings: " + key + " missing or not a positive whole number; left 0");
        return 0;
    }

    // Links are opened in the system browser, so only absolute https addresses are taken.
    static string Link(JsonElement root, string key)
    {
        var s = Text(root, key);
        if (s.Length == 0) return "";
        if (Uri.TryCreate(s.Replace("{appid}", "0", StringComparison.Ordinal), UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps) return s;
        Log.Warn("settings: " + key + " is not an https address; left empty");
        return "";
    }
}
