using System.Diagnostics;
using Xunit;

namespace Breadwinner.Engine.Tests.Prefs;

/// <summary>A tmpfs of a few hundred kilobytes mounted on a temporary folder, so a test can fill a real disk.</summary>
internal sealed class TinyDisk : IDisposable
{
    readonly TempFolder mountPoint;

    TinyDisk(TempFolder mountPoint) => this.mountPoint = mountPoint;

    public string Path => mountPoint.Path;

    /// <summary>Why a tiny disk cannot be mounted here (not root, no mount in the sandbox), or null when it can.</summary>
    public static readonly Lazy<string?> Unavailable = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs needs Linux";
        try
        {
            using var disk = Mount("64k");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return e.Message;
        }
    });

    public static TinyDisk Mount(string size)
    {
        var folder = new TempFolder();
        var (code, text) = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder.Path);
        if (code != 0)
        {
            folder.Dispose();
            throw new InvalidOperationException($"mount -t tmpfs failed ({code}): {text.Trim()}");
        }
        return new TinyDisk(folder);
    }

    /// <summary>From now on the disk refuses every write, even root's.</summary>
    public void MakeReadOnly()
    {
        var (code, text) = Run("mount", "-o", "remount,ro", Path);
        if (code != 0) throw new InvalidOperationException($"remount read-only failed ({code}): {text.Trim()}");
    }

    public void Dispose()
    {
        Run("umount", Path);
        mountPoint.Dispose();
    }

    static (int code, string text) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(info)!;
        string text = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }
}

/// <summary>A fact that needs a tiny tmpfs; skipped, saying why, where mounting one fails.</summary>
internal sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute()
    {
        if (TinyDisk.Unavailable.Value is { } why) Skip = "no tiny disk to fill here: " + why;
    }
}

/// <summary>A theory that needs a tiny tmpfs; skipped, saying why, where mounting one fails.</summary>
internal sealed class TinyDiskTheoryAttribute : TheoryAttribute
{
    public TinyDiskTheoryAttribute()
    {
        if (TinyDisk.Unavailable.Value is { } why) Skip = "no tiny disk to fill here: " + why;
    }
}
