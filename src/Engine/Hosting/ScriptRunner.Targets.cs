using System.Globalization;
using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>How a script names what it touches: objects by name or path, or points of the viewport.</summary>
public sealed partial class ScriptRunner
{
    /// <summary>
    /// The first active object of that name, else the first found; "a/b" looks below a at any depth; ".." steps up
    /// to the parent ("bread/.." is the object that holds the bread).
    /// </summary>
    public static GameObject? FindTarget(string target) =>
        FindTargetNow(target) ?? (DeferredWork.AnyToMake && DeferredWork.CompleteAll() ? FindTargetNow(target) : null);

    static GameObject? FindTargetNow(string target)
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

    /// <summary>
    /// The viewport point of a target: "@X,Y", else the centre of its collider, of its UI rectangle, or its position;
    /// "T+DX,DY" (or "T-DX,DY") is the point that many pixels from T's, to push a thing that moves away from itself.
    /// </summary>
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
        if (go is null)
        {
            if (!SplitOffset(target, out var name, out var offset) || FindTarget(name) is not { } from) return false;
            point = PointOf(from) + offset;
            return true;
        }
        point = PointOf(go);
        return true;
    }

    /// <summary>"name+DX,DY" or "name-DX,DY" into its name and offset.</summary>
    static bool SplitOffset(string target, out string name, out Vector2 offset)
    {
        name = "";
        offset = default;
        int comma = target.LastIndexOf(',');
        int sign = comma < 0 ? -1 : target.LastIndexOfAny(['+', '-'], comma);
        if (sign <= 0 || !TryF(target[sign..comma], out float x) || !TryF(target[(comma + 1)..], out float y)) return false;
        name = target[..sign];
        offset = new Vector2(x, y);
        return true;
    }

    static bool TryF(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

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
