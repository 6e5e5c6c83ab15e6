using System.Globalization;

namespace Breadwinner.Engine;

/// <summary>Reading a whole script before it plays: every step against how its verb is written.</summary>
public sealed partial class ScriptRunner
{
    /// <summary>
    /// Every step that cannot be read, as "NAME line N: …", in the order of the lines; empty when the whole script can
    /// play. A step is read against its verb's way of writing it: S is seconds (a number, 0 or more), N a whole number,
    /// X any number, NAME a key, a|b one of the words, [..] may be left out, a word in capitals anything, and the last
    /// word of "type", "pref" and "expect" takes the rest of the line. Scene names are checked against the game's scenes.
    /// </summary>
    public IReadOnlyList<string> Check()
    {
        var problems = new List<string>();
        foreach (var (line, text) in steps)
        {
            var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string? problem = Verbs.TryGetValue(words[0], out var verb) ? CheckWords(verb.Usage, words) : $"unknown step '{words[0]}'";
            if (problem is null && words[0] == "expect") problem = CheckExpectation(words);
            if (problem is null && words[0] == "load" && !SceneManager.Exists(words[1])) problem = $"no scene named '{words[1]}'";
            if (problem is null && words[0] == "pref" && words[3] == "int" && !int.TryParse(words[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                problem = $"'{words[4]}' is not a whole number (write it as pref set KEY int|text VALUE)";
            if (problem is not null) problems.Add($"{name} line {line}: {problem}");
        }
        return problems;
    }

    static readonly HashSet<string> RestWords = new(StringComparer.Ordinal) { "TEXT", "VALUE", "…" };

    static string? CheckWords(string usage, string[] words)
    {
        var shape = usage.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int at = 1;
        for (int k = 1; k < shape.Length; k++)
        {
            var token = shape[k];
            bool optional = token.StartsWith('[') && token.EndsWith(']');
            if (optional) token = token[1..^1];
            if (RestWords.Contains(token)) return token == "…" || optional || words[0] == "type" || at < words.Length ? null : Written(usage);
            if (at >= words.Length)
            {
                if (optional) continue;
                return Written(usage);
            }
            if (WordProblem(token, words[at]) is { } p) return $"{p} (write it as {usage})";
            at++;
        }
        return at < words.Length ? $"'{string.Join(' ', words[at..])}' is more than the step takes (write it as {usage})" : null;
    }

    static string Written(string usage) => "write it as " + usage;

    static string? WordProblem(string token, string word)
    {
        if (token.Contains('|'))
            return token.Split('|').Contains(word) ? null : $"'{word}' is not one of {token.Replace("|", ", ", StringComparison.Ordinal)}";
        if (token.ToLowerInvariant() == token) return word == token ? null : $"'{word}' where '{token}' belongs";
        switch (token)
        {
            case "S":
                return float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s >= 0 && float.IsFinite(s)
                    ? null : $"'{word}' is not a number of seconds";
            case "N":
                return int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : $"'{word}' is not a whole number";
            case "X":
                return float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x) ? null : $"'{word}' is not a number";
            case "NAME":
                return Enum.TryParse<Key>(word, ignoreCase: true, out var key) && key != Key.None && !int.TryParse(word, out _)
                    ? null : $"'{word}' is not a key such as Escape, Enter, Space, Left or F11";
            case "T" or "T1" or "T2":
                return !word.StartsWith('@') || IsPoint(word[1..]) ? null : $"'{word}' is not a point: write @X,Y";
            default:
                return null;
        }
    }

    static bool IsPoint(string xy)
    {
        var p = xy.Split(',');
        return p.Length == 2 && float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x)
            && float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && float.IsFinite(y);
    }

    static string? CheckExpectation(string[] words)
    {
        if (!Expectations.TryGetValue(words[1], out var e))
            return $"unknown expectation '{words[1]}' (expect {string.Join(", ", Expectations.Keys)})";
        return words.Length - 2 < e.Args ? $"expect {words[1]} needs {e.Args} more word{(e.Args == 1 ? "" : "s")}" : null;
    }
}
