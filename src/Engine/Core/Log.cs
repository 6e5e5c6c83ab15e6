namespace Breadwinner.Engine;

/// <summary>
/// The engine's log: plain text lines, kept in a small in-memory ring for tests and tools,
/// written to a file when a host opens one, and echoed to the console when verbose.
/// Logging never throws: a line the file refuses (a full disk) is dropped, the file is tried again at most once a
/// second, and the first line that gets through again says how many were dropped.
/// </summary>
public static class Log
{
    const int RingSize = 512;
    static readonly string[] ring = new string[RingSize];
    static int next;
    static int count;
    static StreamWriter? file;
    static string? filePath;
    static long dropped;
    static long retryAt;
    // Lines from before a file was opened (settings read while the window opens): they go into the file first.
    const int EarlyLimit = 64;
    static readonly List<string> early = new();
    static readonly object gate = new();

    /// <summary>How long a refused log file is left alone before it is tried again.</summary>
    internal static int RetryMs = 1000;

    /// <summary>Echo every line to standard error as well.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Raised for every line, after it is stored.</summary>
    public static event Action<string>? LineWritten;

    public static void Info(string line) => Write(line);

    public static void Warn(string line) => Write("warning: " + line);

    public static void Error(string line) => Write("error: " + line);

    /// <summary>
    /// Something the player has to know about (saves that cannot be written, a file that was asked for and cannot be
    /// made): logged as an error, always said on the console, and raised so that the game can show it.
    /// </summary>
    public static void Problem(string line)
    {
        Write("error: " + line);
        if (!Verbose) Console.Error.WriteLine(line);
        ProblemRaised?.Invoke(line);
    }

    /// <summary>Raised for every <see cref="Problem"/>, after it is written.</summary>
    public static event Action<string>? ProblemRaised;

    static void Write(string line)
    {
        lock (gate)
        {
            ring[next] = line;
            next = (next + 1) % RingSize;
            if (count < RingSize) count++;
            ToFile(line);
        }
        if (Verbose)
        {
            try { Console.Error.WriteLine(line); }
            catch (IOException) { }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Lines the file refused since it last took one.</summary>
    public static long DroppedLines
    {
        get { lock (gate) return dropped; }
    }

    // Under the gate.
    static void ToFile(string line)
    {
        if (filePath is null)
        {
            if (early.Count < EarlyLimit) early.Add(line);
            return;
        }
        if (file is null)
        {
            if (Environment.TickCount64 < retryAt) { dropped++; return; }
            file = TryOpen(filePath);
            if (file is null) { Refused(); return; }
        }
        try
        {
            if (dropped > 0) file.WriteLine($"warning: log: {dropped} line(s) dropped while the log file could not be written");
            file.WriteLine(line);
            dropped = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // What the writer still holds would come out later, out of order: give it up with the line.
            try { file.Dispose(); } catch (Exception d) when (d is IOException or ObjectDisposedException) { }
            file = null;
            Refused();
        }
    }

    static void Refused()
    {
        dropped++;
        retryAt = Environment.TickCount64 + RetryMs;
    }

    static StreamWriter? TryOpen(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The most recent lines, oldest first.</summary>
    public static IReadOnlyList<string> Recent()
    {
        lock (gate)
        {
            var list = new List<string>(count);
            int start = (next - count + RingSize) % RingSize;
            for (int i = 0; i < count; i++) list.Add(ring[(start + i) % RingSize]);
            return list;
        }
    }

    public static bool Contains(string fragment)
    {
        foreach (var l in Recent()) if (l.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public static void Clear()
    {
        lock (gate) { next = 0; count = 0; early.Clear(); }
    }

    /// <summary>Opens (appending) the log file; failures leave the log in memory only.</summary>
    public static void OpenFile(string path)
    {
        string? problem = null;
        StreamWriter? w = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            w = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        lock (gate)
        {
            CloseLocked();
            file = w;
            filePath = path;
            if (w is not null)
            {
                foreach (var line in early) ToFile(line);
                early.Clear();
            }
            // A file that cannot be opened now is tried again later, as after a full disk.
            if (w is null) retryAt = Environment.TickCount64 + RetryMs;
        }
        if (problem is not null) Warn("log file not writable: " + problem);
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            CloseLocked();
            filePath = null;
            dropped = 0;
        }
    }

    static void CloseLocked()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        file = null;
    }
}
