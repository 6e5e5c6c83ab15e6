/*
 * Gives a test a clean engine and a temporary assets folder, and takes both away again on Dispose.
 * The engine's state is static, so the constructor resets it before pointing Resources at the new
 * folder; scenes and prefabs are written after that, and frames are run by hand. Tracer components
 * find the world through the static Current and add their calls to its Trace.
 */
using Breadwinner.Engine;

namespace Breadwinner.Engine.Tests;

/// <summary>A fresh world per test, with an assets folder of its own for scene files.</summary>
public sealed class TestWorld : IDisposable
{
    public readonly string Assets;
    public readonly List<string> Trace = new();

    public TestWorld()
    {
        Runtime.Reset();
        PlayerPrefs.ResetToMemory();
        Log.Clear();
        // A new GUID in the name keeps worlds from sharing files.
        Assets = Path.Combine(Path.GetTempPath(), "bw-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(Assets, "prefabs"));
        Resources.SetRoot(Assets);
        SceneLoader.ClearCache();
        // Lets scene files name components declared in this test assembly, such as Tracer.
        ComponentTypes.Register(typeof(TestWorld).Assembly);
        Current = this;
    }

    public static TestWorld? Current { get; private set; }

    public void WriteScene(string name, string json) => File.WriteAllText(Path.Combine(Assets, "scenes", name + ".json"), json);

    public void WritePrefab(string name, string json) => File.WriteAllText(Path.Combine(Assets, "prefabs", name + ".json"), json);

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(dt);
    }

    /// <summary>Runs frames until the condition holds; false after the limit.</summary>
    public bool RunUntil(Func<bool> cond, int maxFrames = 2000)
    {
        // The condition is tested before each frame and once more after the last, so one that
        // already holds costs no frame.
        for (int i = 0; i < maxFrames; i++)
        {
            if (cond()) return true;
            Runtime.Frame(1f / 60f);
        }
        return cond();
    }

    public void Dispose()
    {
        Runtime.Reset();
        SceneLoader.ClearCache();
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(Assets, true); } catch (IOException) { }
        // Cleared last, so notes made during Runtime.Reset still find a trace.
        Current = null;
    }
}

/// <summary>Writes its lifecycle and frame calls into the world's trace.</summary>
public sealed class Tracer : Behaviour
{
    public string label = "";
    public bool traceUpdates;

    void Note(string what) => TestWorld.Current?.Trace.Add($"{label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    protected internal override void Update()
    {
        // Off by default, which keeps per-frame calls out of traces that compare lifecycle order.
        if (traceUpdates) Note("Update");
    }

    protected internal override void FixedUpdate()
    {
        if (traceUpdates) Note("FixedUpdate");
    }

    protected internal override void LateUpdate()
    {
        if (traceUpdates) Note("LateUpdate");
    }
}
