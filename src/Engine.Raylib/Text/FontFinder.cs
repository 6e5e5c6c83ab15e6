/*
 * Picks a regular and a bold TTF path from what is on disk, and separately gathers the codepoints
 * the game's texts need glyphs for. Find takes the first source that yields a file, so the
 * fc-match process starts only when both the setting and the fixed paths fail. LanguageCodepoints
 * does not depend on Find. Nothing is cached, so each call looks at the disk again.
 */
using System.Diagnostics;

namespace Breadwinner.Engine.Raylib;

/// <summary>Finds the TTF files to draw text with, and the codepoints the game's texts use.</summary>
public static class FontFinder
{
    /// <summary>
    /// Order is preference, as First stops at the first path that exists: a Windows machine with
    /// both DejaVu Sans and Arial gets DejaVu Sans.
    /// </summary>
    static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        @"C:\Windows\Fonts\DejaVuSans.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>The regular and bold files: the setting if it names a file, else the usual places, else fontconfig.</summary>
    public static (string? regular, string? bold) Find(string? settingRegular, string? settingBold)
    {
        string? reg = Existing(settingRegular) ?? First(RegularCandidates) ?? FontConfig("DejaVu Sans");
        string? bold = Existing(settingBold) ?? First(BoldCandidates) ?? FontConfig("DejaVu Sans:bold");
        // Fontconfig answers with its nearest match, so the bold query can return the regular
        // file; null then says there is no separate bold.
        if (bold is not null && bold == reg) bold = null;
        return (reg, bold);
    }

    static string? Existing(string? f) => !string.IsNullOrEmpty(f) && File.Exists(f) ? f : null;

    static string? First(string[] files)
    {
        foreach (var f in files) if (File.Exists(f)) return f;
        return null;
    }

    /// <summary>Asks fontconfig (fc-match) for the file of a pattern; null when it is not there.</summary>
    static string? FontConfig(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            // Prints the bare path instead of fc-match's usual description.
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            // Read before waiting: a child blocked on a full pipe would never exit.
            var outText = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            // The nearest match may be another format, such as .otf; only an existing .ttf is
            // accepted.
            return p.ExitCode == 0 && outText.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(outText) ? outText : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // Process.Start throws Win32Exception when fc-match is not installed.
            return null;
        }
    }

    /// <summary>Every distinct codepoint of the language files, plus the arrows, tick and ellipsis the game draws.</summary>
    public static HashSet<int> LanguageCodepoints(string langFolder)
    {
        var set = new HashSet<int>();
        // Added before the folder check, so a missing folder still yields these.
        foreach (var c in "…←→✓·–—„“”‘’«»°×") set.Add(c);
        if (!Directory.Exists(langFolder)) return set;
        foreach (var f in Directory.GetFiles(langFolder, "*.txt"))
        {
            string text;
            try { text = File.ReadAllText(f); }
            catch (IOException) { continue; }
            for (int i = 0; i < text.Length; i++)
            {
                int c = text[i];
                // A surrogate pair counts as one codepoint: D83D DE00 is added as 0x1F600, and ++i
                // steps over its second half.
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) c = char.ConvertToUtf32(text[i], text[++i]);
                // Control codes such as newline and tab need no glyph; the layout gives them no
                // width.
                if (c >= 32) set.Add(c);
            }
        }
        return set;
    }
}
