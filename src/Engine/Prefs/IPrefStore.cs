namespace Breadwinner.Engine;

/// <summary>A stored preference: a 32-bit integer or a text.</summary>
public readonly record struct PrefValue
{
    public bool IsInt { get; }
    public int Int { get; }
    public string? Text { get; }

    PrefValue(bool isInt, int i, string? text)
    {
        IsInt = isInt;
        Int = i;
        Text = text;
    }

    public static PrefValue Of(int v) => new(true, v, null);
    public static PrefValue Of(string v) => new(false, 0, v);

    public override string ToString() => IsInt ? Int.ToString(System.Globalization.CultureInfo.InvariantCulture) : Text ?? "";
}

/// <summary>A change to commit: a new value, or a removal when <see cref="Value"/> is null.</summary>
public readonly record struct PrefChange(string Key, PrefValue? Value);

/// <summary>
/// Where preferences persist. The preference cache calls <see cref="LoadAll"/> once and then hands over
/// the changes of each frame to <see cref="Commit"/>, which applies all of them or none.
/// </summary>
public interface IPrefStore : IDisposable
{
    IReadOnlyDictionary<string, PrefValue> LoadAll();

    /// <summary>Writes the changes atomically; false when the disk refused (they are offered again later).</summary>
    bool Commit(IReadOnlyList<PrefChange> changes);
}

/// <summary>A store that keeps nothing beyond the process (tests, or when no folder is writable).</summary>
public sealed class MemoryPrefStore : IPrefStore
{
    readonly Dictionary<string, PrefValue> data = new(StringComparer.Ordinal);

    /// <summary>When set, commits fail (tests of a full disk).</summary>
    public bool FailCommits { get; set; }

    public int CommitCount { get; private set; }

    public IReadOnlyDictionary<string, PrefValue> Saved => data;

    public IReadOnlyDictionary<string, PrefValue> LoadAll() => new Dictionary<string, PrefValue>(data, StringComparer.Ordinal);

    public bool Commit(IReadOnlyList<PrefChange> changes)
    {
        if (FailCommits) return false;
        foreach (var c in changes)
        {
            if (c.Value is { } v) data[c.Key] = v;
            else data.Remove(c.Key);
        }
        CommitCount++;
        return true;
    }

    public void Dispose() { }
}
