/*
 * Exercises opening a preference store whose folder is read-only, damaged or blocked. Each test
 * builds real files through SqlitePrefStore, closes the store, harms or freezes the folder, then
 * opens it again and checks three things: the start state reported, the rows loaded and the lines
 * logged. The harm must come after the store is disposed, because closing it still writes to its
 * files. Log is shared by the whole process, so a test that reads it clears it just before the
 * opening it wants to judge.
 */
using Xunit;

namespace Breadwinner.Engine.Tests.Prefs;

/// <summary>
/// The saves come back whatever happened to the folder: read-only saves are shown and never written, two backup
/// generations stand behind a broken store, and a folder in the store's place is moved aside without leaving litter.
/// </summary>
public sealed class SaveRecoveryTests
{
    /// <summary>
    /// Keys carry the tag, so sets with different tags can be merged without clashing. The value
    /// mixes the index with the tag's length: "first" at index 2 gives 2 * 31 + 5 = 67.
    /// </summary>
    static Dictionary<string, PrefValue> Rows(string tag, int count = 200)
    {
        var rows = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++) rows[$"{tag}{i}"] = PrefValue.Of(i * 31 + tag.Length);
        return rows;
    }

    /// <summary>
    /// Overwrites the file with zeros of the same length, so neither its presence nor its size
    /// gives the damage away. The file must exist, since reading the length of a missing one
    /// throws.
    /// </summary>
    static void Spoil(string path) => File.WriteAllBytes(path, new byte[new FileInfo(path).Length]);

    [TinyDiskTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saves_on_a_read_only_disk_are_shown_and_never_written(bool commitsStillInTheJournal)
    {
        using var disk = TinyDisk.Mount("4m");
        string folder = Path.Combine(disk.Path, "data");
        var expected = Rows("old");
        // The store is built in an ordinary folder and copied over, so the small disk holds
        // nothing but the chosen files when it is frozen.
        using var source = new TempFolder();
        using (var store = SqlitePrefStore.Open(source.Path))
        {
            Assert.True(store.Commit(PrefRows.Changes(expected)));
            Assert.True(store.TakeBackup());
            // Committed after the backup, so these 20 rows are in the store and not in its backup.
            // Loading all 220 rows later proves that the store itself was read, journal included,
            // and not the older copy.
            var newer = Rows("new", 20);
            Assert.True(store.Commit(PrefRows.Changes(newer)));
            foreach (var kv in newer) expected[kv.Key] = kv.Value;
            // As a killed game leaves it: the last commits only in the journal, and no index file beside it.
            if (commitsStillInTheJournal) CopyFiles(source.Path, folder, SqlitePrefStore.FileName, SqlitePrefStore.FileName + "-wal", SqlitePrefStore.BackupFileName);
        }
        // Copied after the store is closed, when the journal has been folded into the main file.
        // The other case has to copy inside the using block above, because closing would empty the
        // journal it wants to carry over.
        if (!commitsStillInTheJournal) CopyFiles(source.Path, folder, SqlitePrefStore.FileName, SqlitePrefStore.BackupFileName);
        Assert.False(File.Exists(Path.Combine(folder, SqlitePrefStore.FileName + "-shm")));
        // Taken before the remount and compared at the end, after the store is closed, so any file
        // added, removed or altered by opening, loading or a refused commit shows up.
        var before = Snapshot(folder);
        disk.MakeReadOnly();

        Log.Clear();
        using (var store = SqlitePrefStore.Open(folder))
        {
            Assert.Equal(PrefStoreStart.ReadOnly, store.Start);
            Assert.True(store.IsReadOnly);
            PrefRows.Same(expected, store.LoadAll());
            Assert.False(store.Commit([new("coin", PrefValue.Of(1))]));
            Assert.False(store.TakeBackup());
            // Loaded a second time to show that the refused "coin" did not slip into what the
            // store reports.
            PrefRows.Same(expected, store.LoadAll());
        }
        Assert.True(Log.Contains("read-only, nothing will be saved"));
        Assert.Equal(before, Snapshot(folder));
    }

    static void CopyFiles(string from, string to, params string[] names)
    {
        Directory.CreateDirectory(to);
        // File.Copy without an overwrite flag throws if the target exists, so each call needs
        // names not yet in the folder.
        foreach (var n in names) File.Copy(Path.Combine(from, n), Path.Combine(to, n));
    }

    /// <summary>
    /// One line per file, with its name and content hash. The names are sorted because the listing
    /// order is not guaranteed; subfolders are not looked into.
    /// </summary>
    static string Snapshot(string folder) => string.Join("\n", Directory.GetFiles(folder).Order(StringComparer.Ordinal)
        .Select(f => Path.GetFileName(f) + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));

    [Fact]
    public void Two_backup_generations_stand_behind_a_broken_store()
    {
        using var dir = new TempFolder();
        var first = Rows("first");
        var second = Rows("second");
        using (var store = SqlitePrefStore.Open(dir.Path))
        {
            Assert.True(store.Commit(PrefRows.Changes(first)));
            Assert.True(store.TakeBackup());
            Assert.False(store.ChangedSinceBackup);
            Assert.True(store.Commit(PrefRows.Changes(second)));
            Assert.True(store.ChangedSinceBackup);
            // The second backup pushes the first one back a generation. The newest now holds both
            // sets, the older one just the first set, and "latest" is in the store alone.
            Assert.True(store.TakeBackup());
            Assert.True(store.Commit([new("latest", PrefValue.Of(1))]));
        }
        foreach (var kv in first) second.TryAdd(kv.Key, kv.Value);
        Spoil(dir.File(SqlitePrefStore.FileName));
        Spoil(dir.File(SqlitePrefStore.BackupFileName));

        Log.Clear();
        using (var store = SqlitePrefStore.Open(dir.Path))
        {
            Assert.Equal(PrefStoreStart.RestoredFromBackup, store.Start);
            // Getting exactly the first set back shows that the older generation was used: the
            // newer backup would have brought the second set too.
            PrefRows.Same(first, store.LoadAll());
            Assert.True(Log.Contains("the backup is broken too: prefs.backup.db"));
            Assert.True(Log.Contains("continuing from the backup prefs.backup.1.db"));
        }

        // Every copy damaged: an empty start, and the store says it lost them.
        Spoil(dir.File(SqlitePrefStore.FileName));
        // Spoil needs both files to exist, so this also relies on the restore having put a store
        // back under its main name and left the older backup in place. The newer backup was
        // spoiled earlier.
        Spoil(dir.File(SqlitePrefStore.OlderBackupFileName));
        using (var store = SqlitePrefStore.Open(dir.Path))
        {
            Assert.Equal(PrefStoreStart.StartedEmpty, store.Start);
            Assert.NotNull(store.KeptAside);
            Assert.Empty(store.LoadAll());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_folder_in_place_of_the_store_is_moved_aside_without_litter(bool withBackup)
    {
        using var dir = new TempFolder();
        var rows = Rows("kept");
        using (var store = SqlitePrefStore.Open(dir.Path))
        {
            Assert.True(store.Commit(PrefRows.Changes(rows)));
            if (withBackup) Assert.True(store.TakeBackup());
        }
        // A file and a folder cannot share a name, so the store's file goes first. The note inside
        // stands for data that must survive the move.
        File.Delete(dir.File(SqlitePrefStore.FileName));
        Directory.CreateDirectory(dir.File(SqlitePrefStore.FileName));
        File.WriteAllText(Path.Combine(dir.File(SqlitePrefStore.FileName), "note.txt"), "someone's file");

        // The first start has to move the folder away and restore or begin empty. The second must
        // find an ordinary store, which shows that the repair lasted and is not repeated.
        for (int start = 0; start < 2; start++)
        {
            using var store = SqlitePrefStore.Open(dir.Path);
            if (start == 0) Assert.Equal(withBackup ? PrefStoreStart.RestoredFromBackup : PrefStoreStart.StartedEmpty, store.Start);
            else Assert.Equal(PrefStoreStart.Opened, store.Start);
            Assert.Equal(withBackup ? rows.Count : 0, store.LoadAll().Count);
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.restoring"));
        // Exactly one folder was set aside over the two starts, with its content still in it.
        var aside = Assert.Single(Directory.GetDirectories(dir.Path, SqlitePrefStore.FileName + ".broken-*"));
        Assert.Equal("someone's file", File.ReadAllText(Path.Combine(aside, "note.txt")));
    }
}
