using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The scene's text table: one language file per language, lines of key = text. Texts are fetched by key;
/// a key the current language lacks comes back unchanged. A key repeated within a file keeps its first text.
/// </summary>
public sealed class Localization : Singleton<Localization>
{
    /// <summary>Raised after every language switch, subscribers in the order they subscribed.</summary>
    public event Action? onLocalize;

    /// <summary>One file per language, set in the scene; the order gives the language index.</summary>
    public TextAsset?[] languages = [];

    /// <summary>The table of each file by file name; built by <see cref="Generate"/>, null until then.</summary>
    public Dictionary<string, Dictionary<string, string>>? data;

    /// <summary>The table of the current language; null until a language is set.</summary>
    public Dictionary<string, string>? CurrentData { get; set; }

    public void Generate()
    {
        data = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        for (int i = 0; i < languages.Length; i++)
        {
            var file = languages[i];
            if (file is null)
            {
                Log.Warn("localization: language file " + i + " is missing; that language keeps the current texts");
                continue;
            }
            if (!data.TryAdd(file.name, Parsed(file)))
                Log.Warn("localization: language file name '" + file.name + "' used twice; the first is kept");
        }
    }

    // Every scene has its own localization object over the same files: each file is read into a table once.
    static readonly Dictionary<string, (string text, Dictionary<string, string> table)> parsed = new(StringComparer.Ordinal);

    static Dictionary<string, string> Parsed(TextAsset file)
    {
        if (parsed.TryGetValue(file.name, out var kept) && string.Equals(kept.text, file.text, StringComparison.Ordinal)) return kept.table;
        var table = Parse(file);
        parsed[file.name] = (file.text, table);
        return table;
    }

    /// <summary>
    /// Lines split on LF; a line without "=" is ignored; key and text are split at the first "=" and trimmed
    /// (which also drops a CR); a typed backslash + n in a text becomes a line break.
    /// </summary>
    static Dictionary<string, string> Parse(TextAsset file)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in file.text.Split('\n'))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0) continue;
            var key = line[..eq].Trim();
            var text = line[(eq + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
            if (!table.TryAdd(key, text))
                Log.Warn("localization: " + file.name + ": key '" + key + "' repeated; the first text is kept");
        }
        return table;
    }

    /// <summary>Makes language <paramref name="id"/> current and raises <see cref="onLocalize"/>; an index without a loaded file changes nothing.</summary>
    public void SetLanguage(int id)
    {
        if (data is null) Generate();
        if (id < 0 || id >= languages.Length) return;
        var file = languages[id];
        if (file is null || !data!.TryGetValue(file.name, out var table)) return;
        CurrentData = table;
        onLocalize?.Invoke();
    }

    /// <summary>The text for the key in the current language (the player's, or language 0, when none was set), or the key itself.</summary>
    public string GetString(string key)
    {
        if (CurrentData is null && languages.Length > 0)
        {
            // A scene that set no language shows the player's, else the first.
            int chosen = GameData.getInstance().GetSystemLaguage();
            SetLanguage(chosen >= 0 && chosen < languages.Length ? chosen : 0);
        }
        return CurrentData is not null && CurrentData.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary><see cref="GetString"/> on the scene's table; the key itself when the scene has none.</summary>
    public static string Get(string key)
    {
        var loc = Instance;
        return loc is null ? key : loc.GetString(key);
    }
}
