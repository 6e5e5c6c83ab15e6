using System.Diagnostics;
using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Breadwinner.Engine.Tests.Prefs;

/// <summary>
/// Kills a writer process (SIGKILL) at random moments, over and over, and reopens its store after each kill.
/// The writer (tests/PrefsStress) commits batch n = every counter key set to n plus a text, a pad and the
/// key "odd" that follow from n, and prints n once the commit returned. So after a kill the store must hold
/// exactly one whole batch: the last one acknowledged, or the one under way.
/// </summary>
public sealed class PrefsDurabilityTests(ITestOutputHelper output)
{
    // 256 kills in all, spread so the run takes about as long as the rest of the suite on a machine of 8 cores.
    static readonly int Lanes = Math.Clamp(Environment.ProcessorCount, 4, 16);
    static readonly int KillsPerLane = (256 + Lanes - 1) / Lanes;
    const int Counters = 16;

    sealed class Lane
    {
        public int Kills;
        public int ReopenFailures;
        public int ValuesChecked;
        public int Acknowledged;
        public int KilledBeforeFirstCommit;
        public int Newest;
        /// <summary>A writer of this lane said its backup was done (a busy machine may kill every run before).</summary>
        public volatile bool BackedUp;
        public readonly List<string> Faults = [];
    }

    [Fact]
    public void KilledWritersNeverTearTheStore()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "PrefsStress", "PrefsStress.dll");
        Assert.True(File.Exists(writer), $"the stress writer is built beside the tests ({writer})");
        int seed = Environment.TickCount;
        using var root = new TempFolder();
        var lanes = new Lane[Lanes];
        var clock = Stopwatch.StartNew();
        var threads = new List<Thread>();
        for (int i = 0; i < Lanes; i++)
        {
            int lane = i;
            lanes[lane] = new Lane();
            string folder = Path.Combine(root.Path, "lane" + lane.ToString(CultureInfo.InvariantCulture));
            var t = new Thread(() => Run(writer, folder, new Random(seed + lane), lanes[lane]));
            t.Start();
            threads.Add(t);
        }
        foreach (var t in threads) t.Join();
        clock.Stop();

        // The backup the writers took (killed or not in the middle of it) is one whole batch too.
        int backupsChecked = 0;
        for (int i = 0; i < Lanes; i++)
        {
            string backup = Path.Combine(root.Path, "lane" + i.ToString(CultureInfo.InvariantCulture), SqlitePrefStore.BackupFileName);
            if (!File.Exists(backup))
            {
                Assert.False(lanes[i].BackedUp, $"lane {i}: a writer said its backup was done, and there is none");
                continue;
            }
            using var copy = new TempFolder();
            File.Copy(backup, copy.File(SqlitePrefStore.FileName));
            using var store = SqlitePrefStore.Open(copy.Path);
            Assert.Equal(PrefStoreStart.Opened, store.Start);
            var problem = Whole(store.LoadAll(), out int n);
            Assert.True(problem is null, $"backup of lane {i}: {problem}");
            Assert.InRange(n, 1, lanes[i].Newest);
            backupsChecked++;
        }

        int kills = lanes.Sum(l => l.Kills);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{kills} kills ({lanes.Sum(l => l.KilledBeforeFirstCommit)} before the first commit of their run) in {Lanes} lanes, " +
            $"{lanes.Sum(l => l.ReopenFailures)} reopen failures, {lanes.Sum(l => l.ValuesChecked)} values checked, " +
            $"{lanes.Sum(l => l.Acknowledged)} commits acknowledged, {backupsChecked} backups checked, {clock.Elapsed.TotalSeconds:F1} s, seed {seed}"));
        var faults = lanes.SelectMany(l => l.Faults).ToList();
        Assert.True(faults.Count == 0, $"seed {seed}: " + string.Join("\n", faults.Take(10)));
        Assert.True(kills >= 200, $"{kills} kills");
        Assert.Equal(0, lanes.Sum(l => l.ReopenFailures));
        Assert.True(backupsChecked >= Math.Max(1, lanes.Count(l => l.BackedUp)), $"{backupsChecked} backups checked");
    }

    static void Run(string writer, string folder, Random rng, Lane lane)
    {
        int known = 0;
        for (int k = 0; k < KillsPerLane && lane.Faults.Count == 0; k++)
        {
            var info = new ProcessStartInfo(DotnetHost(), [writer, folder])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // A killed runtime leaves its debugger pipes and socket in the temp folder, three files a kill, hundreds a
            // run: a writer that is to be killed opens none.
            info.Environment["DOTNET_EnableDiagnostics"] = "0";
            using var child = Process.Start(info)!;
            var errors = new System.Text.StringBuilder();
            child.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            child.BeginErrorReadLine();
            int? started = null, acked = null;
            using var firstCommit = new ManualResetEventSlim();
            var reader = new Thread(() =>
            {
                while (child.StandardOutput.ReadLine() is { } line)
                {
                    if (line.StartsWith("start ", StringComparison.Ordinal)) started = int.Parse(line[6..], CultureInfo.InvariantCulture);
                    else if (line == "backup") lane.BackedUp = true;
                    else if (int.TryParse(line, CultureInfo.InvariantCulture, out int n)) { acked = n; firstCommit.Set(); }
                }
            });
            reader.Start();

            // One kill in four lands anywhere from the process start on (opening, checking, the first
            // commit, the backup); the others while commits stream, a few after the log grew long.
            int moment = rng.Next(8);
            if (moment < 2) Thread.Sleep(rng.Next(0, 180));
            else if (!firstCommit.Wait(TimeSpan.FromSeconds(15))) lane.Faults.Add("the writer never committed");
            else Thread.Sleep(moment < 7 ? rng.Next(0, 40) : rng.Next(40, 400));
            bool exitedByItself = child.HasExited;
            child.Kill();
            child.WaitForExit();
            reader.Join();
            lane.Kills++;
            if (exitedByItself) lane.Faults.Add($"the writer stopped by itself with {child.ExitCode}: {errors}");
            if (started is { } s && s != known) lane.Faults.Add($"the writer read {s}, the last check found {known}");
            if (acked is null) lane.KilledBeforeFirstCommit++;
            int last = acked ?? started ?? known;
            lane.Acknowledged += last - (started ?? last);

            SqlitePrefStore store;
            try { store = SqlitePrefStore.Open(folder); }
            catch (IOException e)
            {
                lane.ReopenFailures++;
                lane.Faults.Add("reopen threw: " + e.Message);
                continue;
            }
            using (store)
            {
                if (store.Start is PrefStoreStart.RestoredFromBackup or PrefStoreStart.StartedEmpty)
                {
                    lane.ReopenFailures++;
                    lane.Faults.Add($"reopen after kill {k} found the store broken ({store.Start})");
                }
                var rows = store.LoadAll();
                lane.ValuesChecked += rows.Count;
                if (Whole(rows, out int n) is { } problem) lane.Faults.Add($"after kill {k}: {problem}");
                else if (n != last && n != last + 1) lane.Faults.Add($"after kill {k}: the store holds batch {n}, the writer acknowledged {last}");
                known = n;
                lane.Newest = Math.Max(lane.Newest, n);
            }
        }
    }

    /// <summary>Null when the rows are exactly batch n as the writer makes it (or nothing, n = 0); else what is wrong.</summary>
    static string? Whole(IReadOnlyDictionary<string, PrefValue> rows, out int n)
    {
        n = 0;
        if (rows.Count == 0) return null;
        if (!rows.TryGetValue("k0", out var first) || !first.IsInt) return "no counter k0";
        n = first.Int;
        var expected = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        for (int i = 0; i < Counters; i++) expected["k" + i.ToString(CultureInfo.InvariantCulture)] = PrefValue.Of(n);
        expected["text"] = PrefValue.Of("Grüße ✓ " + n.ToString(CultureInfo.InvariantCulture));
        expected["pad"] = PrefValue.Of(new string((char)('a' + n % 26), n * 37 % 6000));
        if (n % 2 == 1) expected["odd"] = PrefValue.Of(n);
        foreach (var kv in expected)
        {
            if (!rows.TryGetValue(kv.Key, out var v)) return $"batch {n}: '{kv.Key}' missing";
            if (v != kv.Value) return $"batch {n}: '{kv.Key}' holds {Short(v)}";
        }
        if (rows.Count != expected.Count) return $"batch {n}: {rows.Count} keys, {expected.Count} expected";
        return null;
    }

    static string Short(PrefValue v)
    {
        string s = v.ToString();
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
