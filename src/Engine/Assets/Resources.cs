/*
 * Finds asset files below one root folder and turns them into sprites, clips, texts or prefabs.
 * Load picks a loader by the type asked for and caches its result under type and path. The
 * picture, sound and text loaders complete the path with a folder or extension, pass it through
 * Resolve, which keeps it inside the root, and return null with a warning when the file is
 * missing. Root and cache are shared static state, so SetRoot empties the cache when it changes
 * the folder.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Breadwinner.Engine;

/// <summary>
/// Loads resources by path below assets/: pictures (art/*.svg), sounds (sound/*.wav), text files (*.txt, *.json)
/// and prefabs (prefabs/*.json). Both slash kinds are accepted; the extension follows from the kind.
/// A path that would leave assets/ is refused and treated as missing. Results are cached.
/// </summary>
public static partial class Resources
{
    static string root = DefaultRoot();
    /// <summary>
    /// A null value records a failed load, so a missing file is searched for and logged once, and a
    /// file added later is found only after the cache is cleared. The type is in the key because
    /// one path can name a picture and a sound.
    /// </summary>
    static readonly Dictionary<(Type, string), object?> cache = new();

    static string DefaultRoot() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The assets folder in use.</summary>
    public static string Root => root;

    /// <summary>
    /// The path is made absolute because Resolve compares full paths by their beginning.
    /// </summary>
    public static void SetRoot(string path)
    {
        root = Path.GetFullPath(path);
        cache.Clear();
    }

    /// <summary>
    /// Objects already handed out stay as they are; the next Load creates new ones beside them.
    /// </summary>
    public static void ClearCache() => cache.Clear();

    /// <summary>
    /// The full file path for a resource path, or null when the path is unsafe (rooted, or climbing out of assets/).
    /// </summary>
    public static string? Resolve(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative)) return null;
        var clean = relative.Replace('\\', '/').Trim();
        // The colon test also catches drive paths such as C:/x.
        if (clean.StartsWith('/') || clean.Contains(':') || clean.Contains('\0'))
        {
            Log.Warn($"resource path refused: {relative}");
            return null;
        }
        // Collapses any ".." first, so the test below sees where the path really ends up;
        // "art/../sound/a.wav" stays inside and passes.
        var full = Path.GetFullPath(Path.Combine(root, clean));
        // Without the closing separator, a sibling folder such as assets2 would also match the
        // beginning "assets".
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Log.Warn($"resource path refused: {relative}");
            return null;
        }
        return full;
    }

    static string Normalize(string p) => p.Replace('\\', '/').Trim();

    /// <summary>
    /// Slashes and outer spaces are evened out before the lookup, but "bread" and "art/bread"
    /// remain separate entries with separate Sprite objects. An unsupported type throws and caches
    /// nothing.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var key = (typeof(T), Normalize(path));
        if (cache.TryGetValue(key, out var hit)) return hit as T;
        object? value = null;
        if (typeof(T) == typeof(Sprite)) value = LoadSprite(key.Item2);
        else if (typeof(T) == typeof(AudioClip)) value = LoadClip(key.Item2);
        else if (typeof(T) == typeof(TextAsset)) value = LoadText(key.Item2);
        else if (typeof(T) == typeof(GameObject)) value = Prefabs.Load(key.Item2);
        else throw new ArgumentException($"no resource kind for {typeof(T).Name}");
        cache[key] = value;
        return value as T;
    }

    /// <summary>A picture: "bread" and "art/bread" both find assets/art/bread.svg.</summary>
    static Sprite? LoadSprite(string path)
    {
        var rel = path.StartsWith("art/", StringComparison.Ordinal) ? path : "art/" + path;
        if (!rel.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) rel += ".svg";
        var file = Resolve(rel);
        if (file is null || !File.Exists(file))
        {
            Log.Warn($"missing picture: {path}");
            return null;
        }
        var (w, h) = ReadSvgSize(file);
        // Cuts the four characters of ".svg", so "bread" gets the path "art/bread". An unreadable
        // size gives a sprite of 0 by 0, not null.
        return new Sprite(rel[..^4], file, w, h);
    }

    [GeneratedRegex("<svg[^>]*>", RegexOptions.Singleline)]
    private static partial Regex SvgTag();

    [GeneratedRegex("\\b(width|height|viewBox)\\s*=\\s*\"([^\"]*)\"")]
    private static partial Regex SvgAttr();

    /// <summary>The picture's size in reference pixels, from the root element's width/height or viewBox.</summary>
    public static (float w, float h) ReadSvgSize(string file)
    {
        try
        {
            using var reader = new StreamReader(file);
            var buf = new char[4096];
            // Only the start of the file is examined; an svg tag that does not close within these
            // characters gives (0, 0).
            int n = reader.Read(buf, 0, buf.Length);
            var head = new string(buf, 0, n);
            var tag = SvgTag().Match(head);
            if (!tag.Success) return (0, 0);
            float w = 0, h = 0, vw = 0, vh = 0;
            foreach (Match a in SvgAttr().Matches(tag.Value))
            {
                var v = a.Groups[2].Value;
                switch (a.Groups[1].Value)
                {
                    case "width": w = ParseLength(v); break;
                    case "height": h = ParseLength(v); break;
                    case "viewBox":
                        var parts = v.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length == 4)
                        {
                            vw = ParseLength(parts[2]);
                            vh = ParseLength(parts[3]);
                        }
                        break;
                }
            }
            // Both sides come from the viewBox unless width and height are both positive, so the
            // two sources never mix: width="100%" parses as 0, and viewBox="0 0 128 64" then gives
            // 128 by 64.
            if (w <= 0 || h <= 0) { w = vw; h = vh; }
            return (w, h);
        }
        catch (IOException) { return (0, 0); }
    }

    /// <summary>
    /// "128px" gives 128; other units and percentages do not parse and give 0, which the caller
    /// takes as no size.
    /// </summary>
    static float ParseLength(string s)
    {
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>A sound: "click", "sound/click" and "sound\click" all find assets/sound/click.wav.</summary>
    static AudioClip? LoadClip(string path)
    {
        var rel = path.StartsWith("sound/", StringComparison.Ordinal) ? path : "sound/" + path;
        if (!rel.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) rel += ".wav";
        var file = Resolve(rel);
        if (file is null || !File.Exists(file))
        {
            Log.Warn($"missing sound: {path}");
            return null;
        }
        return new AudioClip(rel[..^4], file, WavLength(file));
    }

    /// <summary>
    /// Walks the chunks of the WAV file up to the sound data and divides its size by the byte rate:
    /// 352800 bytes at 176400 per second last 2 s. The format chunk has to come first; otherwise
    /// the result is 0.
    /// </summary>
    static float WavLength(string file)
    {
        try
        {
            using var s = File.OpenRead(file);
            using var r = new BinaryReader(s);
            if (new string(r.ReadChars(4)) != "RIFF") return 0;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0;
            int byteRate = 0;
            while (s.Position + 8 <= s.Length)
            {
                var id = new string(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    // Twelve bytes of this chunk have been read, so a 16-byte chunk has 4 left to
                    // skip.
                    s.Position += size - 12;
                }
                else if (id == "data") return byteRate > 0 ? size / (float)byteRate : 0;
                else s.Position += size + (size & 1);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException) { }
        return 0;
    }

    static TextAsset? LoadText(string path)
    {
        string rel = path;
        // Only a path without an extension gets .txt, so JSON files must be asked for with theirs.
        // No folder is added, unlike for pictures and sounds.
        if (!Path.HasExtension(rel)) rel += ".txt";
        var file = Resolve(rel);
        if (file is null || !File.Exists(file))
        {
            Log.Warn($"missing text file: {path}");
            return null;
        }
        byte[] bytes;
        // A file over the limit also ends up in this catch, because DataFileException is an
        // IOException.
        try { bytes = DataFile.Read(file, DataFile.TextLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"text file {path} not read: {e.Message}");
            return null;
        }
        // A stray byte costs one character of the text, not the whole file.
        if (DataFile.InvalidUtf8(bytes) is { } at) Log.Warn($"text file {path}: {at}: not UTF-8 text; such bytes read as \uFFFD");
        var span = bytes.AsSpan();
        // Drops the three bytes of a byte-order mark, which would otherwise become an invisible
        // first character of the text.
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return new TextAsset(Path.GetFileNameWithoutExtension(file), System.Text.Encoding.UTF8.GetString(span));
    }
}
