using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// What the native libraries say goes to the engine's log instead of straight to the console: raylib's trace lines
/// (its errors still reach the console, its warnings and notes only the log) and the sound library's complaints
/// while a sound device is sought, which are gathered into the one line that says how the sound device opened.
/// </summary>
public static unsafe class NativeLog
{
    static readonly ConcurrentQueue<string> soundLines = new();
    static volatile bool openingSound;
    static bool installed;

    /// <summary>Routes raylib's lines (notes only with <paramref name="verbose"/>) and the ALSA library's errors.</summary>
    public static void Install(bool verbose)
    {
        RL.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (installed) return;
        installed = true;
        RL.SetTraceLogCallback(&OnTrace);
        if (OperatingSystem.IsLinux()) QuietAlsa();
    }

    /// <summary>While true, sound lines are kept for <see cref="TakeSoundLines"/> instead of being logged one by one.</summary>
    internal static bool OpeningSound
    {
        get => openingSound;
        set => openingSound = value;
    }

    /// <summary>The gist of what the sound libraries said while the device opened ("" when nothing), and forgets it.</summary>
    internal static string TakeSoundLines()
    {
        var own = new List<string>();
        string? firstAlsa = null;
        int alsa = 0;
        while (soundLines.TryDequeue(out var l))
        {
            if (l.StartsWith(AlsaPrefix, StringComparison.Ordinal)) { alsa++; firstAlsa ??= l[AlsaPrefix.Length..]; }
            else if (!own.Contains(l)) own.Add(l);
        }
        if (alsa > 0) own.Add($"{alsa} line{(alsa == 1 ? "" : "s")} from ALSA, the first: {firstAlsa}");
        return string.Join("; ", own);
    }

    const string AlsaPrefix = "ALSA: ";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        string line;
        try { line = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)); }
        catch (Exception) { return; }
        if (openingSound && line.StartsWith("AUDIO:", StringComparison.Ordinal) && level >= (int)TraceLogLevel.Warning)
        {
            soundLines.Enqueue(line["AUDIO:".Length..].Trim());
            return;
        }
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal:
                Log.Error("raylib: " + line);
                if (!Log.Verbose) Console.Error.WriteLine("raylib: " + line);
                break;
            case TraceLogLevel.Warning: Log.Warn("raylib: " + line); break;
            default: Log.Info("raylib: " + line); break;
        }
    }

    // ALSA prints every failed probe of a device to stderr unless it is given a handler of its own. The handler's real
    // signature has a variable tail (the format's arguments), which is left unread: the format alone says enough.
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    static void QuietAlsa()
    {
        try { SetAlsaErrorHandler(&OnAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        string what;
        try { what = new string(format).Replace("%s", "…", StringComparison.Ordinal).Replace("%i", "…", StringComparison.Ordinal).Replace("%d", "…", StringComparison.Ordinal); }
        catch (Exception) { return; }
        if (openingSound) soundLines.Enqueue(AlsaPrefix + what);
        else Log.Info(AlsaPrefix + what);
    }
}
