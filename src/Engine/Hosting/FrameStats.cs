using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Breadwinner.Engine;

/// <summary>
/// Per scene visit: load time (from the request to the end of the scene's first frame, so its Awake and Start calls
/// count), and per later frame the time of our update, of the drawing submission and the bytes allocated; frames that
/// still did work the scene left for later (<see cref="DeferredWork"/>, or what the drawing host reports) are counted,
/// and the others from a second after the load on (settled) timed apart too, with and without the graphics driver's
/// part. Written as JSON for --stats.
/// </summary>
public sealed class FrameStats
{
    sealed class Visit
    {
        public required string Name;
        public double LoadMs;
        /// <summary>Methods compiled at run time during the load, and the time that took (any thread).</summary>
        public long JitMethods;
        /// <summary>The scene's first frame alone (its Start calls and first update).</summary>
        public double FirstFrameMs;
        public double JitMs;
        public readonly List<double> Update = new();
        public readonly List<double> Draw = new();
        public readonly List<long> Alloc = new();
        public readonly List<double> Settled = new();
        /// <summary>The CPU the frame took on its own thread (where the system tells it), waits left out.</summary>
        public readonly List<double> Cpu = new();
        public readonly List<double> SettledCpu = new();
        /// <summary>Settled frames without the time the graphics driver took to take the drawing (ours alone).</summary>
        public readonly List<double> SettledOwn = new();
        public int Building;
        public int Gen0AtStart;
        public int Gen0;
    }

    readonly List<Visit> visits = new();
    Visit? current;
    long requestTicks = -1;
    long jitMethodsAtRequest;
    TimeSpan jitTimeAtRequest;
    bool awaitingFirstFrame;
    bool inFirstFrame;
    long frameStart;
    double? cpuStart;
    long allocStart;
    double drawMsThisFrame, submitMsThisFrame;
    bool loadWorkThisFrame;
    bool buildingAtStart;

    public FrameStats()
    {
        SceneManager.loadRequested += _ => { if (requestTicks < 0) MarkRequest(); };
        SceneManager.sceneLoaded += s =>
        {
            current = new Visit { Name = s.name };
            visits.Add(current);
            awaitingFirstFrame = true;
            if (requestTicks < 0) MarkRequest();
        };
    }

    void MarkRequest()
    {
        requestTicks = Stopwatch.GetTimestamp();
        jitMethodsAtRequest = System.Runtime.JitInfo.GetCompiledMethodCount();
        jitTimeAtRequest = System.Runtime.JitInfo.GetCompilationTime();
    }

    /// <summary>
    /// The drawing host adds the time it spent drawing this frame, the part of it spent in the graphics driver's calls
    /// (a software driver does its vertex work there, on our thread), and whether the frame finished work a load left
    /// for later (textures made): such a frame counts with those that went on with deferred work.
    /// </summary>
    public void AddDrawTime(double ms, double submitMs = 0, bool loadWork = false)
    {
        drawMsThisFrame += ms;
        submitMsThisFrame += submitMs;
        loadWorkThisFrame |= loadWork;
    }

    /// <summary>Frames after a load's first frame before the scene counts as settled.</summary>
    public const int SettleFrames = 60;

    public void BeginFrame()
    {
        buildingAtStart = DeferredWork.Pending;
        inFirstFrame = awaitingFirstFrame && current is not null;
        awaitingFirstFrame = false;
        drawMsThisFrame = 0;
        submitMsThisFrame = 0;
        loadWorkThisFrame = false;
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        cpuStart = ThreadClock.NowMs();
        frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        double total = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        double? cpu = cpuStart is { } c0 && ThreadClock.NowMs() is { } c1 ? c1 - c0 : null;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        var v = current;
        if (v is null || awaitingFirstFrame) return;
        if (inFirstFrame)
        {
            v.LoadMs = Stopwatch.GetElapsedTime(requestTicks).TotalMilliseconds;
            v.FirstFrameMs = total;
            v.JitMethods = System.Runtime.JitInfo.GetCompiledMethodCount() - jitMethodsAtRequest;
            v.JitMs = (System.Runtime.JitInfo.GetCompilationTime() - jitTimeAtRequest).TotalMilliseconds;
            requestTicks = -1;
            inFirstFrame = false;
            v.Gen0AtStart = GC.CollectionCount(0);
            return;
        }
        v.Update.Add(Math.Max(0, total - drawMsThisFrame));
        v.Draw.Add(drawMsThisFrame);
        v.Alloc.Add(alloc);
        // Frames that went on with work a scene left for later are counted apart as well.
        if (cpu is { } ms) v.Cpu.Add(ms);
        if (buildingAtStart || DeferredWork.Pending || loadWorkThisFrame) v.Building++;
        // The frames of the first second still finish the load here and there (a trim, a face made ahead): a scene
        // is taken as settled from then on.
        else if (v.Update.Count > SettleFrames)
        {
            v.Settled.Add(total);
            v.SettledOwn.Add(Math.Max(0, total - submitMsThisFrame));
            if (cpu is { } sms) v.SettledCpu.Add(sms);
        }
        v.Gen0 = GC.CollectionCount(0) - v.Gen0AtStart;
    }

    static double Pct(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    public string ToJson()
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{\"scenes\": [");
        for (int i = 0; i < visits.Count; i++)
        {
            var v = visits[i];
            if (i > 0) sb.Append(", ");
            var u = v.Update.OrderBy(x => x).ToList();
            var d = v.Draw.OrderBy(x => x).ToList();
            var a = v.Alloc.OrderBy(x => x).ToList();
            var f = v.Update.Zip(v.Draw, (x, y) => x + y).OrderBy(x => x).ToList();
            var settled = v.Settled.OrderBy(x => x).ToList();
            var cpuSorted = v.Cpu.OrderBy(x => x).ToList();
            var settledCpu = v.SettledCpu.OrderBy(x => x).ToList();
            var settledOwn = v.SettledOwn.OrderBy(x => x).ToList();
            string Ms(List<double> s) => string.Format(ci, "{{\"p50\": {0:F3}, \"p95\": {1:F3}, \"p99\": {2:F3}, \"max\": {3:F3}}}",
                Pct(s, 0.5), Pct(s, 0.95), Pct(s, 0.99), s.Count == 0 ? 0 : s[^1]);
            long ap50 = a.Count == 0 ? 0 : a[Math.Clamp((int)Math.Ceiling(0.5 * a.Count) - 1, 0, a.Count - 1)];
            sb.Append(ci, $"{{\"name\": \"{v.Name}\", \"loadMs\": {v.LoadMs:F3}, \"jitMethods\": {v.JitMethods}, \"jitMs\": {v.JitMs:F3}, \"firstFrameMs\": {v.FirstFrameMs:F3}, \"frames\": {v.Update.Count}, ");
            sb.Append("\"updateMs\": ").Append(Ms(u)).Append(", \"drawMs\": ").Append(Ms(d)).Append(", \"frameMs\": ").Append(Ms(f));
            sb.Append(", \"settledFrameMs\": ").Append(Ms(settled)).Append(", \"settledOwnMs\": ").Append(Ms(settledOwn));
            if (cpuSorted.Count > 0) sb.Append(", \"cpuMs\": ").Append(Ms(cpuSorted)).Append(", \"settledCpuMs\": ").Append(Ms(settledCpu));
            sb.Append(ci, $", \"buildingFrames\": {v.Building}");
            sb.Append(ci, $", \"gen0\": {v.Gen0}");
            sb.Append(ci, $", \"allocBytesPerFrame\": {{\"p50\": {ap50}, \"max\": {(a.Count == 0 ? 0 : a[^1])}}}}}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    public void Write(string path)
    {
        try { File.WriteAllText(path, ToJson() + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"stats not written to {path}: {e.Message}"); }
    }
}
