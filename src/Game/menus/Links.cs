using System.ComponentModel;
using System.Diagnostics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Opens the store, review and privacy pages in the system browser. Only absolute https addresses are opened, and
/// never through a shell: on Linux the address is the single argument of xdg-open; elsewhere the checked address is
/// handed to the system's own URL opener. The headless host only logs the link.
/// </summary>
public static class Links
{
    /// <summary>Starts the process (tests listen in); false when nothing could be started.</summary>
    internal static Func<ProcessStartInfo, bool> start = static psi =>
    {
        using var p = Process.Start(psi);
        return p is not null || psi.UseShellExecute;
    };

    /// <summary>Whether the run has no window (tests stand in for a desktop run).</summary>
    internal static Func<bool> headless = static () => GameHost.Options.Headless;

    /// <summary>Opens the address unless it is refused; true when a browser was asked to open it.</summary>
    public static bool Open(string? url) => Open(url, headless(), OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());

    internal static bool Open(string? url, bool headless, bool shellOpener)
    {
        if (!TryCheck(url, out var uri))
        {
            Log.Warn("link refused, not an https address: " + (url ?? "(none)"));
            return false;
        }
        if (headless)
        {
            Log.Info("link (headless, not opened): " + uri.AbsoluteUri);
            return false;
        }
        try
        {
            Log.Info("opening link: " + uri.AbsoluteUri);
            return start(StartInfoFor(uri, shellOpener));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or FileNotFoundException)
        {
            Log.Warn("link not opened (" + e.Message + "): " + uri.AbsoluteUri);
            return false;
        }
    }

    /// <summary>An absolute https address with a host, no user part and no blanks or control characters.</summary>
    public static bool TryCheck(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c == '"' || c == '\'' || c == '`') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(u.Host) || u.UserInfo.Length > 0) return false;
        uri = u;
        return true;
    }

    /// <summary>How the checked address is handed on: an argument of xdg-open, or the system's opener on Windows and macOS.</summary>
    internal static ProcessStartInfo StartInfoFor(Uri uri, bool shellOpener)
    {
        if (shellOpener) return new ProcessStartInfo { FileName = uri.AbsoluteUri, UseShellExecute = true };
        var psi = new ProcessStartInfo { FileName = "xdg-open", UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }
}
