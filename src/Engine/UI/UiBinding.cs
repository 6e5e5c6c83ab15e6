namespace Breadwinner.Engine;

/// <summary>
/// A call that a button, toggle or slider makes, named in scene data:
/// { "target": "gameContainer", "method": "buttonHandler" } calls buttonHandler on every component of the object
/// "gameContainer" that has a method of that name (with no parameter or one). The argument is, unless the binding
/// names one: for a button the button's own object (the pressed object), for a toggle the toggle, for a slider the
/// slider. "arg": "name" passes that object instead; "text": "LevelMenu" passes a string. The argument is fitted to
/// the method's parameter: an object becomes one of its components (or a component its object) when the method asks
/// for that type, a method taking a bool gets the toggle's state, one taking a float the slider's value.
/// </summary>
public sealed class UiBinding
{
    static readonly object boxedTrue = true;
    static readonly object boxedFalse = false;

    public GameObject? target;
    public string method = "";
    /// <summary>The object to pass; none means the pressed object (see the class summary).</summary>
    public GameObject? arg;
    /// <summary>A string to pass instead of an object.</summary>
    public string? text;

    bool warned;

    /// <summary>
    /// Makes the call from code (a key standing in for a press), with <paramref name="pressed"/> as the default argument;
    /// true when some component took it. <paramref name="owner"/> names the caller in warnings.
    /// </summary>
    public bool Call(GameObject pressed, string owner) => Invoke(pressed, false, 0f, owner);

    /// <summary>Makes the call; true when some component took it.</summary>
    internal bool Invoke(object defaultArg, bool flag, float number, string owner)
    {
        if (target is null || target.IsDestroyed)
        {
            WarnOnce($"{owner}: the target of '{method}' is missing");
            return false;
        }
        object? a = text is not null ? text : arg is not null ? arg : defaultArg;
        bool any = false;
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            var m = c.typeInfo.GetMethod(method);
            if (m is null) continue;
            var pt = m.ParameterType;
            try
            {
                if (pt is null) m.Invoke(c, null);
                else if (pt == typeof(bool)) m.Invoke(c, flag ? boxedTrue : boxedFalse);
                else if (pt == typeof(float)) m.InvokeFloat(c, number);
                else if (Fit(a, pt) is { } fitted) m.Invoke(c, fitted);
                else continue;
                any = true;
            }
            catch (Exception e)
            {
                Runtime.ReportException(e, $"{c.GetType().Name}.{method} (from {owner})");
                any = true;
            }
        }
        if (!any) WarnOnce($"{owner}: no component of '{target.name}' has a method '{method}' taking {Describe(a)}");
        return any;
    }

    static object? Fit(object? a, Type pt)
    {
        if (a is null) return null;
        if (pt.IsInstanceOfType(a)) return a;
        if (a is Component comp && pt == typeof(GameObject)) return comp.IsDestroyed ? null : comp.gameObject;
        var go = a as GameObject ?? (a as Component)?.Owner;
        if (go is not null && typeof(Component).IsAssignableFrom(pt)) return go.GetComponent(pt);
        return null;
    }

    static string Describe(object? a) => a switch
    {
        null => "no argument",
        string => "a string",
        GameObject g => $"the object '{g.name}'",
        Component c => $"a {c.GetType().Name}",
        _ => a.GetType().Name,
    };

    void WarnOnce(string line)
    {
        if (warned) return;
        warned = true;
        Log.Warn(line);
    }

    /// <summary>A copy for a cloned widget, pointing into the copied tree where the original pointed into the original.</summary>
    internal UiBinding CloneWith(Func<object?, object?> remap) => new()
    {
        target = remap(target) as GameObject ?? target,
        method = method,
        arg = arg is null ? null : remap(arg) as GameObject ?? arg,
        text = text,
    };

    public override string ToString() => $"{target?.name ?? "(none)"}.{method}";
}
