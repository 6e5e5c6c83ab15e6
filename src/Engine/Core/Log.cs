namespace Breadwinner.Engine;

/// <summary>
/// The engine's log: plain text lines, kept in a small in-memory ring for tests and tools,
/// written to a file when a host opens one, and echoed to the console when verbose.
/// </summary>
public static class Log
{
    const int RingSize = 512;
    static readonly string[] ring = new string[RingSize];
    static int next;
    static int count;
    static StreamWriter? file;
    static readonly object gate = new();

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
            file?.WriteLine(line);
        }
        if (Verbose) Console.Error.WriteLine(line);
        LineWritten?.Invoke(line);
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
        lock (gate) { next = 0; count = 0; }
    }

    /// <summary>Opens (appending) the log file; failures leave the log in memory only.</summary>
    public static void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var w = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            lock (gate) { file?.Dispose(); file = w; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn("log file not writable: " + e.Message);
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}
