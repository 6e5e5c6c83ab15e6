using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Breadwinner.Engine;
using Breadwinner.Game;

namespace Breadwinner.Bench;

/// <summary>
/// Scene dressing figures in a release build, each the median of several timed runs:
/// dotnet run -c Release --project bench/DressingBench -- [clouds|water|fish]
/// </summary>
public static class Program
{
    const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        if (what is "all" or "clouds") Clouds();
        if (what is "all" or "water") Water();
        if (what is "all" or "fish") Fish();
        return 0;
    }

    /// <summary>Microseconds per call of <paramref name="step"/> (median of 7 runs of <paramref name="calls"/>) and bytes allocated per call.</summary>
    static (double us, double bytes) Measure(Action step, int calls, int warm = -1)
    {
        for (int i = 0; i < (warm < 0 ? calls / 4 + 10 : warm); i++) step();
        var runs = new List<double>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 7; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++) step();
            runs.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds / calls);
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (7.0 * calls);
        runs.Sort();
        return (runs[3], bytes);
    }

    static void Stage()
    {
        Runtime.Reset();
        Rng.SetSeed(5);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>The cloud field's frame: ten active batches of 961 cells (noise, size step, the matrices asked for).</summary>
    static void Clouds()
    {
        Stage();
        var go = new GameObject("sky");
        go.transform.position = new Vector3(-3, -5.5f, -9);
        var c = go.AddComponent<GenerateClouds>();
        c.cloudMesh = CloudPuff.Create();
        c.cloudMat = new Material(Color.white);
        (c.cloudSize, c.maxScale, c.texScale, c.timeScale, c.minNoiseSize, c.sizeScale, c.maxDist, c.batchesToCreate) =
            (0.1f, 0.3f, 0.05f, 0.1f, 0.55f, 0.3f, 4, 4);
        var (us, bytes) = Measure(() => Runtime.Frame(Dt), 600);
        c.enabled = false;
        var (idle, _) = Measure(() => Runtime.Frame(Dt), 600);
        c.enabled = true;
        Runtime.Frame(Dt);
        Console.WriteLine($"clouds: {c.batchesToUpdate.Count} of {c.batches.Count} batches active, {Graphics.InstancedDraws.Length} instanced draws of {Graphics.InstancedDraws[0].count} puffs: {us:F1} µs a frame (the engine's frame without the field: {idle:F1} µs), {bytes:F1} bytes allocated a frame");
    }

    /// <summary>The water strip's frame with 64 columns: noise, a ray per top vertex, normals; still, and with a pebble in the surface.</summary>
    static void Water()
    {
        Stage();
        var pond = new GameObject("waterSurface") { layer = Layers.NameToLayer("Water") };
        pond.transform.position = new Vector3(0, -3.25f, 0);
        var box = pond.AddComponent<BoxCollider>();
        box.size = new Vector3(16, 2.7f, 1);
        box.isTrigger = true;
        for (int i = 0; i < 6; i++)
        {
            var plank = new GameObject("plank" + i);
            plank.transform.position = new Vector3(-6 + 2 * i, -1.8f, 0);
            plank.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.25f, 1);
        }
        var go = new GameObject("water");
        go.transform.position = new Vector3(-8, -5.2f, 2);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var w = go.AddComponent<waterShape>();
        (w.waveLenth, w.overAllWidth, w.height, w.inpactScale, w.scale) = (64, 0.25f, 3.2f, 3, 0.12f);
        w.waterWaveLayer = LayerMask.GetMask("Wave");
        Runtime.Frame(Dt);
        var (us, bytes) = WaterFrame(w);
        Console.WriteLine($"water: 64 columns ({w.waterMesh!.vertexCount} vertices), still: {us:F1} µs a frame, {bytes:F1} bytes allocated a frame");
        var pebble = new GameObject("pebble") { layer = Layers.NameToLayer("Wave") };
        pebble.transform.position = new Vector3(0, -1.9f, 0);
        pebble.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.6f, 1);
        Runtime.Frame(Dt);
        Runtime.Frame(Dt);
        int excited = w.waterPoints.Count(p => p.Value);
        (us, bytes) = WaterFrame(w);
        Console.WriteLine($"water: 64 columns, a pebble held in the surface ({excited} points excited): {us:F1} µs a frame, {bytes:F1} bytes allocated a frame");
    }

    /// <summary>The water's share of a frame: frames with it less frames without it (the physics step and the rest of the frame).</summary>
    static (double us, double bytes) WaterFrame(waterShape w)
    {
        var (with, bytes) = Measure(() => Runtime.Frame(Dt), 5000);
        w.enabled = false;
        var (without, _) = Measure(() => Runtime.Frame(Dt), 5000);
        w.enabled = true;
        return (with - without, bytes);
    }

    /// <summary>The school's frame: ten fish as the game has them; a thousand at the same density, looked up in the grid and by walking all.</summary>
    static void Fish()
    {
        var (ten, tenBytes, _) = School(10, new Vector3(5, 5, 5), grid: false, frames: 3000);
        Console.WriteLine($"fish: 10 fish: {ten:F1} µs a frame, {tenBytes:F1} bytes allocated a frame");
        // Ten fish in a 10 × 10 × 10 box; a thousand in 100 × 100 × 10.
        var big = new Vector3(50, 50, 5);
        var (walk, walkBytes, walked) = School(1000, big, grid: false, frames: 300, warm: 3000);
        var (grid, gridBytes, gridded) = School(1000, big, grid: true, frames: 300, warm: 3000);
        Console.WriteLine($"fish: 1000 fish, walking the whole school: {walk:F0} µs a frame, {walkBytes:F1} bytes allocated a frame");
        Console.WriteLine($"fish: 1000 fish, grid: {grid:F0} µs a frame, {gridBytes:F1} bytes allocated a frame ({walk / grid:F1}x faster; same fish in the same places: {(walked.SequenceEqual(gridded) ? "yes" : "NO")})");
    }

    static (double us, double bytes, Vector3[] end) School(int n, Vector3 limits, bool grid, int frames, int warm = -1)
    {
        Stage();
        FlockingFish.numFish = n;
        var m = new GameObject("school").AddComponent<FlockingFish>();
        m.swimLimits = limits;
        var template = new GameObject("fish");
        template.SetActive(false);
        template.AddComponent<flock>().myManager = m;
        m.fishPrefab = template;
        SetGrid(grid);
        Runtime.Frame(Dt);
        var (us, bytes) = Measure(() => Runtime.Frame(Dt), frames, warm);
        var end = FlockingFish.allFish.Select(f => f!.transform.position).ToArray();
        SetGrid(null);
        return (us, bytes, end);
    }

    static void SetGrid(bool? on) =>
        typeof(FlockingFish).GetField("gridOverride", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, on);
}
