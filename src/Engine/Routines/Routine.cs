namespace Breadwinner.Engine;

/// <summary>Wait this many seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Wait this many seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Resume after this frame's drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A resumable routine owned by a component; stopped when the component's object is switched off or destroyed.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal readonly IEnumerator<object?> body;
    internal double resumeGameTime = double.NegativeInfinity;
    internal double resumeRealTime = double.NegativeInfinity;
    internal bool endOfFrame;
    internal Routine? waitingFor;
    internal bool done;
    internal int lastFrame = -1;

    internal Routine(Component owner, IEnumerator<object?> body)
    {
        this.owner = owner;
        this.body = body;
    }

    public bool IsDone => done;
}

/// <summary>Runs routines: the due ones after Update, the end-of-frame ones after drawing.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Routine> running = new();
    List<Routine> endOfFrame = new();
    List<Routine> endOfFrameSpare = new();
    double realClock;

    public Routine Start(Component owner, IEnumerator<object?> body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            r.done = true;
            Log.Warn($"routine not started: {owner.GetType().Name} on an inactive object");
            return r;
        }
        running.Add(r);
        // Runs to its first wait at once, like a plain call.
        Advance(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r is null) return;
        r.done = true;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner) running[i].done = true;
    }

    public int Count => running.Count;

    /// <summary>Stops every routine whose owner is destroyed: one pass after a whole scene went.</summary>
    public void StopAllOfDestroyed()
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner.destroyed) running[i].done = true;
    }

    public int CountFor(Component owner)
    {
        int n = 0;
        foreach (var r in running) if (r.owner == owner && !r.done) n++;
        return n;
    }

    public void Clear()
    {
        foreach (var r in running) r.done = true;
        running.Clear();
        endOfFrame.Clear();
        realClock = 0;
    }

    void Advance(Routine r)
    {
        if (r.done) return;
        r.lastFrame = Time.frameCount;
        bool more;
        try { more = r.body.MoveNext(); }
        catch (Exception e)
        {
            Runtime.ReportException(e, $"routine of {r.owner.GetType().Name}");
            more = false;
        }
        if (!more || r.done) { r.done = true; return; }
        r.resumeGameTime = double.NegativeInfinity;
        r.resumeRealTime = double.NegativeInfinity;
        r.endOfFrame = false;
        r.waitingFor = null;
        switch (r.body.Current)
        {
            case null:
                break;
            case WaitForSeconds w:
                r.resumeGameTime = Time.TimeAsDouble + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                r.resumeRealTime = realClock + w.seconds;
                break;
            case WaitForEndOfFrame:
                r.endOfFrame = true;
                endOfFrame.Add(r);
                break;
            case Routine inner:
                r.waitingFor = inner;
                break;
            case IEnumerator<object?> nested:
                r.waitingFor = Start(r.owner, nested);
                break;
        }
    }

    bool Due(Routine r)
    {
        if (r.done || r.endOfFrame) return false;
        if (r.lastFrame == Time.frameCount) return false;
        if (r.waitingFor is { done: false }) return false;
        if (r.resumeGameTime > Time.TimeAsDouble + 1e-9) return false;
        if (r.resumeRealTime > realClock + 1e-9) return false;
        return true;
    }

    public void RunDue()
    {
        realClock += Time.unscaledDeltaTime;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (Due(r)) Advance(r);
        }
        running.RemoveAll(static r => r.done);
    }

    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var batch = endOfFrame;
        endOfFrame = endOfFrameSpare;
        endOfFrameSpare = batch;
        foreach (var r in batch)
        {
            if (r.done) continue;
            r.endOfFrame = false;
            r.lastFrame = -1;
            Advance(r);
            // A routine that waits for the end of the frame again resumes at the next frame's end.
            if (!r.done && r.endOfFrame) r.lastFrame = Time.frameCount;
        }
        batch.Clear();
        running.RemoveAll(static r => r.done);
    }
}
