using System.Diagnostics;
using Breadwinner.Engine;
using Breadwinner.Game;

namespace Breadwinner.Bench;

/// <summary>
/// The bonus level's frames with every block awake, in a release build:
/// dotnet run -c Release --project bench/HoleBench -- [seed] [seconds]
/// Seed 249 builds the largest block of the first 300 seeds (362 blocks). Two parts: the heap collapsing from its
/// first frame (every block awake and moving, until the heap comes to rest), then the settled heap held awake
/// (nothing may fall asleep) for the given seconds. Each frame is timed as the headless host runs it (behaviours,
/// physics, the sync with the scene), and within it the physics backend's step.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int seed = args.Length > 0 ? int.Parse(args[0]) : 249;
        int held = (args.Length > 1 ? int.Parse(args[1]) : 20) * 60;
        var data = Path.Combine(Path.GetTempPath(), "holebench-" + Environment.ProcessId);
        var o = new HostOptions { Headless = true, Scene = "level23", Seed = seed, DataDir = data, Mute = true };
        if (!GameHost.Boot(o, GameBoot.Profile, GameBoot.Install)) return 2;
        var world = PhysicsWorld3D.Active ?? throw new InvalidOperationException("level23 has no 3D world");

        // The first frame builds the block, the next one meets every pair for the first time: timed apart.
        var first = Stopwatch.StartNew();
        GameHost.Frame(1f / 60f);
        GameHost.Frame(1f / 60f);
        int cubes = GameObject.Find("cubes")?.GetComponent<cubeMatrix>()?.count ?? 0;
        Console.WriteLine($"level23, seed {seed}: {cubes} blocks; its first two frames {first.Elapsed.TotalMilliseconds:F1} ms");

        var collapse = new Run(world);
        while (world.AwakeBodyCount * 2 > cubes && collapse.Frames < 60 * 30) collapse.Frame();
        collapse.Print($"collapsing, {collapse.Frames / 60.0:F1} s until half the heap sleeps");

        world.allowSleep = false;
        world.WakeAll();
        for (int i = 0; i < 60; i++) GameHost.Frame(1f / 60f);
        var awake = new Run(world);
        for (int i = 0; i < held; i++) awake.Frame();
        awake.Print($"settled and held awake ({world.AwakeBodyCount} awake), {held / 60} s");

        GameHost.Shutdown();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Frames timed one by one, and the backend's steps among them.</summary>
    sealed class Run(PhysicsWorld3D world)
    {
        readonly List<double> frames = new(4096);
        readonly List<double> steps = new(4096);
        readonly List<double> ours = new(4096);
        readonly long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        readonly int gen0 = GC.CollectionCount(0);

        public int Frames => frames.Count;

        public void Frame()
        {
            double before = world.LastStepMs;
            long t0 = Stopwatch.GetTimestamp();
            GameHost.Frame(1f / 60f);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            frames.Add(ms);
            // A 60 Hz frame holds one 50 Hz step or none.
            if (world.LastStepMs == before) return;
            steps.Add(world.LastStepMs);
            ours.Add(ms - world.LastStepMs);
        }

        public void Print(string what)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Console.WriteLine(what + ":");
            Console.WriteLine($"  frame         {Stats(frames)}");
            Console.WriteLine($"  backend step  {Stats(steps)}");
            Console.WriteLine($"  the rest of a frame with a step  {Stats(ours)}");
            Console.WriteLine($"  {bytes / Math.Max(1, frames.Count)} bytes allocated a frame, {GC.CollectionCount(0) - gen0} gen0 collections");
        }

        static string Stats(List<double> v)
        {
            if (v.Count == 0) return "none";
            var s = v.OrderBy(x => x).ToList();
            double P(double p) => s[Math.Clamp((int)Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1)];
            return $"p50 {P(0.5),5:F2} ms  p95 {P(0.95),5:F2}  max {s[^1],6:F2}";
        }
    }
}
