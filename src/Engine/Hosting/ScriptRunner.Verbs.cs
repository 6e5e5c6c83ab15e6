/*
 * Turns one script line into a sequence of frames that feed simulated fingers, keys and tilt to
 * the game. Run looks the first word up in Verbs and returns that verb's sequence; BeforeFrame
 * advances it, and each true it yields lets one game frame pass. Input.Feed keeps what was last
 * written, so a step that presses or tilts puts the state back and yields once more, letting Latch
 * see the release before another step writes. A FormatException thrown while Run builds the
 * sequence is reported as an unreadable step, one thrown inside an iterator body as a failed step.
 */
using System.Globalization;
using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>The steps a script can take, as a table of verbs.</summary>
public sealed partial class ScriptRunner
{
    /// <summary>One step of a script: its words, and its line for messages.</summary>
    readonly record struct Step(int Line, string[] Parts, string Text)
    {
        /// <summary>
        /// Index 0 is the verb itself, so arguments start at 1 and Count is one more than their
        /// number.
        /// </summary>
        public string this[int i] => Parts[i];
        public int Count => Parts.Length;
        /// <summary>The words from <paramref name="from"/> on, joined again (texts with spaces).</summary>
        public string Rest(int from) => string.Join(' ', Parts.Skip(from));
    }

    /// <summary>A verb: the fewest words it takes after itself, how to write it, and what it does frame by frame.</summary>
    sealed record Verb(int Args, string Usage, Func<ScriptRunner, Step, IEnumerable<bool>> Run);

    /// <summary>
    /// Lookup is case-sensitive. Args is only a minimum: optional words are tested by the verb
    /// through Count, and surplus words pass unchecked.
    /// </summary>
    static readonly Dictionary<string, Verb> Verbs = new(StringComparer.Ordinal)
    {
        ["wait"] = new(1, "wait S", static (_, s) => Frames(FramesFor(F(s[1])))),
        ["frames"] = new(1, "frames N", static (_, s) => Frames(I(s[1]))),
        ["tap"] = new(1, "tap T", static (r, s) => r.Tap(s)),
        ["hold"] = new(2, "hold T S", static (r, s) => r.Hold(s)),
        ["rub"] = new(2, "rub T S", static (r, s) => r.Rub(s)),
        ["drag"] = new(2, "drag T1 T2 [S]", static (r, s) => r.Drag(s)),
        ["swipe"] = new(2, "swipe T left|right|up|down", static (r, s) => r.Swipe(s)),
        ["pinch"] = new(2, "pinch out|in N", static (_, s) => Pinch(s)),
        ["touch2"] = new(2, "touch2 T1 T2 [S]", static (r, s) => r.Touch2(s)),
        ["tilt"] = new(2, "tilt X S", static (_, s) => Tilt(s)),
        ["shake"] = new(0, "shake", static (_, _) => Shake()),
        ["key"] = new(1, "key NAME [S]", static (_, s) => KeyPress(s)),
        ["type"] = new(1, "type T TEXT", static (r, s) => r.Type(s, TypedText(s.Text, s[1]))),
        ["pref"] = new(4, "pref set KEY int|text VALUE", static (_, s) => SetPref(s)),
        ["load"] = new(1, "load SCENE", static (r, s) => r.Load(s)),
        ["expect"] = new(1, "expect WHAT …", static (r, s) => r.Expect(s)),
    };

    IEnumerable<bool> Run(int line, string text)
    {
        // Only spaces separate words. The constructor stores no blank lines, so step[0] exists.
        var step = new Step(line, text.Split(' ', StringSplitOptions.RemoveEmptyEntries), text);
        if (!Verbs.TryGetValue(step[0], out var verb))
        {
            Fail(line, $"unknown step '{step[0]}'");
            return [];
        }
        if (step.Count - 1 < verb.Args) throw new FormatException("write it as " + verb.Usage);
        return verb.Run(this, step);
    }

    /// <summary>
    /// Zero or a negative n yields nothing, so "frames 0" ends without a frame passing.
    /// </summary>
    static IEnumerable<bool> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return true;
    }

    /// <summary>
    /// Down for two frames, then up: Latch reports Began, Stationary, Ended. Without the last
    /// yield, a following tap would set the same finger down again before Latch ran, and the game
    /// would see one unbroken press.
    /// </summary>
    IEnumerable<bool> Tap(Step s)
    {
        if (!Point(s.Line, s[1], out var p)) yield break;
        Input.Feed.SetPointer(FingerA, p, true);
        yield return true;
        yield return true;
        Input.Feed.SetPointer(FingerA, p, false);
        yield return true;
    }

    /// <summary>
    /// The point is looked up once, so a target that moves is not followed. FramesFor gives at
    /// least one frame: 2 s is 120, and 0 s is 1.
    /// </summary>
    IEnumerable<bool> Hold(Step s)
    {
        if (!Point(s.Line, s[1], out var p)) yield break;
        int n = FramesFor(F(s[2]));
        for (int i = 0; i < n; i++) { Input.Feed.SetPointer(FingerA, p, true); yield return true; }
        Input.Feed.SetPointer(FingerA, p, false);
        yield return true;
    }

    IEnumerable<bool> Rub(Step s)
    {
        if (!Point(s.Line, s[1], out var p)) yield break;
        int n = FramesFor(F(s[2]));
        for (int i = 0; i < n; i++)
        {
            // Steps of 0.9 radians on a circle of radius 14 pixels make a turn in about 7 frames
            // and move the finger some 12 pixels each frame, so it reads as Moved, not Stationary.
            float a = i * 0.9f;
            Input.Feed.SetPointer(FingerA, p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 14f, true);
            yield return true;
        }
        Input.Feed.SetPointer(FingerA, p, false);
        yield return true;
    }

    IEnumerable<bool> Drag(Step s)
    {
        // Both ends are found before the press, so a missing second target leaves no finger down.
        if (!Point(s.Line, s[1], out var a) || !Point(s.Line, s[2], out var b)) yield break;
        int n = FramesFor(s.Count > 3 ? F(s[3]) : 0.5f);
        Input.Feed.SetPointer(FingerA, a, true);
        yield return true;
        // The cast matters: integer division would keep the finger at a until i reached n. By
        // default n is 30, and i = 15 is halfway.
        for (int i = 1; i <= n; i++) { Input.Feed.SetPointer(FingerA, Vector2.Lerp(a, b, i / (float)n), true); yield return true; }
        // Repeating b gives a frame without movement, so the finger rests before it lifts.
        Input.Feed.SetPointer(FingerA, b, true);
        yield return true;
        Input.Feed.SetPointer(FingerA, b, false);
        yield return true;
    }

    /// <summary>
    /// Kept apart from the iterator so that a wrong direction throws at once, inside Run, and not
    /// at the first MoveNext. Y grows upwards, as the viewport's origin is at the bottom left.
    /// </summary>
    IEnumerable<bool> Swipe(Step s)
    {
        var dir = s[2] switch
        {
            "left" => new Vector2(-1, 0),
            "right" => new Vector2(1, 0),
            "up" => new Vector2(0, 1),
            "down" => new Vector2(0, -1),
            _ => throw new FormatException("swipe direction is left, right, up or down"),
        };
        return SwipeFrom(s, dir);
    }

    IEnumerable<bool> SwipeFrom(Step s, Vector2 dir)
    {
        if (!Point(s.Line, s[1], out var a)) yield break;
        Input.Feed.SetPointer(FingerA, a, true);
        yield return true;
        // Six moves of 50 pixels, 300 in all; unlike Drag, there is no resting frame before the
        // release.
        for (int i = 1; i <= 6; i++) { Input.Feed.SetPointer(FingerA, a + dir * (300f * i / 6f), true); yield return true; }
        Input.Feed.SetPointer(FingerA, a + dir * 300f, false);
        yield return true;
    }

    static IEnumerable<bool> Pinch(Step s)
    {
        bool outwards = s[1] switch { "out" => true, "in" => false, _ => throw new FormatException("pinch out or pinch in") };
        return PinchSteps(outwards, I(s[2]));
    }

    static IEnumerable<bool> PinchSteps(bool outwards, int n)
    {
        var c = new Vector2(Screen.width / 2f, Screen.height / 2f);
        // d is each finger's distance from the centre. With n = 10, "out" goes from 80 to 200 and
        // "in" from 200 to 80; starting "in" further out keeps the fingers from crossing however
        // large n is.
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
    }

    IEnumerable<bool> Touch2(Step s)
    {
        if (!Point(s.Line, s[1], out var a) || !Point(s.Line, s[2], out var b)) yield break;
        int n = FramesFor(s.Count > 3 ? F(s[3]) : 0.2f);
        // Both fingers are set before the yield, so they begin in the same frame. The default 0.2
        // s is 12 frames.
        for (int i = 0; i < n; i++)
        {
            Input.Feed.SetPointer(FingerA, a, true);
            Input.Feed.SetPointer(FingerB, b, true);
            yield return true;
        }
        Input.Feed.SetPointer(FingerA, a, false);
        Input.Feed.SetPointer(FingerB, b, false);
        yield return true;
    }

    static IEnumerable<bool> Tilt(Step s) => TiltSteps(F(s[1]), FramesFor(F(s[2])));

    static IEnumerable<bool> TiltSteps(float x, int n)
    {
        for (int i = 0; i < n; i++) { Input.Feed.SetAcceleration(new Vector3(x, 0, -1)); yield return true; }
        // The feed would otherwise stay tilted for the steps that follow.
        Input.Feed.SetAcceleration(new Vector3(0, 0, -1));
        yield return true;
    }

    static IEnumerable<bool> Shake()
    {
        // X goes 3, -3, 3 over three frames, then returns to rest.
        for (int i = 0; i < 3; i++) { Input.Feed.SetAcceleration(new Vector3(i % 2 == 0 ? 3f : -3f, 1f, -1)); yield return true; }
        Input.Feed.SetAcceleration(new Vector3(0, 0, -1));
        yield return true;
    }

    /// <summary>
    /// Names match in any case, and an unknown one throws ArgumentException while the step is being
    /// read. The default 0.05 s is 3 frames.
    /// </summary>
    static IEnumerable<bool> KeyPress(Step s) => KeySteps(Enum.Parse<Key>(s[1], ignoreCase: true), FramesFor(s.Count > 2 ? F(s[2]) : 0.05f));

    static IEnumerable<bool> KeySteps(Key key, int n)
    {
        for (int i = 0; i < n; i++) { Input.Feed.SetKey(key, true); yield return true; }
        Input.Feed.SetKey(key, false);
        yield return true;
    }

    // As a player would: click the field, select what it holds, then one character a frame.
    IEnumerable<bool> Type(Step s, string typed)
    {
        if (!Point(s.Line, s[1], out var p)) yield break;
        Input.Feed.SetPointer(FingerA, p, true);
        yield return true;
        Input.Feed.SetPointer(FingerA, p, false);
        yield return true;
        // Checked only now because the field gets the keyboard from the click, which needed its
        // frames to run.
        if (TextField.focused is not { } field) { Fail(s.Line, $"{s[1]} is not a text field that takes the keyboard"); yield break; }
        Input.Feed.SetKey(Key.LeftControl, true);
        Input.Feed.SetKey(Key.A, true);
        yield return true;
        // Control is let go a frame before the first character, so the text does not arrive with
        // it held.
        Input.Feed.SetKey(Key.LeftControl, false);
        Input.Feed.SetKey(Key.A, false);
        yield return true;
        // Advances by whole text elements: a letter with a combining accent, or a surrogate pair,
        // goes in as one.
        for (int i = 0; i < typed.Length; i += StringInfo.GetNextTextElementLength(typed, i))
        {
            // Stops at once, so the remaining text does not go to whatever has the keyboard now.
            if (TextField.focused != field) { Fail(s.Line, $"{s[1]} lost the keyboard while typing"); yield break; }
            Input.Feed.AddText(typed.Substring(i, StringInfo.GetNextTextElementLength(typed, i)));
            yield return true;
        }
    }

    /// <summary>
    /// The text of "type T TEXT": everything after the target, as written (inner spaces and "#" kept), with "\\",
    /// "\t", "\n" and "\uXXXX" read as a backslash, a tab, a line break and that character.
    /// </summary>
    static string TypedText(string step, string target)
    {
        // The search starts after the verb: in "type e hi" it finds the target at 5, not the "e"
        // of "type". One separating space is then skipped, and further ones belong to the text.
        int at = step.IndexOf(target, "type".Length, StringComparison.Ordinal) + target.Length;
        var raw = at < step.Length ? step[(at + 1)..] : "";
        var sb = new System.Text.StringBuilder(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            // A lone backslash at the very end is kept as it is.
            if (c != '\\' || i + 1 >= raw.Length) { sb.Append(c); continue; }
            char e = raw[++i];
            switch (e)
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                // i stands on the "u", so i + 4 is the last digit and must lie within raw. If the
                // guard fails, the default case throws.
                case 'u' when i + 4 < raw.Length
                    && int.TryParse(raw.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code):
                    sb.Append((char)code);
                    // Leaves i on the last digit; the loop's own increment passes it.
                    i += 4;
                    break;
                default: throw new FormatException($"unknown escape '\\{e}' (use \\\\, \\t, \\n or \\uXXXX)");
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Does its work while Run is building the step and takes no frame. A text value is joined from
    /// words, so runs of spaces shrink to one, unlike in TypedText.
    /// </summary>
    static IEnumerable<bool> SetPref(Step s)
    {
        if (s[1] != "set") throw new FormatException("pref set KEY int|text VALUE");
        if (s[3] == "int") PlayerPrefs.SetInt(s[2], I(s[4]));
        else if (s[3] == "text") PlayerPrefs.SetString(s[2], s.Rest(4));
        else throw new FormatException("pref set KEY int|text VALUE");
        PlayerPrefs.Save();
        return [];
    }

    /// <summary>
    /// No frame passes here either: the next step starts in the same BeforeFrame call, so a script
    /// that needs frames after loading must wait for them itself.
    /// </summary>
    IEnumerable<bool> Load(Step s)
    {
        if (!SceneManager.Exists(s[1])) Fail(s.Line, $"no scene named '{s[1]}'");
        else SceneManager.LoadScene(s[1]);
        return [];
    }
}
