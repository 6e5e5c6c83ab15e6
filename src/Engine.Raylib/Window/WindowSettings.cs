using System.Text;
using System.Text.Json;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// What the window remembers between runs, in window.json beside the saves: its size, whether it was
/// fullscreen, and optionally the font files to use and whether instanced meshes use the GPU's instancing.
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

    /// <summary>Reads the file; what it lacks (or all of it, when it cannot be read) is the game's default size.</summary>
    public static WindowSettings Load(string file, int defaultWidth, int defaultHeight)
    {
        var s = new WindowSettings { width = defaultWidth, height = defaultHeight };
        if (!File.Exists(file)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "width" when p.Value.TryGetInt32(out int w) && w >= 90 && w <= 10000: s.width = w; break;
                    case "height" when p.Value.TryGetInt32(out int h) && h >= 160 && h <= 10000: s.height = h; break;
                    case "fullscreen" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False: s.fullscreen = p.Value.GetBoolean(); break;
                    case "font" when p.Value.ValueKind == JsonValueKind.String: s.font = p.Value.GetString(); break;
                    case "boldFont" when p.Value.ValueKind == JsonValueKind.String: s.boldFont = p.Value.GetString(); break;
                    case "instancing" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False: s.instancing = p.Value.GetBoolean(); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"window settings in {file} not read ({e.Message}); using the defaults");
            return new WindowSettings { width = defaultWidth, height = defaultHeight };
        }
        return s;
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
