namespace Breadwinner.Engine;

/// <summary>
/// Slow work that must not hold up the frames (a database across the network): it runs on a worker thread and the
/// behaviour that asked looks at the task in a later frame. Such work touches no scene object. On a simulated clock
/// (the headless host, or any run of a script) the work is done before <see cref="Run{T}"/> returns instead, so that
/// a run plays the same, frame for frame, however fast the machine is.
/// </summary>
public static class Background
{
    /// <summary>Work is done at once, on the calling thread; set by the hosts for a simulated clock.</summary>
    public static bool inline { get; set; }

    /// <summary>Starts the work; its failure is the task's, never the caller's.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        if (!inline) return Task.Run(work);
        try { return Task.FromResult(work()); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }
}
