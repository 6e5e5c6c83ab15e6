using System.Runtime.InteropServices;

namespace Breadwinner.Engine;

/// <summary>
/// The CPU time the calling thread has used, where the system tells it (Linux): a frame's wall time also holds the
/// waits for a software GL driver's own threads, which are no work of ours.
/// </summary>
public static class ThreadClock
{
    const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    static bool failed = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds of CPU this thread used so far, or null where it cannot be told.</summary>
    public static double? NowMs()
    {
        if (failed) return null;
        try
        {
            if (clock_gettime(CLOCK_THREAD_CPUTIME_ID, out var t) != 0) { failed = true; return null; }
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failed = true;
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int clock_gettime(int clock, out TimeSpec time);
}
