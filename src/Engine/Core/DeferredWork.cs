using System.Diagnostics;

namespace Breadwinner.Engine;

/// <summary>
/// Work a behaviour hands over to be done a slice at a time, at the end of each frame's updates, within a small budget
/// of time: building what is not on screen yet, so that a scene is usable in its first frame. A lookup by name
/// (<see cref="GameObject.Find"/>, a script's targets) that finds nothing while work is pending finishes all of it and
/// looks again, so it never misses what the work would make. Work of a destroyed behaviour is dropped.
/// </summary>
public static class DeferredWork
{
    sealed class Job(Component owner, Func<bool> step)
    {
        public readonly Component Owner = owner;
        public readonly Func<bool> Step = step;
    }

    static readonly List<Job> jobs = new();
    static readonly List<Transform> onDemand = new();
    static bool running;

    /// <summary>Time the slices of one frame may take together.</summary>
    public const double BudgetMs = 1.0;

    /// <summary>True while some work is still to be done a slice a frame.</summary>
    public static bool Pending => jobs.Count > 0;

    /// <summary>True while anything is still to be made: slices to come, or children made only when looked at.</summary>
    public static bool AnyToMake => jobs.Count > 0 || onDemand.Count > 0;

    internal static void AddOnDemand(Transform t) => onDemand.Add(t);

    /// <summary>Makes every child still waiting to be looked at (a lookup across the whole world is about to run).</summary>
    public static void MakeAllOnDemand()
    {
        // Making children may ask for more: take the list as it grows.
        for (int i = 0; i < onDemand.Count; i++) onDemand[i].MakeChildren();
        onDemand.Clear();
    }

    /// <summary>
    /// Hands over work of <paramref name="owner"/>: <paramref name="step"/> does one small slice and returns true when
    /// nothing is left.
    /// </summary>
    public static void Add(Component owner, Func<bool> step)
    {
        jobs.Add(new Job(owner, step));
        // Not in the frame that handed it over: that is a scene's first, which should show as soon as it can.
        notBefore = Time.frameCount + 1;
    }

    static int notBefore;

    /// <summary>Once a frame: slices in turn until the budget is spent.</summary>
    internal static void RunSlices()
    {
        if (jobs.Count == 0 || running || Time.frameCount < notBefore) return;
        Run(Stopwatch.GetTimestamp());
    }

    /// <summary>Does all the work now; true when there was some.</summary>
    public static bool CompleteAll()
    {
        if (running || !AnyToMake) return false;
        if (jobs.Count > 0) Run(-1);
        MakeAllOnDemand();
        return true;
    }

    // From a timestamp: until the budget is spent; from -1: until all is done.
    static void Run(long since)
    {
        running = true;
        try
        {
            while (jobs.Count > 0 && (since < 0 || Stopwatch.GetElapsedTime(since).TotalMilliseconds < BudgetMs))
            {
                var job = jobs[0];
                bool done;
                if (job.Owner.destroyed) done = true;
                else
                {
                    try { done = job.Step(); }
                    catch (Exception e)
                    {
                        Runtime.ReportException(e, $"{job.Owner.GetType().Name} (deferred work)");
                        done = true;
                    }
                }
                if (done) jobs.Remove(job);
            }
        }
        finally { running = false; }
    }

    /// <summary>Forgets the children of destroyed objects that were still to be made.</summary>
    internal static void DropDestroyed() => onDemand.RemoveAll(static t => t.destroyed);

    internal static void Clear()
    {
        jobs.Clear();
        onDemand.Clear();
        notBefore = 0;
    }
}
