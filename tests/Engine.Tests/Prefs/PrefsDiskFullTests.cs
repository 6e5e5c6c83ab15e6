/*
 * Tests saving preferences when commits fail, once on a small mounted disk that really fills up
 * and once through a store that refuses on demand. Both go through PlayerPrefs, check that memory
 * keeps the new values while the disk keeps the old ones, then let a commit succeed and compare a
 * freshly opened store with what was expected. PlayerPrefs is static, so each test resets it in a
 * finally block.
 */
using Xunit;
using Xunit.Abstractions;

namespace Breadwinner.Engine.Tests.Prefs;

/// <summary>
/// When the disk refuses a commit: nothing committed before is lost, the failed batch leaves no trace on
/// disk, the game keeps reading its values from memory, and the commit goes through once the disk takes it.
/// </summary>
public sealed class PrefsDiskFullTests(ITestOutputHelper output)
{
    [TinyDiskFact]
    public void AFullDiskLosesNothingAndTheCommitGoesThroughOnceSpaceIsFree()
    {
        using var disk = TinyDisk.Mount("256k");
        string folder = Path.Combine(disk.Path, "data");
        string ballast = Path.Combine(disk.Path, "ballast");
        // Takes up 64 KiB that deleting this file later gives back, so the retry has room.
        File.WriteAllBytes(ballast, new byte[64 * 1024]);
        Log.Clear();
        var committed = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        PlayerPrefs.Open(SqlitePrefStore.Open(folder));
        try
        {
            string? refused = null;
            // 400 values of 1500 characters make 600,000 bytes, more than twice the disk, so a
            // refusal must come before the loop ends.
            for (int i = 0; i < 400 && refused is null; i++)
            {
                string key = "level" + i;
                string value = $"{i}:" + new string((char)('a' + i % 26), 1500);
                PlayerPrefs.SetString(key, value);
                // Only acknowledged saves are recorded, so this dictionary is what the disk must
                // hold.
                if (PlayerPrefs.Save()) committed[key] = PrefValue.Of(value);
                else refused = key;
            }
            Assert.NotNull(refused);
            Assert.True(committed.Count >= 5, $"only {committed.Count} commits fitted before the disk was full");
            string? cause = Log.Recent().LastOrDefault(l => l.Contains("commit to", StringComparison.Ordinal));
            output.WriteLine($"{committed.Count} commits fitted on a 256 KiB disk; then: {cause}");
            Assert.Contains("full", cause ?? "");

            // Still full: the retry fails too, and the game keeps playing on what it has in memory.
            Assert.False(PlayerPrefs.Save());
            Assert.Equal(1, PlayerPrefs.PendingCount);
            // The key "level12" leaves "12", and its value starts with "12:", so this proves the
            // refused value is still readable.
            Assert.StartsWith(refused["level".Length..] + ":", PlayerPrefs.GetString(refused));

            // What reached the disk is every committed batch, and nothing of the refused one.
            using (var look = SqlitePrefStore.Open(folder))
            {
                Assert.Equal(PrefStoreStart.Opened, look.Start);
                PrefRows.Same(committed, look.LoadAll());
            }

            // Nothing is set again before this save: it must send the change still pending from
            // the refused one.
            File.Delete(ballast);
            Assert.True(PlayerPrefs.Save());
            Assert.Equal(0, PlayerPrefs.PendingCount);
            committed[refused] = PrefValue.Of(PlayerPrefs.GetString(refused));
        }
        finally
        {
            PlayerPrefs.ResetToMemory();
        }
        using var reopened = SqlitePrefStore.Open(folder);
        Assert.Equal(PrefStoreStart.Opened, reopened.Start);
        // No database was set aside as broken along the way.
        Assert.Empty(Directory.GetFiles(folder, "*.broken-*"));
        PrefRows.Same(committed, reopened.LoadAll());
    }

    /// <summary>Fails its next commits on demand, by answering false or by throwing as a disk error would.</summary>
    sealed class RefusingStore(IPrefStore inner) : IPrefStore
    {
        /// <summary>
        /// Counts down by one with each refused commit. At zero, commits reach the inner store.
        /// </summary>
        public int Refusals;
        public bool Throws;
        /// <summary>
        /// Counts refused commits as well as those passed on.
        /// </summary>
        public int Attempts;

        public IReadOnlyDictionary<string, PrefValue> LoadAll() => inner.LoadAll();

        public bool Commit(IReadOnlyList<PrefChange> changes)
        {
            Attempts++;
            if (Refusals == 0) return inner.Commit(changes);
            Refusals--;
            if (Throws) throw new IOException("injected: no space left on device");
            return false;
        }

        public void Dispose() => inner.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RefusedFrameCommitsAreRetriedAboutOnceASecondUntilTheyLand(bool throws)
    {
        using var dir = new TempFolder();
        Runtime.Reset();
        Log.Clear();
        var store = new RefusingStore(SqlitePrefStore.Open(dir.Path));
        PlayerPrefs.Open(store);
        try
        {
            PlayerPrefs.SetInt("coins", 10);
            PlayerPrefs.SetString("name", "Ann");
            // One frame is enough to commit while the store accepts, which puts the old values on
            // disk for the later comparison.
            Runtime.Frame(1 / 60f);
            Assert.Equal(0, PlayerPrefs.PendingCount);

            store.Refusals = 3;
            store.Throws = throws;
            PlayerPrefs.SetInt("coins", 11);
            PlayerPrefs.SetString("name", "Grüße ✓");
            // Deleting a key that was never stored joins the batch too and must not upset it.
            PlayerPrefs.DeleteKey("missing");
            PlayerPrefs.SetInt("level", 3);
            int attemptsBefore = store.Attempts;
            int frames = 0;
            while (PlayerPrefs.PendingCount > 0 && frames < 1000)
            {
                Runtime.Frame(1 / 60f);
                frames++;
                Assert.Equal(11, PlayerPrefs.GetInt("coins"));
                Assert.Equal("Grüße ✓", PlayerPrefs.GetString("name"));
                // Half a second in, the store has refused and the next try is not yet due, so the
                // disk must still show the first batch whole.
                if (frames == 30)
                {
                    using var look = SqlitePrefStore.Open(dir.Path);
                    PrefRows.Same(new Dictionary<string, PrefValue> { ["coins"] = PrefValue.Of(10), ["name"] = PrefValue.Of("Ann") }, look.LoadAll());
                }
            }
            Assert.Equal(0, PlayerPrefs.PendingCount);
            // Three refusals and the commit that lands.
            Assert.Equal(4, store.Attempts - attemptsBefore);
            // Three waits of about a second at 60 frames each come to some 180 frames, and 150 to
            // 210 are allowed.
            Assert.InRange(frames, 3 * 50, 3 * 70);
            Assert.True(Log.Contains("could not be saved"));
            Assert.True(Log.Contains("saved again"));
        }
        finally
        {
            PlayerPrefs.ResetToMemory();
            Runtime.Reset();
        }
        using var reopened = SqlitePrefStore.Open(dir.Path);
        PrefRows.Same(new Dictionary<string, PrefValue>
        {
            ["coins"] = PrefValue.Of(11), ["name"] = PrefValue.Of("Grüße ✓"), ["level"] = PrefValue.Of(3),
        }, reopened.LoadAll());
    }
}
