using System.Runtime.InteropServices;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// The C heap of the window's process. glibc gives every thread that allocates its own arena, and the workers that
/// make art and fonts, the driver's threads and the runtime's each keep theirs: some 30 MB resident for nothing. Two
/// arenas serve our few busy threads as well. (A fixed threshold for handing large blocks back to the system saved
/// one more megabyte and cost a start 20 ms of page faults.)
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

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
