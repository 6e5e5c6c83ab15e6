namespace Breadwinner.Engine;

/// <summary>
/// The key-value preference store the game reads and writes: 32-bit integers and texts under keys.
/// Reads and writes go to memory at once; the changes of a frame are committed together at its end
/// (or at once by <see cref="Save"/>). When a commit fails (a full disk, a read-only folder) the changes stay
/// pending, the game plays on with what it has in memory, and the commit is tried again later.
/// </summary>
public static class PlayerPrefs
{
    static IPrefStore store = new MemoryPrefStore();
    // Room for a played game's keys, so a first win does not compile the growing of it.
    static readonly Dictionary<string, PrefValue> values = new(256, StringComparer.Ordinal);
    static readonly Dictionary<string, PrefValue?> dirty = new(StringComparer.Ordinal);
    static readonly List<PrefChange> batch = new();
    static bool failing;
    static bool problemSaid;
    static int retryFrames;

    public static IPrefStore Store => store;

    /// <summary>What was said about saves that cannot be written in this run (once), or null while saving works.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Raised once a run, when saving is found not to work; the game can tell the player.</summary>
    public static event Action<string>? ProblemSaid;

    /// <summary>Tells the player, once a run, that progress is not being saved: the log, the console and <see cref="ProblemSaid"/>.</summary>
    public static void SayProblem(string line)
    {
        if (problemSaid) return;
        problemSaid = true;
        Problem = line;
        Log.Problem(line);
        ProblemSaid?.Invoke(line);
    }

    /// <summary>Uses the store from now on and reads everything it holds.</summary>
    public static void Open(IPrefStore newStore)
    {
        store.Dispose();
        store = newStore;
        values.Clear();
        dirty.Clear();
        failing = false;
        problemSaid = false;
        Problem = null;
        foreach (var kv in newStore.LoadAll()) values[kv.Key] = kv.Value;
    }

    /// <summary>Number of changes not yet on disk.</summary>
    public static int PendingCount => dirty.Count;

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.IsInt) return v.Int;
        Log.Warn($"preference '{key}' holds a text, read as {defaultValue}");
        return defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (!v.IsInt) return v.Text ?? defaultValue;
        Log.Warn($"preference '{key}' holds a number, read as \"{defaultValue}\"");
        return defaultValue;
    }

    public static void SetInt(string key, int value) => Put(key, PrefValue.Of(value));

    public static void SetString(string key, string value) => Put(key, PrefValue.Of(value ?? ""));

    static void Put(string key, PrefValue v)
    {
        if (values.TryGetValue(key, out var old) && old == v && !dirty.ContainsKey(key)) return;
        values[key] = v;
        dirty[key] = v;
    }

    public static void DeleteKey(string key)
    {
        if (!values.Remove(key)) return;
        dirty[key] = null;
    }

    public static void DeleteAll()
    {
        foreach (var k in values.Keys) dirty[k] = null;
        values.Clear();
    }

    /// <summary>Commits the pending changes now.</summary>
    public static bool Save()
    {
        retryFrames = 0;
        return Flush();
    }

    /// <summary>End of a frame: commit what changed (after a failure, retry about once a second).</summary>
    internal static void EndFrame()
    {
        if (dirty.Count == 0) return;
        if (failing && retryFrames-- > 0) return;
        Flush();
    }

    static bool Flush()
    {
        if (dirty.Count == 0) return true;
        batch.Clear();
        foreach (var kv in dirty) batch.Add(new PrefChange(kv.Key, kv.Value));
        bool ok;
        try { ok = store.Commit(batch); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warn("preferences not saved: " + e.Message);
            ok = false;
        }
        if (ok)
        {
            dirty.Clear();
            if (failing) Log.Info("preferences saved again");
            failing = false;
            return true;
        }
        if (!failing && !problemSaid)
        {
            // The player is told once a run; later failures and retries go to the log only.
            string where = store is SqlitePrefStore sql ? " in " + sql.Folder : "";
            SayProblem($"progress could not be saved{where}; it is kept while the game runs and saving is tried again");
        }
        else if (!failing) Log.Warn($"preferences could not be saved ({dirty.Count} changes kept in memory); retrying");
        failing = true;
        retryFrames = 60;
        return false;
    }

    /// <summary>Back to an empty in-memory store (tests).</summary>
    public static void ResetToMemory()
    {
        store.Dispose();
        store = new MemoryPrefStore();
        values.Clear();
        dirty.Clear();
        failing = false;
        problemSaid = false;
        Problem = null;
    }
}
