using System.Text;
using System.Text.Json;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// What the window remembers between runs, in window.json beside the saves: its size, whether it was
/// fullscreen, and optionally the font files to use, whether instanced meshes use the GPU's instancing and whether glyph
/// atlases are kept in one byte a pixel.
/// A missing or unreadable file gives the defaults.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";

    public int width;
    public int height;
    public bool fullscreen;
    /// <summary>A TTF file to draw text with instead of the one found on the machine.</summary>
    public string? font;
    public string? boldFont;
    /// <summary>Instanced meshes in one GPU call per batch (false: one call per copy, for drivers that fail at it).</summary>
    public bool instancing = true;
    /// <summary>Glyph atlases in one byte a pixel (false: grey and alpha, twice the memory, for drivers that draw them wrong).</summary>
    public bool compactGlyphs = true;

    /// <summary>
    /// The settings in the file; what it lacks is the game's default size. A file that cannot be taken as it is (not
    /// JSON, not UTF-8, too large, a value of the wrong kind) is logged and kept aside as <c>window.json.broken-…</c>,
    /// so the defaults replace it when the window closes; a number out of its range only falls back to its default.
    /// </summary>
    public static WindowSettings Load(string file, int defaultWidth, int defaultHeight)
    {
        var s = new WindowSettings { width = defaultWidth, height = defaultHeight };
        if (!File.Exists(file)) return s;
        try
        {
            var bytes = DataFile.Read(file, DataFile.SettingsLimit);
            if (DataFile.InvalidUtf8(bytes) is { } at) throw new JsonException(at + ": not UTF-8 text");
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "width": s.width = Number(v, "width", 90, s.width); break;
                    case "height": s.height = Number(v, "height", 160, s.height); break;
                    case "fullscreen": s.fullscreen = Flag(v, "fullscreen"); break;
                    case "font": s.font = Text(v, "font"); break;
                    case "boldFont": s.boldFont = Text(v, "boldFont"); break;
                    case "instancing": s.instancing = Flag(v, "instancing"); break;
                    case "compactGlyphs": s.compactGlyphs = Flag(v, "compactGlyphs"); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"window settings in {file} not read ({e.Message}); {KeepAside(file)}using the defaults");
            return new WindowSettings { width = defaultWidth, height = defaultHeight };
        }
        return s;
    }

    static int Number(JsonElement v, string key, int least, int fallback)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new JsonException($"\"{key}\" is not a number");
        if (v.TryGetInt32(out int n) && n >= least && n <= 10000) return n;
        Log.Warn($"window settings: \"{key}\" {v.GetRawText()} is outside {least} … 10000; using {fallback}");
        return fallback;
    }

    static bool Flag(JsonElement v, string key) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new JsonException($"\"{key}\" is not true or false");

    static string? Text(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw new JsonException($"\"{key}\" is not a text"),
    };

    // The bad file stays for a look, out of the way of the one written at exit.
    static string KeepAside(string file)
    {
        try
        {
            string aside = file + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(file, aside, overwrite: true);
            return $"kept aside as {Path.GetFileName(aside)}; ";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    public void Save(string file)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("width", width);
                w.WriteNumber("height", height);
                w.WriteBoolean("fullscreen", fullscreen);
                if (font is not null) w.WriteString("font", font);
                if (boldFont is not null) w.WriteString("boldFont", boldFont);
                if (!instancing) w.WriteBoolean("instancing", false);
                if (!compactGlyphs) w.WriteBoolean("compactGlyphs", false);
                w.WriteEndObject();
            }
            // Write beside and move, so a crash never leaves half a file.
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, Encoding.UTF8.GetString(ms.ToArray()) + "\n");
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"window settings not saved to {file}: {e.Message}");
        }
    }
}
