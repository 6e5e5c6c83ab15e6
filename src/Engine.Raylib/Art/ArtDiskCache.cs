using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// Rasterised pictures kept on disk between runs, named by the picture, the size and a hash of the SVG file,
/// so a later start draws its first frame without reading any SVG. A changed file gets a new name; the folder
/// is kept under a size limit, oldest first. Every failure only means rasterising again.
/// </summary>
public sealed class ArtDiskCache
{
    const uint Magic = 0x58505742; // "BWPX"
    const int Version = 1;
    const long LimitBytes = 64L * 1024 * 1024;

    readonly string folder;
    readonly ConcurrentDictionary<string, string> hashes = new(StringComparer.Ordinal);
    int writes;

    public ArtDiskCache(string folder) => this.folder = folder;

    public string Folder => folder;

    /// <summary>The cache folder: inside --data-dir when given, else the user's cache folder.</summary>
    public static string FolderFor(string? dataDir)
    {
        if (!string.IsNullOrEmpty(dataDir)) return Path.Combine(DataFolders.Data(dataDir), "cache", "art");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "breadwinner", "art");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(home)) return Path.Combine(home, ".cache", "breadwinner", "art");
        return Path.Combine(DataFolders.Data(null), "cache", "art");
    }

    string HashOf(string svgFile) => hashes.GetOrAdd(svgFile, static f =>
    {
        try { return ContentHash(File.ReadAllBytes(f)).ToString("X16", System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    });

    // FNV-1a over the file: it only has to tell a changed picture from the one kept, and unlike the system's
    // cryptographic hashes it loads nothing on its first use (that cost a start some 10 ms).
    static ulong ContentHash(ReadOnlySpan<byte> bytes, ulong h = FnvStart)
    {
        foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    const ulong FnvStart = 14695981039346656037UL;

    string? FileFor(string svgFile, int w, int h)
    {
        var hash = HashOf(svgFile);
        if (hash.Length == 0) return null;
        return Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(svgFile)}-{w}x{h}-{hash}.px");
    }

    /// <summary>
    /// The pictures without any size kept for their present content: a start that finds its sizes here reads no SVG,
    /// so only these are worth reading ahead.
    /// </summary>
    public List<string> Unkept(IEnumerable<string> svgFiles)
    {
        HashSet<string> kept;
        try { kept = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.px").Select(f => Path.GetFileName(f)).ToHashSet(StringComparer.Ordinal) : new(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return svgFiles.ToList(); }
        var heads = new HashSet<string>(StringComparer.Ordinal);
        foreach (var k in kept)
        {
            // name-WxH-hash.px: the picture's name and its content hash, whatever the size.
            int last = k.LastIndexOf('-'), size = last > 0 ? k.LastIndexOf('-', last - 1) : -1;
            if (size > 0) heads.Add(k[..size] + k[last..^3]);
        }
        var unkept = new List<string>();
        foreach (var svg in svgFiles)
        {
            var hash = HashOf(svg);
            if (hash.Length == 0 || !heads.Contains(Path.GetFileNameWithoutExtension(svg) + "-" + hash)) unkept.Add(svg);
        }
        return unkept;
    }

    string ReadAheadFile => Path.Combine(folder, "read-ahead.done");

    /// <summary>
    /// True when a read-ahead already ran to its end over data with this stamp: what it left unkept is only named,
    /// never drawn, and reading it again at every start would load the SVG reader for nothing.
    /// </summary>
    public bool ReadAheadDone(string stamp)
    {
        try { return File.Exists(ReadAheadFile) && File.ReadAllText(ReadAheadFile) == stamp; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void MarkReadAheadDone(string stamp)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var tmp = ReadAheadFile + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllText(tmp, stamp);
            File.Move(tmp, ReadAheadFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only costs another read-ahead at the next start.
        }
    }

    /// <summary>A stamp of the files in these folders (names, sizes, times): it changes with any of them.</summary>
    public static string StampOf(IEnumerable<string> folders)
    {
        ulong h = FnvStart;
        void Mix(ulong v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(b, v);
            h = ContentHash(b, h);
        }
        foreach (var dir in folders)
        {
            if (!Directory.Exists(dir)) { Mix(0); continue; }
            var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                foreach (char c in Path.GetRelativePath(dir, f)) Mix(c);
                var info = new FileInfo(f);
                Mix((ulong)info.Length);
                Mix((ulong)info.LastWriteTimeUtc.Ticks);
            }
        }
        return Version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + h.ToString("X16", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The kept pixels of the picture at this size, or null.</summary>
    public PixelBuffer? Load(string svgFile, int w, int h)
    {
        var file = FileFor(svgFile, w, h);
        if (file is null || !File.Exists(file)) return null;
        try
        {
            using var fs = File.OpenRead(file);
            Span<byte> head = stackalloc byte[16];
            fs.ReadExactly(head);
            if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic || BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != Version
                || BinaryPrimitives.ReadInt32LittleEndian(head[8..]) != w || BinaryPrimitives.ReadInt32LittleEndian(head[12..]) != h) return null;
            var pixels = new PixelBuffer(w * h * 4);
            try
            {
                using var z = new DeflateStream(fs, CompressionMode.Decompress);
                z.ReadExactly(pixels.Span);
                return pixels;
            }
            catch
            {
                pixels.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Keeps the pixels (on the calling thread; call it from a worker).</summary>
    public void Save(string svgFile, int w, int h, ReadOnlySpan<byte> pixels)
    {
        var file = FileFor(svgFile, w, h);
        if (file is null) return;
        try
        {
            Directory.CreateDirectory(folder);
            var tmp = file + "." + Environment.CurrentManagedThreadId + ".tmp";
            using (var fs = File.Create(tmp))
            {
                Span<byte> head = stackalloc byte[16];
                BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(head[4..], Version);
                BinaryPrimitives.WriteInt32LittleEndian(head[8..], w);
                BinaryPrimitives.WriteInt32LittleEndian(head[12..], h);
                fs.Write(head);
                using var z = new DeflateStream(fs, CompressionLevel.Fastest);
                z.Write(pixels);
            }
            File.Move(tmp, file, overwrite: true);
            if (Interlocked.Increment(ref writes) % 32 == 0) Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs time.
        }
    }

    /// <summary>Deletes the least recently written files until the folder is under its limit.</summary>
    public void Trim()
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            var files = new DirectoryInfo(folder).GetFiles("*.px");
            long total = files.Sum(f => f.Length);
            if (total <= LimitBytes) return;
            foreach (var f in files.OrderBy(f => f.LastWriteTimeUtc))
            {
                if (total <= LimitBytes * 3 / 4) break;
                total -= f.Length;
                f.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
