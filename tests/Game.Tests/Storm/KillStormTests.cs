/*
 * Checks that the save store survives the sudden death of the game process. Each flow is first
 * played once undisturbed, which gives the rows it stores and the time it takes; several threads,
 * each with its own folder, Random and Lane, then repeat one round: set the store, start the game,
 * kill it or let it end, read the store back. Whole compares those rows with the ones from before
 * and after, and faults are collected in the Lane and asserted on once the threads are joined. The
 * game has to be built first, in the configuration of the tests.
 */
using System.Diagnostics;
using System.Globalization;
using Breadwinner.Engine;
using Breadwinner.Engine.Tests.Prefs;
using Xunit;
using Xunit.Abstractions;

namespace Breadwinner.Game.Tests;

/// <summary>
/// Plays a win, a purchase, a skip and a reward in the built game, as separate processes, and kills them (SIGKILL) at
/// random moments, over and over, in folders that keep whatever the kills leave. Before each run the store is set to
/// the flow's starting state; after it, the next start must open the store soundly, and each outcome must be wholly
/// stored or wholly absent: every key the outcome changes holds its value from before, or every one its value after.
/// A run left alone must pass its script. BREADWINNER_KILLS sets the number of kills (default 320).
/// </summary>
public sealed class KillStormTests(ITestOutputHelper output)
{
    const string Scene = "level1";

    sealed record Flow(string Name, int Coins, string Script);

    /// <summary>
    /// The coins steer the scripts: skip goes from 100 to 40, so it costs 60, and reward starts
    /// with 5, so the same button leads to panelNotEnough instead. The win has to stay first, as
    /// the test takes flows[0] for it. The closing expect lines make a run that missed its outcome
    /// fail.
    /// </summary>
    static readonly Flow[] flows =
    [
        new("win", 40, """
            wait 1.2
            tap btnPauseClose
            wait 1
            tap bread
            wait 1.5
            expect active panelWin
            expect pref levelPassed 2
            """),
        new("purchase", 40, """
            wait 1.2
            tap btnPauseClose
            wait 0.5
            tap btnTip
            wait 1
            tap panelAskTip/panel/btnYes
            wait 1.2
            expect active panelDisplayTip
            expect pref coin 20
            """),
        new("skip", 100, """
            wait 1.2
            tap btnPauseClose
            wait 0.5
            tap btnSkip
            wait 1.2
            tap PanelAskSkip/panel/btnYes
            wait 2.5
            expect scene level2
            expect pref coin 40
            """),
        new("reward", 5, """
            wait 1.2
            tap btnPauseClose
            wait 0.5
            tap btnSkip
            wait 1.2
            tap panelNotEnough/panel/btnBuyCoin
            wait 1.2
            tap panelBuyCoin/panel/rewardVideo
            wait 7
            expect pref coin 65
            """),
    ];

    // Every flow starts from the same progress but for the coins, so one rule holds for any store left behind.
    static Dictionary<string, PrefValue> Before(Flow f) => new(StringComparer.Ordinal)
    {
        ["coin"] = PrefValue.Of(f.Coins),
        ["levelPassed"] = PrefValue.Of(1),
        ["tipRemain"] = PrefValue.Of(1),
        ["tickStartTime"] = PrefValue.Of("63870000000"),
    };

    /// <summary>
    /// Written only by its own thread and read after Join, so it needs no lock. Kept and Absent
    /// count outcomes by flow name.
    /// </summary>
    sealed class Lane
    {
        public int Kills, Finished, Runs, BackupsChecked;
        public readonly Dictionary<string, int> Kept = new(), Absent = new();
        public readonly List<string> Faults = [];
    }

    static string Game()
    {
        // tests/Game.Tests/bin/<config>/net10.0/ → src/Desktop/bin/<config>/net10.0/Breadwinner
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The folder above net10.0 names the configuration, so a Debug test starts the Debug game.
        // Five parents up from net10.0 is the folder that holds both tests and src.
        string config = bin.Parent!.Name;
        string root = bin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Desktop", "bin", config, "net10.0", OperatingSystem.IsWindows() ? "Breadwinner.exe" : "Breadwinner");
    }

    [Fact]
    public void Killed_games_keep_each_outcome_whole_and_start_again()
    {
        string game = Game();
        Assert.True(File.Exists(game), $"the game is built ({game})");
        int total = int.TryParse(Environment.GetEnvironmentVariable("BREADWINNER_KILLS"), CultureInfo.InvariantCulture, out int k) && k > 0 ? k : 320;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("BREADWINNER_SEED"), CultureInfo.InvariantCulture, out int s) ? s : Environment.TickCount;
        using var root = new TempFolder();

        // One undisturbed run of each flow gives what it stores and how long it takes.
        var after = new Dictionary<string, Dictionary<string, PrefValue>>();
        var length = new Dictionary<string, TimeSpan>();
        foreach (var f in flows)
        {
            string folder = Path.Combine(root.Path, "calibrate-" + f.Name);
            SetStore(folder, Before(f));
            var clock = Stopwatch.StartNew();
            var (code, text) = RunToEnd(game, folder, Script(root.Path, f));
            length[f.Name] = clock.Elapsed;
            Assert.True(code == 0, $"{f.Name} did not pass undisturbed ({code}): {text}");
            after[f.Name] = Read(folder, out _);
            // Coins must move in each flow: with no changed key, Whole would call an untouched
            // store kept.
            Assert.NotEqual(f.Coins, after[f.Name]["coin"].Int);
        }
        var win = after["win"];
        // Coins are left out because each flow moves them; the other keys tell whether a backup
        // holds the win.
        string[] winKeys = Changed(Before(flows[0]), win).Where(key => key != "coin").ToArray();
        Assert.Contains("levelScore_1", winKeys);
        Assert.Contains("levelStar_1", winKeys);
        // Starting and final coins of every flow, since a backup may come from an earlier run of
        // another flow. Purchase adds 40 and 20, skip 100 and 40, reward 5 and 65.
        var coins = flows.SelectMany(f => new[] { f.Coins, after[f.Name]["coin"].Int }).ToHashSet();

        // Half the processors, but at least 2 and at most 8 lanes. The first lanes take the
        // remainder of the kills: 320 in 6 lanes is 53 each and 2 over, so lanes 0 and 1 get 54.
        int lanes = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        var all = new Lane[lanes];
        var threads = new List<Thread>();
        var storm = Stopwatch.StartNew();
        for (int i = 0; i < lanes; i++)
        {
            // The lambda needs a copy of its own, since i moves on while the threads run.
            int lane = i;
            all[lane] = new Lane();
            int kills = total / lanes + (lane < total % lanes ? 1 : 0);
            var t = new Thread(() => Storm(game, Path.Combine(root.Path, "lane" + lane), root.Path, new Random(seed + lane), kills, all[lane], after, length, winKeys, win, coins));
            t.Start();
            threads.Add(t);
        }
        foreach (var t in threads) t.Join();
        storm.Stop();

        string Sum(Func<Lane, Dictionary<string, int>> pick) =>
            string.Join(", ", flows.Select(f => $"{f.Name} {all.Sum(l => pick(l).GetValueOrDefault(f.Name))}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{all.Sum(l => l.Kills)} kills and {all.Sum(l => l.Finished)} undisturbed runs in {lanes} lanes, {storm.Elapsed.TotalSeconds:F1} s, seed {seed}; " +
            $"outcomes kept: {Sum(l => l.Kept)}; absent: {Sum(l => l.Absent)}; backups checked {all.Sum(l => l.BackupsChecked)}"));
        var faults = all.SelectMany(l => l.Faults).ToList();
        Assert.True(faults.Count == 0, $"seed {seed}:\n" + string.Join("\n", faults.Take(12)));
        Assert.True(all.Sum(l => l.Kills) >= total);
        // The kills landed on both sides of the commits.
        foreach (var f in flows)
        {
            // Needs enough kills to hit both sides in every flow; a very small BREADWINNER_KILLS
            // can fail here though the store is sound.
            Assert.True(all.Sum(l => l.Kept.GetValueOrDefault(f.Name)) > 0, f.Name + " never kept");
            Assert.True(all.Sum(l => l.Absent.GetValueOrDefault(f.Name)) > 0, f.Name + " never cut off");
        }
    }

    /// <summary>
    /// One lane: repeats runs in its folder until it has its share of kills or five faults. Runs
    /// that end by themselves are not kills, so the number of runs is open.
    /// </summary>
    static void Storm(string game, string folder, string scripts, Random rng, int kills, Lane lane,
        Dictionary<string, Dictionary<string, PrefValue>> after, Dictionary<string, TimeSpan> length,
        string[] winKeys, Dictionary<string, PrefValue> win, HashSet<int> coins)
    {
        string log = Path.Combine(folder, "breadwinner.log");
        while (lane.Kills < kills && lane.Faults.Count < 5)
        {
            var f = flows[rng.Next(flows.Length)];
            var before = Before(f);
            try { SetStore(folder, before); }
            catch (IOException e) { lane.Faults.Add($"run {lane.Runs}: the store could not be set: {e.Message}"); return; }
            // The folder keeps its log from run to run; the length now marks where this run's
            // lines begin.
            long logFrom = File.Exists(log) ? new FileInfo(log).Length : 0;
            // One run in six is left alone; the others die anywhere from the process start to just past the end.
            bool leaveAlone = rng.Next(6) == 0;
            // Evenly spread from 0 to 1.1 times the undisturbed length: for a flow of 6 s up to
            // 6.6 s, so about one draw in eleven falls past that length.
            var wait = TimeSpan.FromMilliseconds(rng.NextDouble() * length[f.Name].TotalMilliseconds * 1.1);
            lane.Runs++;
            using var child = Start(game, folder, Script(scripts, f));
            var text = new System.Text.StringBuilder();
            // Both streams are drained as they come, or a full pipe could block the game. The
            // handlers run on other threads and share one builder, hence the lock.
            child.OutputDataReceived += (_, e) => { lock (text) text.AppendLine(e.Data); };
            child.ErrorDataReceived += (_, e) => { lock (text) text.AppendLine(e.Data); };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            bool killed = false;
            // A run left alone skips the timed wait and gets 30 s. One that ends before its moment
            // comes through here too and counts as finished, so its exit code is checked.
            if (leaveAlone || child.WaitForExit(wait))
            {
                if (!child.WaitForExit(TimeSpan.FromSeconds(30))) { child.Kill(); lane.Faults.Add($"{f.Name}: hung"); }
            }
            else
            {
                child.Kill();
                killed = true;
            }
            // The call without a timeout also waits for the output handlers to finish, so text is
            // complete when it is read below.
            child.WaitForExit();
            string where = $"run {lane.Runs} ({f.Name}, {(killed ? $"killed after {wait.TotalMilliseconds:F0} ms" : "undisturbed")})";
            if (killed) lane.Kills++;
            else
            {
                lane.Finished++;
                if (child.ExitCode != 0) lane.Faults.Add($"{where}: exit {child.ExitCode}: {text}");
            }

            // The log of that run: no exception, and no start without its saves.
            string lines = ReadFrom(log, logFrom);
            foreach (var bad in new[] { "exception", "saves cannot be opened", "is broken", "continuing from the backup" })
                if (lines.Contains(bad, StringComparison.Ordinal)) lane.Faults.Add($"{where}: the log says '{bad}': {lines}");

            Dictionary<string, PrefValue> now;
            try { now = Read(folder, out var start); if (start != PrefStoreStart.Opened) lane.Faults.Add($"{where}: the next start found the store {start}"); }
            catch (IOException e) { lane.Faults.Add($"{where}: the store does not open: {e.Message}"); return; }
            // A killed run may go either way, a finished one has to be kept, and a mix is a fault
            // for both.
            switch (Whole(before, after[f.Name], now))
            {
                case true: lane.Kept[f.Name] = lane.Kept.GetValueOrDefault(f.Name) + 1; break;
                case false:
                    lane.Absent[f.Name] = lane.Absent.GetValueOrDefault(f.Name) + 1;
                    if (!killed) lane.Faults.Add($"{where}: finished but its outcome is not stored");
                    break;
                case null: lane.Faults.Add($"{where}: torn: {Show(before)} → {Show(now)}, whole would be {Show(after[f.Name])}"); break;
            }

            // A backup the run left is a sound store holding whole outcomes too.
            foreach (var name in new[] { SqlitePrefStore.BackupFileName, SqlitePrefStore.OlderBackupFileName })
            {
                string backup = Path.Combine(folder, name);
                if (!File.Exists(backup)) continue;
                // The store is opened by folder, so the backup is copied into an empty one under
                // the store's own name, and the lane's files stay untouched.
                using var copy = new TempFolder();
                File.Copy(backup, copy.File(SqlitePrefStore.FileName));
                var rows = Read(copy.Path, out var start);
                lane.BackupsChecked++;
                if (start != PrefStoreStart.Opened) lane.Faults.Add($"{where}: {name} is {start}");
                // The win's keys must match all together or not at all: with three keys, 0 or 3 is
                // whole and 1 or 2 is torn. A key missing from the backup does not match.
                int sameAsWin = winKeys.Count(key => Same(rows, win, key));
                if (sameAsWin != 0 && sameAsWin != winKeys.Length) lane.Faults.Add($"{where}: {name} holds a torn win: {Show(rows)}");
                if (!rows.TryGetValue("coin", out var c) || !coins.Contains(c.Int)) lane.Faults.Add($"{where}: {name} holds coins no outcome leaves: {Show(rows)}");
            }
        }
    }

    /// <summary>True when every key the outcome changes has its value after, false when every one has its value before, null when torn.</summary>
    static bool? Whole(Dictionary<string, PrefValue> before, Dictionary<string, PrefValue> after, Dictionary<string, PrefValue> now)
    {
        // Example for the win: with levelPassed already 2 but levelScore_1 still absent, neither
        // count reaches changed.Count and the result is null.
        var changed = Changed(before, after);
        int done = changed.Count(key => Same(now, after, key));
        int undone = changed.Count(key => Same(now, before, key));
        // Nothing else may have moved.
        foreach (var key in now.Keys.Concat(before.Keys).Distinct())
            if (!changed.Contains(key) && !Same(now, before, key)) return null;
        return done == changed.Count ? true : undone == changed.Count ? false : null;
    }

    /// <summary>
    /// Takes the keys of both sides, so one that was added counts as changed, such as levelScore_1,
    /// absent before the win.
    /// </summary>
    static List<string> Changed(Dictionary<string, PrefValue> before, Dictionary<string, PrefValue> after) =>
        before.Keys.Concat(after.Keys).Distinct().Where(key => !Same(before, after, key)).ToList();

    static bool Same(Dictionary<string, PrefValue> a, Dictionary<string, PrefValue> b, string key) =>
        a.TryGetValue(key, out var x) ? b.TryGetValue(key, out var y) && x == y : !b.ContainsKey(key);

    /// <summary>
    /// Rows starting with leaderboard_ are left out of the message only; Whole still compares them.
    /// </summary>
    static string Show(Dictionary<string, PrefValue> rows) =>
        string.Join(" ", rows.OrderBy(r => r.Key, StringComparer.Ordinal).Where(r => !r.Key.StartsWith("leaderboard_", StringComparison.Ordinal)).Select(r => $"{r.Key}={r.Value}"));

    static string Script(string folder, Flow f)
    {
        string path = Path.Combine(folder, f.Name + ".txt");
        // Each run of a flow plays the same text, seed line included, as its outcome is compared
        // exactly. Lanes share the files, so the lock keeps two from writing one at once. Carriage
        // returns that the raw strings took from the source's line endings are removed.
        lock (flows)
        {
            if (!File.Exists(path)) File.WriteAllText(path, "# scene " + Scene + "\n# seed 3\n" + f.Script.Replace("\r", "", StringComparison.Ordinal) + "\n");
        }
        return path;
    }

    static Process Start(string game, string folder, string script)
    {
        var info = new ProcessStartInfo(game, ["--headless", "--script", script, "--data-dir", folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A killed runtime leaves its debugger pipes and socket in the temp folder: a game that is to be killed opens none.
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        return Process.Start(info)!;
    }

    static (int code, string text) RunToEnd(string game, string folder, string script)
    {
        using var p = Start(game, folder, script);
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }

    /// <summary>Opens the store as the next start would, and reads it.</summary>
    static Dictionary<string, PrefValue> Read(string folder, out PrefStoreStart start)
    {
        // Disposed on return, so the store is closed before the game or the next check opens it.
        // How the store was found goes out through start, for the caller to judge.
        using var store = SqlitePrefStore.Open(folder);
        start = store.Start;
        return new Dictionary<string, PrefValue>(store.LoadAll(), StringComparer.Ordinal);
    }

    static void SetStore(string folder, Dictionary<string, PrefValue> rows)
    {
        // Leaves just the given rows: keys from earlier runs go in with null, which removes them,
        // all in one commit. A leftover levelScore_1 would otherwise make a later run look torn. A
        // refused commit becomes an IOException, which Storm notes as a fault.
        using var store = SqlitePrefStore.Open(folder);
        var changes = store.LoadAll().Keys.Where(key => !rows.ContainsKey(key)).Select(key => new PrefChange(key, null)).ToList();
        changes.AddRange(rows.Select(r => new PrefChange(r.Key, r.Value)));
        if (!store.Commit(changes)) throw new IOException("the starting state was not committed");
    }

    static string ReadFrom(string file, long from)
    {
        if (!File.Exists(file)) return "";
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // A log shorter than before was started anew, so all of it belongs to this run.
        if (from > s.Length) from = 0;
        s.Position = from;
        return new StreamReader(s).ReadToEnd();
    }
}
