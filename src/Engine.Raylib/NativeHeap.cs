using System.Runtime.InteropServices;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The C heap of the window's process. glibc gives every thread that allocates its own arena, and the workers that
/// make art and fonts, the driver's threads and the runtime's would each keep theirs: some 30 MB resident for
/// nothing. The limit set here stops new arenas; the runtime's own threads made six before any code of ours runs,
/// and later threads share those. (A fixed threshold for handing large blocks back to the system saved one more
/// megabyte and cost a start 20 ms of page faults.)
/// </summary>
public static partial class NativeHeap
{
    const int M_ARENA_MAX = -8;

    /// <summary>Call first, before the threads it is about are started. Nothing happens off glibc.</summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(M_ARENA_MAX, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it keeps its own ways.
        }
    }

    static int trimming;

    /// <summary>
    /// Hands the C heap's free pages back to the system, on a worker. A scene's load frees its pictures' pixels,
    /// the SVG reader's and the font rasteriser's scratch; glibc keeps them all (spread over every arena) otherwise.
    /// </summary>
    public static void TrimSoon()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref trimming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                malloc_trim(0);
                if (SceneManager.TraceLoads)
                    Console.Error.WriteLine(FormattableString.Invariant($"  C heap trimmed in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms"));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            finally { Volatile.Write(ref trimming, 0); }
        }, null);
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
