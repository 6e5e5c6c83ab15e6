using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Breadwinner.Engine;

/// <summary>
/// Plays an automation script against the running game: one step a line, "#" starts a comment.
/// Input steps feed the devices frame by frame; expectations check what a player would see and what the
/// store holds. A failed expectation is reported and the script goes on. See the README for the steps.
/// </summary>
public sealed partial class ScriptRunner
{
    readonly List<(int line, string text)> steps = new();
    readonly List<string> failures = new();
    IEnumerator<bool>? current;
    int index;
    readonly string name;

    /// <summary>The object whose public fields and properties "expect state" reads (the game state).</summary>
    public static Func<object?>? StateProvider { get; set; }

    public IReadOnlyList<string> Failures => failures;

    /// <summary>The script's name, as it reports itself.</summary>
    public string Name => name;

    /// <summary>The number of steps (lines that are not blank or comments).</summary>
    public int StepCount => steps.Count;

    /// <summary>The line that ends a run: "script NAME: N steps, all expectations held", or how many failed.</summary>
    public string Summary => failures.Count == 0 && Finished
        ? $"script {name}: {steps.Count} steps, all expectations held"
        : $"script {name}: {steps.Count} steps, {failures.Count} failed{(Finished ? "" : ", did not finish")}";
    public bool Finished { get; private set; }
    public int FramesRun { get; private set; }

    public ScriptRunner(string scriptText, string name = "script")
    {
        this.name = name;
        var lines = scriptText.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var t = lines[i];
            int hash = t.IndexOf('#');
            var lead = t.TrimStart();
            bool literal = lead.StartsWith("expect text", StringComparison.Ordinal) || lead.StartsWith("type ", StringComparison.Ordinal);
            if (hash >= 0 && !literal) t = t[..hash];
            t = t.Trim();
            if (t.Length > 0) steps.Add((i + 1, t));
        }
    }

    /// <summary>
    /// The script in the file; <see cref="IOException"/> (with a message for the player) when it is unreadable, larger
    /// than <see cref="DataFile.TextLimit"/> (an endless device, a wrong file) or not UTF-8 text.
    /// </summary>
    public static ScriptRunner FromFile(string path) => new(ReadScript(path), Path.GetFileName(path));

    /// <summary>The text of a script file, within the size limit.</summary>
    public static string ReadScript(string path)
    {
        try { return DataFile.ReadText(path, DataFile.TextLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"script '{path}' not read: {e.Message}", e);
        }
    }

    /// <summary>
    /// What a script's first comment lines say about its run: "# scene NAME" (where it starts) and "# seed N".
    /// </summary>
    public static (string? scene, int? seed) ReadHeader(string scriptText)
    {
        string? scene = null;
        int? seed = null;
        foreach (var line in scriptText.Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith('#')) break;
            var parts = t.TrimStart('#').Trim().Split(' ', 2, StringSplitOptions.TrimEntries);
            if (parts.Length < 2) continue;
            if (parts[0] == "scene") scene = parts[1];
            else if (parts[0] == "seed" && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) seed = n;
        }
        return (scene, seed);
    }

    /// <summary>Feeds this frame's input; call before each <see cref="Runtime.Frame"/>. False once the script is done.</summary>
    public bool BeforeFrame()
    {
        while (!Finished)
        {
            if (current is null)
            {
                if (index >= steps.Count) { Finished = true; break; }
                var (line, text) = steps[index++];
                try { current = Run(line, text).GetEnumerator(); }
                catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
                {
                    Fail(line, $"cannot read step '{text}': {e.Message}");
                    continue;
                }
            }
            bool wantsFrame;
            try { wantsFrame = current.MoveNext() && current.Current; }
            catch (Exception e)
            {
                // The player of a script needs what went wrong; the stack is for the log.
                Log.Warn($"{name} line {steps[index - 1].line}: {e}");
                Fail(steps[index - 1].line, $"step failed: {e.Message}");
                wantsFrame = false;
                current = null;
                continue;
            }
            if (wantsFrame) { FramesRun++; return true; }
            current = null;
        }
        return false;
    }

    void Fail(int line, string message)
    {
        var m = $"{name} line {line}: {message}";
        failures.Add(m);
        Log.Warn(m);
    }

    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    static int I(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    static int FramesFor(float seconds) => Math.Max(1, (int)MathF.Round(seconds * 60f));

    const int FingerA = 100;
    const int FingerB = 101;
}
