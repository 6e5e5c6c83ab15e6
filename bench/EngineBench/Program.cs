/*
 * Times engine operations, one scenario per method, picked by the first argument or all run in
 * turn. The scenarios share the engine's static state, so they start from Runtime.Reset, and those
 * that need frames step them by hand with Runtime.Frame. Scene loading goes through files instead:
 * it writes JSON under a temporary asset root and loads it by name, with this assembly's
 * components registered so the text can name Probe. Preparation stays outside the stopwatch.
 */
using System.Diagnostics;
using System.Text;
using Breadwinner.Engine;

namespace Breadwinner.Bench;

/// <summary>A behaviour with a field of each common kind, as scene files set them.</summary>
public sealed class Probe : Behaviour
{
    public string label = "";
    public int count;
    public GameObject? other;
}

/// <summary>
/// Engine figures in a release build: dotnet run -c Release --project bench/EngineBench -- [scene-load|empty-frame|destroy-wide]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A name that matches no scenario runs nothing and still returns 0.
        var what = args.Length > 0 ? args[0] : "all";
        if (what is "all" or "scene-load") SceneLoad();
        if (what is "all" or "empty-frame") EmptyFrame();
        if (what is "all" or "destroy-wide") DestroyWide();
        if (what is "all" or "instantiate") InstantiateButtons();
        return 0;
    }

    // Copies of a button with a label, three two-image stars and a padlock (six objects, ten components), as a page
    // of a menu makes them: the time of a copy, once the code is warm.
    static void InstantiateButtons()
    {
        Runtime.Reset();
        Screen.SetSize(540, 960);
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var template = GameObject.CreateUI("button", canvas.transform);
        template.AddComponent<Image>();
        template.AddComponent<Button>();
        void Part(string name, int images, bool text = false)
        {
            var go = GameObject.CreateUI(name, template.transform);
            if (text) go.AddComponent<Text>().text = "12";
            for (int i = 0; i < images; i++) go.AddComponent<Image>();
        }
        Part("num", 0, text: true);
        Part("star1", 2);
        Part("star2", 2);
        Part("star3", 2);
        Part("lock", 1);
        Runtime.Frame(1f / 60f);
        var times = new List<double>();
        for (int run = 0; run < 12; run++)
        {
            var page = GameObject.CreateUI("page", canvas.transform);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 1000; i++) GameObject.Instantiate(template, page.transform);
            times.Add(sw.Elapsed.TotalMilliseconds);
            GameObject.Destroy(page);
            Runtime.Frame(1f / 60f);
        }
        // Drops the two warm-up runs while the list is still in run order; after sorting, this
        // would drop the two fastest. Of the ten left, index 5 is the upper of the two middle
        // values.
        times.RemoveRange(0, 2);
        times.Sort();
        // A run makes 1,000 copies, so its milliseconds equal the microseconds per copy: 4 ms /
        // 1,000 = 4 us.
        Console.WriteLine($"instantiate: 1,000 copies of a six-object button: median {times[5]:F2} ms ({times[5]:F2} us a copy), fastest {times[0]:F2} ms");
    }

    // One parent with many direct children, destroyed: the time should grow with the count, not its square.
    static void DestroyWide()
    {
        // Each count doubles the last, so linear cost doubles per row and grows 8 times over the
        // table, where quadratic cost would grow 64 times.
        foreach (int n in new[] { 75_000, 150_000, 300_000, 600_000 })
        {
            Runtime.Reset();
            var parent = new GameObject("parent");
            for (int i = 0; i < n; i++) new GameObject("c").transform.SetParent(parent.transform, false);
            Runtime.Frame(1f / 60f);
            var sw = Stopwatch.StartNew();
            // The call and the next frame are timed together, so teardown put off until the frame
            // is counted too.
            GameObject.Destroy(parent);
            Runtime.Frame(1f / 60f);
            Console.WriteLine($"destroy a parent of {n,7:N0} children: {sw.Elapsed.TotalMilliseconds,8:F1} ms");
        }
    }

    static string TempAssets()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bw-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Resources.SetRoot(dir);
        ComponentTypes.Register(typeof(Program).Assembly);
        return dir;
    }

    static void SceneLoad()
    {
        Runtime.Reset();
        var dir = TempAssets();
        var sb = new StringBuilder("{ \"objects\": [");
        for (int i = 0; i < 10_000; i++)
        {
            if (i > 0) sb.Append(',');
            // Objects lie in rows of 50: i = 123 gives position [23, 2] and sorting order 4. Every
            // Probe refers to the first object by name.
            sb.Append($$"""{ "name": "o{{i}}", "pos": [{{i % 50}}, {{i / 50}}], "components": [ { "type": "Probe", "label": "t", "count": {{i}}, "other": "o0" }, { "type": "SpriteRenderer", "sortingOrder": {{i % 7}} }, { "type": "Camera" } ] }""");
        }
        sb.Append("] }");
        File.WriteAllText(Path.Combine(dir, "scenes", "big.json"), sb.ToString());
        File.WriteAllText(Path.Combine(dir, "scenes", "empty.json"), "{ \"objects\": [] }");
        var times = new List<double>();
        for (int run = 0; run < 6; run++)
        {
            // Leaves the previous run's big scene before the stopwatch starts, so each timed load
            // begins from the empty one.
            SceneManager.LoadScene("empty");
            var sw = Stopwatch.StartNew();
            SceneManager.LoadScene("big");
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Taken out before sorting, while index 0 is still the first run; index 2 is then the true
        // middle of five.
        double first = times[0];
        times.RemoveAt(0);
        times.Sort();
        Console.WriteLine($"scene-load: 10,000 objects x 3 components: first {first:F1} ms (reads and checks the file), then median {times[2]:F1} ms of 5 ({string.Join(", ", times.Select(t => t.ToString("F1")))})");
        Directory.Delete(dir, true);
    }

    static void EmptyFrame()
    {
        Runtime.Reset();
        for (int i = 0; i < 200; i++) new GameObject("o" + i).AddComponent<Probe>();
        for (int i = 0; i < 120; i++) Runtime.Frame(1f / 60f);
        // Read after 120 warm-up frames. The bytes printed are this thread's total over all 6,000
        // frames, not a per-frame figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 6000; i++) Runtime.Frame(1f / 60f);
        Console.WriteLine($"empty-frame: 200 objects, 6000 frames: {sw.Elapsed.TotalMilliseconds / 6000 * 1000:F1} µs a frame, {GC.GetAllocatedBytesForCurrentThread() - before} bytes allocated");
    }
}
