/*
 * Checks what SqlitePrefStore keeps between openings and what it does when its file is damaged.
 * Tests write through one store instance, dispose it, and judge the result through a second
 * instance, so they see what reached the disk and not what was in memory. PrefRows.Raw goes past
 * the store with a plain connection, to plant rows or read settings the store would not show.
 * Damage and Rows work together: Rows must produce enough data for the file to span several pages,
 * or Damage refuses to run.
 */
using Xunit;
namespace Breadwinner.Engine.Tests.Prefs;

public sealed class SqlitePrefStoreTests
{
    static string Db(TempFolder dir) => dir.File(SqlitePrefStore.FileName);

    [Fact]
    public void ValuesComeBackExactlyAfterReopen()
    {
        using var dir = new TempFolder();
        // Covers both ends of the int range, zero, empty text, non-ASCII characters in a key as
        // well as a value, and one long text. "gone" and "retyped" are there for the second
        // opening, which deletes one and turns the other from a number into a text.
        var expected = new Dictionary<string, PrefValue>(StringComparer.Ordinal)
        {
            ["min"] = PrefValue.Of(int.MinValue),
            ["max"] = PrefValue.Of(int.MaxValue),
            ["zero"] = PrefValue.Of(0),
            ["empty"] = PrefValue.Of(""),
            ["greeting"] = PrefValue.Of("Grüße ✓"),
            ["Grüße ✓"] = PrefValue.Of(-1),
            ["long"] = PrefValue.Of(new string('w', 20_000)),
            ["gone"] = PrefValue.Of(5),
            ["retyped"] = PrefValue.Of(3),
        };
        using (var store = SqlitePrefStore.Open(dir.Path))
        {
            Assert.Equal(PrefStoreStart.Created, store.Start);
            Assert.Empty(store.LoadAll());
            Assert.True(store.Commit(PrefRows.Changes(expected)));
        }
        using (var store = SqlitePrefStore.Open(dir.Path))
        {
            Assert.Equal(PrefStoreStart.Opened, store.Start);
            PrefRows.Same(expected, store.LoadAll());
            // A null value deletes the key. Deleting a key that was never stored still counts as a
            // successful commit.
            Assert.True(store.Commit([new("gone", null), new("retyped", PrefValue.Of("three")), new("never there", null)]));
        }
        expected.Remove("gone");
        expected["retyped"] = PrefValue.Of("three");
        using (var store = SqlitePrefStore.Open(dir.Path))
        {
            PrefRows.Same(expected, store.LoadAll());
            Assert.Null(store.KeptAside);
        }
        // Opened once the store is closed. Write-ahead logging is recorded in the database file
        // itself, so a separate connection can still read the mode.
        using var raw = PrefRows.Raw(Db(dir));
        Assert.Equal("wal", PrefRows.Scalar(raw, "PRAGMA journal_mode"));
    }

    /// <summary>
    /// Each name must have a case in Damage, which throws ArgumentException for one it does not
    /// know.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "truncated", "truncated to nothing", "garbled", "zero-filled", "not a database", "foreign table", "deleted",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ABrokenStoreIsKeptAsideAndTheBackupTakesOver(string damage)
    {
        using var dir = new TempFolder();
        // Rows uses the same keys whatever the tag, so the "newer" commit below overwrites these
        // 600 rows instead of adding to them. After the restore the old values must be back: n0 is
        // 4 from "good", where "newer" had made it 5.
        var good = Rows("good", 300);
        using (var store = SqlitePrefStore.Open(dir.Path))
        {
            Assert.True(store.Commit(PrefRows.Changes(good)));
            Assert.True(store.TakeBackup());
            Assert.True(store.Commit(PrefRows.Changes(Rows("newer", 300))));
        }
        // Without a journal left over, the damage below hits the whole store. A journal beside the
        // main file could bring pages back and blur the result.
        Assert.False(File.Exists(Db(dir) + "-wal"), "a closed store leaves everything in the main file");
        Assert.False(File.Exists(dir.File(SqlitePrefStore.BackupFileName + ".tmp")));
        byte[] damaged = Damage(Db(dir), damage);

        Log.Clear();
        using (var store = SqlitePrefStore.Open(dir.Path))
        {
            Assert.Equal(PrefStoreStart.RestoredFromBackup, store.Start);
            PrefRows.Same(good, store.LoadAll());
            Assert.True(Log.Contains("continuing from the backup"));
            // With the file gone there is nothing to set aside, so the log reports it missing. In
            // the other cases the damaged bytes must survive unchanged under the new name.
            if (damage == "deleted")
            {
                Assert.Null(store.KeptAside);
                Assert.True(Log.Contains("is missing"));
            }
            else
            {
                Assert.StartsWith(Db(dir) + ".broken-", store.KeptAside);
                Assert.Equal(damaged, File.ReadAllBytes(store.KeptAside!));
                Assert.True(Log.Contains("kept aside as " + Path.GetFileName(store.KeptAside)));
            }
            // The restored store must also accept writes; the next opening then finds 600 + 1 rows
            // and starts normally.
            Assert.True(store.Commit([new("after", PrefValue.Of(1))]));
        }
        using (var store = SqlitePrefStore.Open(dir.Path))
        {
            Assert.Equal(PrefStoreStart.Opened, store.Start);
            Assert.Equal(good.Count + 1, store.LoadAll().Count);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutASoundBackupTheStoreStartsEmptyAndSaysSo(bool brokenBackup)
    {
        using var dir = new TempFolder();
        using (var store = SqlitePrefStore.Open(dir.Path))
        {
            Assert.True(store.Commit(PrefRows.Changes(Rows("good", 300))));
            if (brokenBackup) Assert.True(store.TakeBackup());
        }
        string backup = dir.File(SqlitePrefStore.BackupFileName);
        // Zeros of the same length, so the backup is present but unreadable. In the other case no
        // backup was ever taken, and the log must not claim that one was broken.
        if (brokenBackup) File.WriteAllBytes(backup, new byte[new FileInfo(backup).Length]);
        Damage(Db(dir), "zero-filled");

        Log.Clear();
        using var opened = SqlitePrefStore.Open(dir.Path);
        Assert.Equal(PrefStoreStart.StartedEmpty, opened.Start);
        Assert.Empty(opened.LoadAll());
        Assert.True(Log.Contains("starting from empty preferences"));
        Assert.True(File.Exists(opened.KeptAside));
        Assert.Equal(brokenBackup, Log.Contains("the backup is broken too"));
        // A broken backup is set aside like the store, so one such file is expected, or none where
        // there was no backup.
        Assert.Equal(brokenBackup ? 1 : 0, Directory.GetFiles(dir.Path, SqlitePrefStore.BackupFileName + ".broken-*").Length);
        Assert.True(opened.Commit([new("fresh", PrefValue.Of(2))]));
    }

    [Fact]
    public void RowsThatDoNotDecodeAreSkippedWithALogLineAndTheRestLoads()
    {
        using var dir = new TempFolder();
        using (var store = SqlitePrefStore.Open(dir.Path))
            Assert.True(store.Commit([new("coins", PrefValue.Of(5)), new("name", PrefValue.Of("Ann"))]));
        // SQLite does not hold a column to its declared type, so these rows can be stored although
        // the store's own code would not write them. Kind 1 goes with int_value and kind 2 with
        // text_value. 4294967296 is 2 to the power of 32: it fits SQLite's 64-bit integer but not
        // an int, and cutting it down to 32 bits would silently give 0.
        var planted = new (string key, string row)[]
        {
            ("future", "9, NULL, 'x'"),
            ("kind as text", "'int', 4, NULL"),
            ("int holds text", "1, 'abc', NULL"),
            ("int too wide", "1, 4294967296, NULL"),
            ("text holds blob", "2, NULL, x'00ff'"),
        };
        // This connection is closed before the store opens the file, so the planted rows are
        // already in place when it loads.
        using (var raw = PrefRows.Raw(Db(dir)))
        {
            foreach (var (key, row) in planted)
                PrefRows.Scalar(raw, $"INSERT INTO prefs (key, kind, int_value, text_value) VALUES ('{key}', {row})");
        }

        Log.Clear();
        PlayerPrefs.Open(SqlitePrefStore.Open(dir.Path));
        try
        {
            var store = (SqlitePrefStore)PlayerPrefs.Store;
            Assert.Equal(PrefStoreStart.Opened, store.Start);
            // A few unreadable rows must not condemn the file: nothing is set aside, and the sound
            // rows stay available.
            Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
            Assert.Equal(5, PlayerPrefs.GetInt("coins"));
            Assert.Equal("Ann", PlayerPrefs.GetString("name"));
            foreach (var (key, _) in planted)
            {
                Assert.False(PlayerPrefs.HasKey(key), key);
                Assert.True(Log.Contains($"'{key}' in {SqlitePrefStore.FileName}"), key);
            }
            // A text read as a number is the cache's call: the default, and a line saying so.
            Assert.Equal(42, PlayerPrefs.GetInt("name", 42));
            Assert.True(Log.Contains("'name' holds a text"));
        }
        finally
        {
            // PlayerPrefs is static, so it is put back to memory even when an assertion fails;
            // otherwise later tests would go on using this folder's store.
            PlayerPrefs.ResetToMemory();
        }
    }

    /// <summary>
    /// Gives two rows per index, so a count of 300 yields 600. The dots make the texts vary in
    /// length from 0 to 89 extra characters (index 95 gets 5) and help the file grow past the size
    /// Damage asks for.
    /// </summary>
    static Dictionary<string, PrefValue> Rows(string tag, int count)
    {
        var rows = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            rows[$"n{i}"] = PrefValue.Of(i * 7919 + tag.Length);
            rows[$"t{i}"] = PrefValue.Of($"{tag} {i} " + new string('·', i % 90));
        }
        return rows;
    }

    /// <summary>Spoils the file the named way and returns what it holds afterwards.</summary>
    static byte[] Damage(string path, string how)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // At least 32,768 bytes, so that cutting the file in half or overwriting a third of it
        // destroys stored pages and not just unused space.
        Assert.True(bytes.Length >= 8 * 4096, "the test store spans several pages");
        switch (how)
        {
            case "truncated":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "truncated to nothing":
                bytes = [];
                break;
            case "garbled":
                // Overwrites the middle third and leaves the start intact, so the file still looks
                // like a database at first sight. In a file of 36,000 bytes that is 12,000 up to
                // 23,999. The fixed seed makes the damage the same on every run.
                new Random(1234).NextBytes(bytes.AsSpan(bytes.Length / 3, bytes.Length / 3));
                break;
            case "zero-filled":
                Array.Clear(bytes);
                break;
            case "not a database":
                bytes = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("coins=12\n", 500)));
                break;
            case "foreign table":
                // The result is a valid SQLite database whose prefs table has the wrong columns,
                // so it can be told apart only by its schema. The old file goes first so that a
                // new database is created, and the connection is closed before the bytes are read
                // back.
                File.Delete(path);
                using (var raw = PrefRows.Raw(path)) PrefRows.Scalar(raw, "CREATE TABLE prefs (name TEXT, value BLOB)");
                return File.ReadAllBytes(path);
            case "deleted":
                File.Delete(path);
                // Returns here because the write after the switch would create the file again.
                return [];
            default:
                throw new ArgumentException(how);
        }
        File.WriteAllBytes(path, bytes);
        return bytes;
    }
}
