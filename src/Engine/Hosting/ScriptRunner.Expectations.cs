/*
 * Carries out the "expect" steps of a script by looking a name up in a table and running the check
 * stored there. Check reads the same table before the script plays, so a new entry is known to
 * both the early reading and the run. In a step, word 0 is "expect", word 1 the expectation's name
 * and word 2 its first argument; whatever follows is the wanted value. The checks read the live
 * scene, preferences or game state, change nothing themselves, and report a mismatch through Fail
 * with the step's line.
 */
using System.Globalization;
using System.Reflection;

namespace Breadwinner.Engine;

/// <summary>What a script can expect of the game: a table of checks behind "expect".</summary>
public sealed partial class ScriptRunner
{
    /// <summary>What "expect" can check: the fewest words after its name, and the check.</summary>
    static readonly Dictionary<string, (int Args, Action<ScriptRunner, Step> Check)> Expectations = new(StringComparer.Ordinal)
    {
        ["scene"] = (1, static (r, s) => r.ExpectScene(s)),
        ["active"] = (1, static (r, s) => r.ExpectActive(s, true)),
        ["inactive"] = (1, static (r, s) => r.ExpectActive(s, false)),
        ["gone"] = (1, static (r, s) => r.ExpectGone(s)),
        ["shown"] = (1, static (r, s) => r.ExpectShown(s, true)),
        ["hidden"] = (1, static (r, s) => r.ExpectShown(s, false)),
        ["pref"] = (1, static (r, s) => r.ExpectPref(s)),
        ["text"] = (1, static (r, s) => r.ExpectText(s)),
        ["state"] = (2, static (r, s) => r.ExpectState(s)),
        ["quit"] = (0, static (r, s) => r.ExpectQuit(s)),
    };

    /// <summary>
    /// Not an iterator: the check runs during the call itself, and the empty sequence returned
    /// gives the caller nothing to step through.
    /// </summary>
    IEnumerable<bool> Expect(Step s)
    {
        // The name and "expect" are the two words taken off the count: "expect state
        // main.timeCount" has 3 words, leaving 1 where state needs 2, so it fails before its check
        // can read a missing word.
        if (!Expectations.TryGetValue(s[1], out var e)) Fail(s.Line, $"unknown expectation '{s[1]}'");
        else if (s.Count - 2 < e.Args) Fail(s.Line, $"expect {s[1]} needs {e.Args} more word{(e.Args == 1 ? "" : "s")}");
        else e.Check(this, s);
        return [];
    }

    void ExpectQuit(Step s)
    {
        if (!Application.isQuitting) Fail(s.Line, "expected the game to quit, it goes on");
    }

    void ExpectScene(Step s)
    {
        var now = SceneManager.ActiveSceneName;
        if (now != s[2]) Fail(s.Line, $"expected scene {s[2]}, found {now}");
    }

    /// <summary>
    /// A missing object fails both ways, so "inactive" cannot pass on a misspelt name; "gone" is
    /// the check for absence. The whole parent chain counts, through activeInHierarchy.
    /// </summary>
    void ExpectActive(Step s, bool active)
    {
        var go = FindTarget(s[2]);
        string want = active ? "active" : "inactive";
        if (go is null) Fail(s.Line, $"expected {s[2]} {want}, found no such object");
        else if (go.activeInHierarchy != active) Fail(s.Line, $"expected {s[2]} {want}, found it {(active ? "inactive" : "active")}");
    }

    /// <summary>
    /// Being inactive is not enough: any object that FindTarget still returns fails the step.
    /// </summary>
    void ExpectGone(Step s)
    {
        var go = FindTarget(s[2]);
        if (go is not null) Fail(s.Line, $"expected {s[2]} gone, found it {(go.activeInHierarchy ? "active" : "inactive")}");
    }

    void ExpectShown(Step s, bool shown)
    {
        var go = FindTarget(s[2]);
        string want = shown ? "shown" : "hidden";
        if (go is null) Fail(s.Line, $"expected {s[2]} {want}, found no such object");
        else if (IsShown(go) != shown) Fail(s.Line, $"expected {s[2]} {want}, found it {(shown ? "hidden" : "shown")}");
    }

    /// <summary>Drawn: active, with a UI graphic or a sprite renderer (holding a sprite) on it switched on.</summary>
    static bool IsShown(GameObject go)
    {
        if (!go.activeInHierarchy) return false;
        // One enabled drawing component is enough. Only this object's components are looked at, so
        // a bare parent counts as hidden even while its children are drawn.
        foreach (var c in go.Components)
        {
            if (c is Graphic { enabled: true }) return true;
            if (c is SpriteRenderer { enabled: true, sprite: not null }) return true;
        }
        return false;
    }

    // With no value the key is expected empty (or never written).
    void ExpectPref(Step s)
    {
        var key = s[2];
        var want = s.Rest(3);
        // The wanted value decides how the key is read. "007" parses to 7 and matches a stored 7,
        // while "abc" or an empty value is compared as text. A key never written reads as 0, so
        // expecting 0 holds for it.
        bool numeric = int.TryParse(want, NumberStyles.Integer, CultureInfo.InvariantCulture, out int wantInt);
        string found = numeric ? PlayerPrefs.GetInt(key, 0).ToString(CultureInfo.InvariantCulture) : PlayerPrefs.GetString(key, "");
        if (numeric ? PlayerPrefs.GetInt(key, 0) != wantInt : found != want) Fail(s.Line, $"expected pref {key} = {want}, found {found}");
    }

    void ExpectText(Step s)
    {
        var go = FindTarget(s[2]);
        var want = s.Rest(3);
        // The object's own Text wins over one in its children; passing true includes inactive
        // children, so a hidden label can still be read.
        var t = go?.GetComponent<Text>() ?? go?.GetComponentInChildren<Text>(true);
        // A step is one line, so a line break in the text is written as \n in the script; the text
        // is compared both in that form and unchanged.
        if (go is null) Fail(s.Line, $"expected text of {s[2]}, found no such object");
        else if (t is null) Fail(s.Line, $"expected text of {s[2]}, found no text on it");
        else if (t.text.Replace("\n", "\\n", StringComparison.Ordinal) != want && t.text != want)
            Fail(s.Line, $"expected text of {s[2]} '{want}', found '{t.text.Replace("\n", "\\n", StringComparison.Ordinal)}'");
    }

    void ExpectState(Step s)
    {
        var state = StateProvider?.Invoke();
        if (state is null) { Fail(s.Line, "there is no game state to read"); return; }
        var member = s[2];
        var want = s.Rest(3);
        // "main.timeCount" reads a member of a member.
        object? value = state;
        // Each part is looked up by reflection on the value reached so far, as a public instance
        // field first and then as a property. A null along the way has no type, so the next part
        // ends in the "no field" failure.
        foreach (var part in member.Split('.'))
        {
            var t = value?.GetType();
            var f = t?.GetField(part, BindingFlags.Public | BindingFlags.Instance);
            var p = f is null ? t?.GetProperty(part, BindingFlags.Public | BindingFlags.Instance) : null;
            if (f is not null) value = f.GetValue(value);
            else if (p is not null) value = p.GetValue(value);
            else { Fail(s.Line, $"the game state has no field {member}"); return; }
        }
        // The invariant culture keeps numbers the same on every machine: 1.5 is found as "1.5",
        // never "1,5".
        string found = value switch
        {
            bool b => b ? "true" : "false",
            IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
            null => "",
            _ => value.ToString() ?? "",
        };
        // Only a bool ignores case, so "True" and "true" both match; other values must match
        // exactly.
        if (!string.Equals(found, want, value is bool ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            Fail(s.Line, $"expected state {member} = {want}, found {found}");
    }
}
