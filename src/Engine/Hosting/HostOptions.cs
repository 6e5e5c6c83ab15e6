/*
 * Turns the argument list into one mutable object that the hosts read for the whole run. Parse
 * fills it from left to right and stops at the first argument it cannot accept, leaving the reason
 * in Error instead of throwing, so a caller has to look at Error before using the rest. A null
 * field means the option was not given, and the default is chosen later. GameHost also writes
 * here: it fills in Scene and Seed from a script's header, and DataDir and ScratchData for a
 * script without its own folder.
 */
using System.Globalization;

namespace Breadwinner.Engine;

/// <summary>The command line of the game, shared by both hosts.</summary>
public sealed class HostOptions
{
    public bool Headless;
    public string? Scene;
    public string? Script;
    /// <summary>
    /// Null lets a script's header choose, and failing that Boot seeds from the tick count, so such
    /// runs differ.
    /// </summary>
    public int? Seed;
    public string? DataDir;
    /// <summary>
    /// Null in the headless host means 3600 frames, or no practical limit when a script plays; 0
    /// runs no frame but still reports and shuts down.
    /// </summary>
    public int? Frames;
    public string? Screenshot;
    public string? Stats;
    public bool Fullscreen;
    /// <summary>
    /// Null opens at the size in the game's profile.
    /// </summary>
    public (int w, int h)? Window;
    public bool Mute;
    public bool Verbose;
    public bool Debug;
    public bool Help;
    public string? Error;
    /// <summary>Not an option: the data folder is a fresh one of this run's own, removed at its end (a script without --data-dir).</summary>
    public bool ScratchData;

    /// <summary>The command line's help, for that game.</summary>
    public static string UsageFor(GameProfile game) => Usage
        .Replace("{game}", game.Name, StringComparison.Ordinal)
        .Replace("{size}", $"{game.WindowWidth}x{game.WindowHeight}", StringComparison.Ordinal);

    /// <summary>
    /// A plain raw string, not an interpolated one: {game} and {size} stay literal until UsageFor
    /// replaces them, so a new placeholder needs its own Replace there.
    /// </summary>
    const string Usage = """
        usage: {game} [options]
          --headless          run without a window (a simulated 60 Hz clock, as fast as the CPU allows)
          --scene NAME        start in this scene instead of the start scene
          --script FILE       play an automation script; exit 0 when every expectation held
          --seed N            seed the random numbers
          --data-dir DIR      keep saves in DIR instead of the user's data folder
          --frames N          stop after N frames
          --screenshot FILE   write a PNG of the last frame (after --frames or at the end of --script)
          --stats FILE        write load times and frame-time percentiles as JSON
          --fullscreen        start in fullscreen
          --window WxH        window size (default {size}); also the headless viewport
          --mute              no sound
          --verbose           echo the log to the console
          --debug             show the debug reload button
          --help              this text
        """;

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves i on, so the loop does not read the value as an option. The value is taken as
            // it stands, even with a leading dash: "--seed -5" gives -5.
            string? Next()
            {
                if (i + 1 >= args.Count) { o.Error = $"{a} needs a value"; return null; }
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--scene": o.Scene = Next(); break;
                case "--script": o.Script = Next(); break;
                case "--data-dir":
                    // When the value is missing, Next has already set Error and the pattern below
                    // does not match null, so that message stays.
                    o.DataDir = Next();
                    // An empty value would quietly mean the player's own folder.
                    if (o.DataDir is { } d && string.IsNullOrWhiteSpace(d)) o.Error = "--data-dir needs a folder, not an empty text";
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--stats": o.Stats = Next(); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--debug": o.Debug = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--seed":
                    if (Next() is { } s)
                    {
                        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) o.Seed = seed;
                        else o.Error = $"--seed needs a number, not '{s}'";
                    }
                    break;
                case "--frames":
                    if (Next() is { } f)
                    {
                        if (int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0) o.Frames = n;
                        else o.Error = $"--frames needs a whole number, not '{f}'";
                    }
                    break;
                case "--window":
                    if (Next() is { } wh)
                    {
                        // Lower-casing first lets "720X1280" split into 720 and 1280. Width must
                        // be 90 to 10000 and height 160 to 10000.
                        var p = wh.ToLowerInvariant().Split('x');
                        if (p.Length == 2 && int.TryParse(p[0], out int w) && int.TryParse(p[1], out int h) && w >= 90 && h >= 160 && w <= 10000 && h <= 10000)
                            o.Window = (w, h);
                        else o.Error = $"--window needs WxH, such as 720x1280, not '{wh}'";
                    }
                    break;
                default:
                    o.Error = $"unknown option '{a}'";
                    break;
            }
            // Leaves the loop here because the break inside the switch only ends the switch.
            if (o.Error is not null) break;
        }
        return o;
    }
}
