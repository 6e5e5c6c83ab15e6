using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Breadwinner.Engine;

/// <summary>
/// Plays an automation script against the running game: one step a line, "#" starts a comment.
/// Input steps feed the devices frame by frame; expectations check what a player would see and what the
/// store holds. A failed expectation is reported and the script goes on. See the README for the steps.
/// </summary>
public sealed class ScriptRunner
{
    readonly List<(int line, string text)> steps = new();
    readonly List<string> failures = new();
    IEnumerator<bool>? current;
    int index;
    readonly string name;

    /// <summary>The object whose public fields and properties "expect state" reads (the game state).</summary>
    public static Func<object?>? StateProvider { get; set; }

    public IReadOnlyList<string> Failures => failures;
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
            if (hash >= 0 && !t.TrimStart().StartsWith("expect text", StringComparison.Ordinal)) t = t[..hash];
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
                Fail(steps[index - 1].line, $"step failed: {e}");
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

    IEnumerable<bool> Run(int line, string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string verb = parts[0];
        string Rest(int from) => string.Join(' ', parts.Skip(from));
        switch (verb)
        {
            case "wait":
                for (int i = 0, n = FramesFor(F(parts[1])); i < n; i++) yield return true;
                break;
            case "frames":
                for (int i = 0, n = I(parts[1]); i < n; i++) yield return true;
                break;
            case "tap":
                {
                    if (!Point(line, parts[1], out var p)) break;
                    Input.Feed.SetPointer(FingerA, p, true);
                    yield return true;
                    yield return true;
                    Input.Feed.SetPointer(FingerA, p, false);
                    yield return true;
                    break;
                }
            case "hold":
                {
                    if (!Point(line, parts[1], out var p)) break;
                    int n = FramesFor(F(parts[2]));
                    for (int i = 0; i < n; i++) { Input.Feed.SetPointer(FingerA, p, true); yield return true; }
                    Input.Feed.SetPointer(FingerA, p, false);
                    yield return true;
                    break;
                }
            case "rub":
                {
                    if (!Point(line, parts[1], out var p)) break;
                    int n = FramesFor(F(parts[2]));
                    for (int i = 0; i < n; i++)
                    {
                        float a = i * 0.9f;
                        Input.Feed.SetPointer(FingerA, p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 14f, true);
                        yield return true;
                    }
                    Input.Feed.SetPointer(FingerA, p, false);
                    yield return true;
                    break;
                }
            case "drag":
                {
                    if (!Point(line, parts[1], out var a) || !Point(line, parts[2], out var b)) break;
                    int n = FramesFor(parts.Length > 3 ? F(parts[3]) : 0.5f);
                    Input.Feed.SetPointer(FingerA, a, true);
                    yield return true;
                    for (int i = 1; i <= n; i++) { Input.Feed.SetPointer(FingerA, Vector2.Lerp(a, b, i / (float)n), true); yield return true; }
                    Input.Feed.SetPointer(FingerA, b, true);
                    yield return true;
                    Input.Feed.SetPointer(FingerA, b, false);
                    yield return true;
                    break;
                }
            case "swipe":
                {
                    if (!Point(line, parts[1], out var a)) break;
                    var dir = parts[2] switch
                    {
                        "left" => new Vector2(-1, 0),
                        "right" => new Vector2(1, 0),
                        "up" => new Vector2(0, 1),
                        "down" => new Vector2(0, -1),
                        _ => throw new FormatException("swipe direction is left, right, up or down"),
                    };
                    Input.Feed.SetPointer(FingerA, a, true);
                    yield return true;
                    for (int i = 1; i <= 6; i++) { Input.Feed.SetPointer(FingerA, a + dir * (300f * i / 6f), true); yield return true; }
                    Input.Feed.SetPointer(FingerA, a + dir * 300f, false);
                    yield return true;
                    break;
                }
            case "pinch":
                {
                    bool outwards = parts[1] switch { "out" => true, "in" => false, _ => throw new FormatException("pinch out or pinch in") };
                    int n = I(parts[2]);
                    var c = new Vector2(Screen.width / 2f, Screen.height / 2f);
                    float d = outwards ? 80f : 80f + 12f * n;
                    Input.Feed.SetPointer(FingerA, c - new Vector2(d, 0), true);
                    Input.Feed.SetPointer(FingerB, c + new Vector2(d, 0), true);
                    yield return true;
                    for (int i = 0; i < n; i++)
                    {
                        d += outwards ? 12f : -12f;
                        Input.Feed.SetPointer(FingerA, c - new Vector2(d, 0), true);
                        Input.Feed.SetPointer(FingerB, c + new Vector2(d, 0), true);
                        yield return true;
                    }
                    Input.Feed.SetPointer(FingerA, c - new Vector2(d, 0), false);
                    Input.Feed.SetPointer(FingerB, c + new Vector2(d, 0), false);
                    yield return true;
                    break;
                }
            case "touch2":
                {
                    if (!Point(line, parts[1], out var a) || !Point(line, parts[2], out var b)) break;
                    int n = FramesFor(parts.Length > 3 ? F(parts[3]) : 0.2f);
                    for (int i = 0; i < n; i++)
                    {
                        Input.Feed.SetPointer(FingerA, a, true);
                        Input.Feed.SetPointer(FingerB, b, true);
                        yield return true;
                    }
                    Input.Feed.SetPointer(FingerA, a, false);
                    Input.Feed.SetPointer(FingerB, b, false);
                    yield return true;
                    break;
                }
            case "tilt":
                {
                    float x = F(parts[1]);
                    int n = FramesFor(F(parts[2]));
                    for (int i = 0; i < n; i++) { Input.Feed.SetAcceleration(new Vector3(x, 0, -1)); yield return true; }
                    Input.Feed.SetAcceleration(new Vector3(0, 0, -1));
                    yield return true;
                    break;
                }
            case "shake":
                for (int i = 0; i < 3; i++) { Input.Feed.SetAcceleration(new Vector3(i % 2 == 0 ? 3f : -3f, 1f, -1)); yield return true; }
                Input.Feed.SetAcceleration(new Vector3(0, 0, -1));
                yield return true;
                break;
            case "key":
                {
                    var key = Enum.Parse<Key>(parts[1], ignoreCase: true);
                    int n = FramesFor(parts.Length > 2 ? F(parts[2]) : 0.05f);
                    for (int i = 0; i < n; i++) { Input.Feed.SetKey(key, true); yield return true; }
                    Input.Feed.SetKey(key, false);
                    yield return true;
                    break;
                }
            case "pref":
                {
                    if (parts.Length < 5 || parts[1] != "set") throw new FormatException("pref set KEY int|text VALUE");
                    if (parts[3] == "int") PlayerPrefs.SetInt(parts[2], I(parts[4]));
                    else if (parts[3] == "text") PlayerPrefs.SetString(parts[2], Rest(4));
                    else throw new FormatException("pref set KEY int|text VALUE");
                    PlayerPrefs.Save();
                    break;
                }
            case "load":
                if (!SceneManager.Exists(parts[1])) Fail(line, $"no scene named '{parts[1]}'");
                else SceneManager.LoadScene(parts[1]);
                break;
            case "expect":
                Expect(line, parts, Rest);
                break;
            default:
                Fail(line, $"unknown step '{verb}'");
                break;
        }
    }

    void Expect(int line, string[] parts, Func<int, string> rest)
    {
        if (parts.Length < 3) { Fail(line, "expect what?"); return; }
        switch (parts[1])
        {
            case "scene":
                {
                    var now = SceneManager.ActiveSceneName;
                    if (now != parts[2]) Fail(line, $"expected scene {parts[2]}, found {now}");
                    break;
                }
            case "active":
                {
                    var go = FindTarget(parts[2]);
                    if (go is null) Fail(line, $"expected {parts[2]} active, found no such object");
                    else if (!go.activeInHierarchy) Fail(line, $"expected {parts[2]} active, found it inactive");
                    break;
                }
            case "inactive":
                {
                    var go = FindTarget(parts[2]);
                    if (go is null) Fail(line, $"expected {parts[2]} inactive, found no such object");
                    else if (go.activeInHierarchy) Fail(line, $"expected {parts[2]} inactive, found it active");
                    break;
                }
            case "gone":
                {
                    var go = FindTarget(parts[2]);
                    if (go is not null) Fail(line, $"expected {parts[2]} gone, found it {(go.activeInHierarchy ? "active" : "inactive")}");
                    break;
                }
            case "pref":
                {
                    if (parts.Length < 4) { Fail(line, "expect pref KEY VALUE"); break; }
                    var key = parts[2];
                    var want = rest(3);
                    bool numeric = int.TryParse(want, NumberStyles.Integer, CultureInfo.InvariantCulture, out int wantInt);
                    string found = numeric ? PlayerPrefs.GetInt(key, 0).ToString(CultureInfo.InvariantCulture) : PlayerPrefs.GetString(key, "");
                    if (numeric ? PlayerPrefs.GetInt(key, 0) != wantInt : found != want) Fail(line, $"expected pref {key} = {want}, found {found}");
                    break;
                }
            case "text":
                {
                    var go = FindTarget(parts[2]);
                    var want = rest(3);
                    var t = go?.GetComponent<Text>() ?? go?.GetComponentInChildren<Text>(true);
                    if (go is null) Fail(line, $"expected text of {parts[2]}, found no such object");
                    else if (t is null) Fail(line, $"expected text of {parts[2]}, found no text on it");
                    else if (t.text.Replace("\n", "\\n", StringComparison.Ordinal) != want && t.text != want)
                        Fail(line, $"expected text of {parts[2]} '{want}', found '{t.text.Replace("\n", "\\n", StringComparison.Ordinal)}'");
                    break;
                }
            case "state":
                {
                    if (parts.Length < 4) { Fail(line, "expect state FIELD VALUE"); break; }
                    var state = StateProvider?.Invoke();
                    if (state is null) { Fail(line, "there is no game state to read"); break; }
                    var member = parts[2];
                    var want = rest(3);
                    // "main.timeCount" reads a member of a member.
                    object? value = state;
                    bool missing = false;
                    foreach (var part in member.Split('.'))
                    {
                        if (value is null) { missing = true; break; }
                        var t = value.GetType();
                        var f = t.GetField(part, BindingFlags.Public | BindingFlags.Instance);
                        var p = f is null ? t.GetProperty(part, BindingFlags.Public | BindingFlags.Instance) : null;
                        if (f is not null) value = f.GetValue(value);
                        else if (p is not null) value = p.GetValue(value);
                        else { missing = true; break; }
                    }
                    if (missing) { Fail(line, $"the game state has no field {member}"); break; }
                    string found = value switch
                    {
                        bool b => b ? "true" : "false",
                        IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
                        null => "",
                        _ => value.ToString() ?? "",
                    };
                    if (!string.Equals(found, want, value is bool ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                        Fail(line, $"expected state {member} = {want}, found {found}");
                    break;
                }
            default:
                Fail(line, $"unknown expectation '{parts[1]}'");
                break;
        }
    }

    /// <summary>
    /// The first active object of that name, else the first found; "a/b" looks below a at any depth; ".." steps up
    /// to the parent ("bread/.." is the object that holds the bread).
    /// </summary>
    public static GameObject? FindTarget(string target)
    {
        var parts = target.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0] == "..") return null;
        var first = Runtime.FindActive(parts[0]) ?? Runtime.FindAny(parts[0]);
        if (first is null) return null;
        var t = first.transform;
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i] == "..")
            {
                if (t.parent is null) return null;
                t = t.parent;
                continue;
            }
            var next = t.FindDeep(parts[i], activeOnly: true) ?? t.FindDeep(parts[i]);
            if (next is null)
            {
                // Another object of the first name may hold the path.
                foreach (var go in Runtime.AllObjects())
                {
                    if (go.name != parts[0] || go == first) continue;
                    var alt = go.transform.FindDeep(parts[i]);
                    if (alt is not null) { next = alt; break; }
                }
                if (next is null) return null;
            }
            t = next;
        }
        return t.gameObject;
    }

    /// <summary>The viewport point of a target: "@X,Y", else the centre of its collider, of its UI rectangle, or its position.</summary>
    public static bool TryGetPoint(string target, out Vector2 point)
    {
        point = default;
        if (target.StartsWith('@'))
        {
            var xy = target[1..].Split(',');
            if (xy.Length != 2) return false;
            point = new Vector2(F(xy[0]), F(xy[1]));
            return true;
        }
        var go = FindTarget(target);
        if (go is null) return false;
        point = PointOf(go);
        return true;
    }

    public static Vector2 PointOf(GameObject go)
    {
        var cam = Camera.main;
        var col = go.GetComponent<Collider>();
        if (col is not null && cam is not null)
        {
            var s = cam.WorldToScreenPoint(col.worldCenter);
            return new Vector2(s.X, s.Y);
        }
        if (go.transform is RectTransform rt)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rt.GetWorldCorners(corners);
            var c = (corners[0] + corners[2]) * 0.5f;
            return Canvas.CanvasToScreen(c);
        }
        if (cam is null) return new Vector2(Screen.width / 2f, Screen.height / 2f);
        var p = cam.WorldToScreenPoint(go.transform.position);
        return new Vector2(p.X, p.Y);
    }

    bool Point(int line, string target, out Vector2 p)
    {
        if (TryGetPoint(target, out p)) return true;
        Fail(line, $"no target '{target}'");
        return false;
    }
}
