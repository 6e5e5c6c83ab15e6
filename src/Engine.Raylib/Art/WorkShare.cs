using System.Runtime.ExceptionServices;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// Runs a loop's items on the calling thread and on whatever pool threads are free, and returns as soon as every item
/// is done. Unlike Parallel.For it never waits for helpers that have not started: with the pool busy (font atlases
/// made ahead, say) the caller does all the work itself instead of queueing behind it.
/// </summary>
internal static class WorkShare
{
    public static void For(int count, Action<int> body)
    {
        if (count <= 0) return;
        var state = new Loop(count, body);
        int helpers = Math.Min(count - 1, Environment.ProcessorCount - 1);
        for (int k = 0; k < helpers; k++) ThreadPool.UnsafeQueueUserWorkItem(static s => s.Work(), state, preferLocal: false);
        state.Work();
        state.AllDone.Wait();
        state.Failure?.Throw();
    }

    sealed class Loop(int count, Action<int> body)
    {
        int next = -1, done;
        public readonly ManualResetEventSlim AllDone = new(false);
        public ExceptionDispatchInfo? Failure;

        public void Work()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                try { body(i); }
                catch (Exception e) { Failure ??= ExceptionDispatchInfo.Capture(e); }
                finally
                {
                    if (Interlocked.Increment(ref done) == count) AllDone.Set();
                }
            }
        }
    }
}
