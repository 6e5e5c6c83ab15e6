using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The fonts text is drawn with: a regular and a bold TTF (a setting, else DejaVu Sans found on the machine,
/// else raylib's own font), rasterised per pixel size (sizes rounded to 1 px up to 40, 2 px up to 80, 4 px above)
/// with every codepoint of the language files, and cached. A text with a codepoint not yet in the atlases adds
/// it and the atlases are made again before the next frame.
/// </summary>
public sealed class FontBook : IDisposable
{
    byte[]? regular;
    byte[]? bold;
    readonly HashSet<int> known = new();
    int[] codepoints = [];
    bool grew;
    readonly Dictionary<int, FontFace> faces = new();
    // Faces made ahead on worker threads, each with the codepoints it was made with (stale once they grew).
    readonly ConcurrentDictionary<int, (int[] cps, Task<FontFace?> made)> ahead = new();
    // Every size a face was made at in this run, kept when the atlases are made again for new codepoints.
    readonly HashSet<int> sizesMade = new();
    Task? loading;

    string? regularFile, boldFile;
    public string? RegularFile { get { Loaded(); return regularFile; } }
    public string? BoldFile { get { Loaded(); return boldFile; } }

    /// <summary>False until the window is open: faces are then made without their textures.</summary>
    public bool WindowReady { get; set; } = true;

    /// <summary>Faces made so far (for statistics).</summary>
    public int FacesMade { get; private set; }

    public FontBook(string? regularFile, string? boldFile, IEnumerable<int> initialCodepoints) => Load(regularFile, boldFile, initialCodepoints);

    FontBook() { }

    /// <summary>Finds and reads the fonts and the language files' codepoints on a worker thread; the first use waits for it.</summary>
    /// <remarks>
    /// The faces of <paramref name="sizesAhead"/> (as <see cref="Sizes"/> gave them, say in the run before) are then
    /// made on worker threads, so a scene that needs one finds it ready, or waits only for the rest of it.
    /// </remarks>
    public static FontBook FindAsync(string? settingRegular, string? settingBold, string langFolder, IEnumerable<(int px, bool bold)>? sizesAhead = null)
    {
        var book = new FontBook();
        book.loading = Task.Run(() =>
        {
            var (reg, bold) = FontFinder.Find(settingRegular, settingBold);
            book.Load(reg, bold, FontFinder.LanguageCodepoints(langFolder));
            if (sizesAhead is not null) book.MakeAhead(sizesAhead);
        });
        return book;
    }

    void MakeAhead(IEnumerable<(int px, bool bold)> sizes)
    {
        var cps = codepoints;
        foreach (var (px, b) in sizes)
        {
            int size = BucketPx(px), key = size * 2 + (b ? 1 : 0);
            var data = b ? bold : regular;
            if (data is null || ahead.ContainsKey(key)) continue;
            ahead[key] = (cps, Task.Run(() => FontFace.FromTtf(data, size, cps, deferTexture: true)));
        }
    }

    /// <summary>A face made ahead for the key, when it was made with the codepoints of now (waiting for it if need be).</summary>
    FontFace? TakeAhead(int key)
    {
        if (!ahead.TryRemove(key, out var a)) return null;
        var f = a.made.Result;
        if (f is not null && ReferenceEquals(a.cps, codepoints)) return f;
        f?.Dispose();
        return null;
    }

    /// <summary>
    /// Makes the texture of one face made ahead, if one is ready: called in frames that count towards no load, so
    /// the scene that first writes at that size finds it done (some 0.2 ms a face, 3 ms for a level's fourteen).
    /// True when one was taken (made, or let go because the glyphs asked for had grown since).
    /// </summary>
    public bool UploadOneAhead()
    {
        // Checked first: walking the dictionary would allocate in every frame once all are taken.
        if (!WindowReady || grew || ahead.IsEmpty) return false;
        foreach (var (key, a) in ahead)
        {
            if (!a.made.IsCompleted) continue;
            if (TakeAhead(key) is not { } f) return true;
            f.Upload();
            faces[key] = f;
            sizesMade.Add(key);
            FacesMade++;
            return true;
        }
        return false;
    }

    /// <summary>Whether every one of these sizes has its face already (so there is nothing to prepare).</summary>
    public bool HasAll(IEnumerable<(int px, bool bold)> sizes)
    {
        Loaded();
        if (grew) return false;
        foreach (var (px, b) in sizes)
            if (!faces.ContainsKey(BucketPx(px) * 2 + (b ? 1 : 0))) return false;
        return true;
    }

    /// <summary>The sizes of the faces made so far: what a later run may make ahead.</summary>
    public List<(int px, bool bold)> Sizes() => sizesMade.Order().Select(k => (k / 2, k % 2 == 1)).ToList();

    /// <summary>Reads sizes kept by <see cref="WriteSizes"/> ("px" or "px bold" a line); none from a missing or bad file.</summary>
    public static List<(int px, bool bold)> ReadSizes(string file)
    {
        var list = new List<(int, bool)>();
        try
        {
            if (!File.Exists(file)) return list;
            foreach (var line in File.ReadLines(file))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length is 1 or 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int px) && px is >= 6 and <= 512)
                    list.Add((px, parts.Length == 2 && parts[1] == "bold"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return list;
    }

    /// <summary>Keeps the sizes of this run and of the run before (at most <paramref name="limit"/>, this run's first).</summary>
    public void WriteSizes(string file, IEnumerable<(int px, bool bold)> before, int limit = 24)
    {
        var all = Sizes().Concat(before).Distinct().Take(limit);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllLines(file, all.Select(s => s.px.ToString(CultureInfo.InvariantCulture) + (s.bold ? " bold" : "")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void Load(string? regularPath, string? boldPath, IEnumerable<int> initialCodepoints)
    {
        regularFile = regularPath;
        boldFile = boldPath;
        regular = Read(regularPath);
        bold = Read(boldPath) ?? regular;
        if (regular is null) Log.Warn("no TTF font found; drawing text with raylib's own font");
        for (int c = 32; c < 127; c++) known.Add(c);
        foreach (var c in initialCodepoints) if (Wanted(c)) known.Add(c);
        codepoints = Sorted();
    }

    void Loaded()
    {
        if (loading is null) return;
        loading.Wait();
        loading = null;
    }

    static byte[]? Read(string? file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"font {file} not read: {e.Message}");
            return null;
        }
    }

    static bool Wanted(int c) => c >= 32 && c != 127 && !(c >= 0x80 && c < 0xA0) && !(c >= 0xD800 && c < 0xE000);

    int[] Sorted()
    {
        var a = known.ToArray();
        Array.Sort(a);
        return a;
    }

    public int CodepointCount { get { Loaded(); return codepoints.Length; } }

    /// <summary>Changes whenever the atlases are made again (text laid out before must be laid out again).</summary>
    public int Version { get; private set; }

    /// <summary>Notes the codepoints of a text; new ones join the atlases at the next <see cref="Pump"/>.</summary>
    public void Require(string text)
    {
        Loaded();
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) c = char.ConvertToUtf32(text[i], text[++i]);
            if (c < 127) continue;
            if (Wanted(c) && known.Add(c))
            {
                grew = true;
                if (SceneManager.TraceLoads) Console.Error.WriteLine(FormattableString.Invariant($"  fonts: U+{c:X4} is new, in \"{text}\""));
            }
        }
    }

    /// <summary>Before a frame's drawing: makes the atlases again if new codepoints arrived.</summary>
    public void Pump()
    {
        Loaded();
        if (!WindowReady) return;
        foreach (var f in faces.Values) if (f.Pending) f.Upload();
        if (!grew) return;
        grew = false;
        codepoints = Sorted();
        foreach (var f in faces.Values) f.Dispose();
        faces.Clear();
        Version++;
    }

    /// <summary>The pixel size a wanted size is drawn at.</summary>
    public static int BucketPx(float px)
    {
        if (!(px > 0)) return 6;
        int r = px <= 40 ? (int)MathF.Round(px) : px <= 80 ? 2 * (int)MathF.Round(px / 2) : 4 * (int)MathF.Round(px / 4);
        return Math.Clamp(r, 6, 512);
    }

    /// <summary>The largest pixel size of a face that is not above <paramref name="px"/>.</summary>
    public static int BucketPxAtMost(float px)
    {
        int r = px <= 40 ? (int)MathF.Floor(px) : px <= 80 ? 2 * (int)MathF.Floor(px / 2) : 4 * (int)MathF.Floor(px / 4);
        return Math.Clamp(r, 6, 512);
    }

    /// <summary>The face for a size (made on first use).</summary>
    public FontFace Face(float px, bool wantBold)
    {
        Loaded();
        int size = BucketPx(px);
        int key = size * 2 + (wantBold ? 1 : 0);
        if (faces.TryGetValue(key, out var f))
        {
            if (f.Pending && WindowReady) f.Upload();
            return f;
        }
        if (TakeAhead(key) is { } early)
        {
            if (WindowReady) early.Upload();
            faces[key] = early;
            sizesMade.Add(key);
            FacesMade++;
            return early;
        }
        var sw = Stopwatch.StartNew();
        var data = wantBold ? bold : regular;
        f = data is null ? null : FontFace.FromTtf(data, size, codepoints, deferTexture: !WindowReady);
        f ??= WindowReady ? FontFace.FromDefault(size) : throw new InvalidOperationException("raylib's own font needs the window");
        faces[key] = f;
        sizesMade.Add(key);
        FacesMade++;
        if (sw.ElapsedMilliseconds > 8) Log.Info($"font face {size} px{(wantBold ? " bold" : "")} took {sw.ElapsedMilliseconds} ms");
        return f;
    }

    /// <summary>
    /// Makes the atlases of these sizes ahead, on all cores and without touching the window (before it is open);
    /// their textures are made at the next <see cref="Pump"/>. Codepoints noted so far are included.
    /// </summary>
    public void Prepare(IEnumerable<(int px, bool bold)> sizes)
    {
        Loaded();
        if (grew && faces.Count == 0)
        {
            grew = false;
            codepoints = Sorted();
        }
        var todo = new List<(int key, int px, byte[] data)>();
        foreach (var (px, b) in sizes)
        {
            int size = BucketPx(px), key = size * 2 + (b ? 1 : 0);
            var data = b ? bold : regular;
            if (data is null || faces.ContainsKey(key) || todo.Exists(t => t.key == key)) continue;
            if (TakeAhead(key) is { } early)
            {
                faces[key] = early;
                sizesMade.Add(key);
                FacesMade++;
                continue;
            }
            todo.Add((key, size, data));
        }
        var made = new FontFace?[todo.Count];
        var cps = codepoints;
        var sw = Stopwatch.StartNew();
        WorkShare.For(todo.Count, i => made[i] = FontFace.FromTtf(todo[i].data, todo[i].px, cps, deferTexture: true));
        if (SceneManager.TraceLoads && todo.Count > 0)
            Console.Error.WriteLine(FormattableString.Invariant($"  fonts: {string.Join(", ", todo.Select(t => t.px + (t.key % 2 == 1 ? " bold" : "")))} px made in {sw.Elapsed.TotalMilliseconds:F1} ms"));
        for (int i = 0; i < todo.Count; i++)
        {
            if (made[i] is not { } f) continue;
            faces[todo[i].key] = f;
            sizesMade.Add(todo[i].key);
            FacesMade++;
        }
    }

    /// <summary>Bytes of the atlases' textures (and of atlases still waiting for theirs), for statistics.</summary>
    public long TextureBytes
    {
        get
        {
            long n = 0;
            foreach (var f in faces.Values) n += FontFace.Bytes(f.Font.Texture.Width, f.Font.Texture.Height, f.Font.Texture.Format) + f.PendingBytes;
            return n;
        }
    }

    public void Dispose()
    {
        Loaded();
        foreach (var f in faces.Values) f.Dispose();
        faces.Clear();
        foreach (var key in ahead.Keys)
            if (ahead.TryRemove(key, out var a)) a.made.Result?.Dispose();
    }
}
