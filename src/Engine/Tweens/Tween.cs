using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// Value tweens: move, rotate, scale, shake a transform or run a number from a to b over a duration,
/// on game time (default) or real time, with an ease curve (exponential ease-out unless told).
/// Callbacks are method names, resolved on a target object (by default the object that asked):
/// the update callback gets the current value (numbers) and the completion callback an optional argument.
/// A tween dies with its object. Tweens step after Update and the routines.
/// </summary>
public sealed class Tween
{
    enum Kind { Move, Rotate, Scale, Shake, Value }

    [Flags]
    public enum Axes { None = 0, X = 1, Y = 2, Z = 4, XY = X | Y, All = X | Y | Z }

    static readonly List<Tween> active = new();
    static readonly List<Tween> added = new();

    readonly Kind kind;
    readonly GameObject target;
    Vector3 from;
    Vector3 to;
    readonly Axes axes;
    bool local;
    float elapsed;
    float delay;
    bool started;
    Quaternion fromRot, toRot;
    bool fullRotation;

    public readonly float duration;
    public Ease ease = Ease.OutExpo;
    public bool realTime;
    public bool killed;
    public bool completed;

    GameObject? callbackTarget;
    string? onUpdate;
    string? onComplete;
    object? onCompleteArg;
    Action<float>? updateAction;
    Action? completeAction;

    Tween(Kind kind, GameObject target, Vector3 to, Axes axes, float duration, bool local)
    {
        this.kind = kind;
        this.target = target;
        this.to = to;
        this.axes = axes;
        this.duration = MathF.Max(0f, duration);
        this.local = local;
        lock (added) added.Add(this);
    }

    // ---- factories ----------------------------------------------------------------

    /// <summary>Moves to a point; only the coordinates named by <paramref name="axes"/> change.</summary>
    public static Tween MoveTo(GameObject target, Vector3 to, float duration, Axes axes = Axes.All, bool local = false) =>
        new(Kind.Move, target, to, axes, duration, local);

    public static Tween MoveX(GameObject target, float x, float duration, bool local = false) => MoveTo(target, new Vector3(x, 0, 0), duration, Axes.X, local);
    public static Tween MoveY(GameObject target, float y, float duration, bool local = false) => MoveTo(target, new Vector3(0, y, 0), duration, Axes.Y, local);
    public static Tween MoveXY(GameObject target, float x, float y, float duration, bool local = false) => MoveTo(target, new Vector3(x, y, 0), duration, Axes.XY, local);

    /// <summary>Turns to a z angle in degrees, along the signed difference from the current angle.</summary>
    public static Tween RotateZ(GameObject target, float degrees, float duration, bool local = true) =>
        new(Kind.Rotate, target, new Vector3(0, 0, degrees), Axes.Z, duration, local);

    /// <summary>Turns to full angles in degrees (x, y, z), along the shortest way.</summary>
    public static Tween RotateTo(GameObject target, Vector3 degrees, float duration, bool local = true) =>
        new(Kind.Rotate, target, degrees, Axes.All, duration, local) { fullRotation = true };

    public static Tween ScaleTo(GameObject target, Vector3 scale, float duration) =>
        new(Kind.Scale, target, scale, Axes.All, duration, true);

    /// <summary>Shakes the position by up to the amplitude per axis, dying out, and ends where it began.</summary>
    public static Tween ShakePosition(GameObject target, Vector3 amplitude, float duration, bool local = false) =>
        new(Kind.Shake, target, amplitude, Axes.All, duration, local);

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>; the owner names the callbacks' target.</summary>
    public static Tween Value(GameObject owner, float from, float to, float duration) =>
        new(Kind.Value, owner, new Vector3(to, 0, 0), Axes.X, duration, false) { from = new Vector3(from, 0, 0) };

    // ---- settings -------------------------------------------------------------------

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween RealTime(bool on = true) { realTime = on; return this; }
    public Tween Delay(float seconds) { delay = MathF.Max(0, seconds); return this; }

    /// <summary>Calls the named method with the current value (numbers) or without (transforms) on each step.</summary>
    public Tween OnUpdate(string method, GameObject? on = null) { onUpdate = method; callbackTarget = on ?? callbackTarget; return this; }

    /// <summary>Calls the named method once, when the tween completes, with the argument if the method takes one.</summary>
    public Tween OnComplete(string method, object? arg = null, GameObject? on = null)
    {
        onComplete = method;
        onCompleteArg = arg;
        callbackTarget = on ?? callbackTarget;
        return this;
    }

    /// <summary>The object whose behaviours receive the named callbacks.</summary>
    public Tween CallbacksOn(GameObject on) { callbackTarget = on; return this; }

    public Tween OnUpdate(Action<float> a) { updateAction = a; return this; }
    public Tween OnComplete(Action a) { completeAction = a; return this; }

    public void Kill() => killed = true;

    public GameObject Target => target;

    // ---- stepping -------------------------------------------------------------------

    static readonly Predicate<Tween> finished = static t => t.killed || t.completed;

    internal static void Step()
    {
        lock (added)
        {
            if (added.Count > 0) { active.AddRange(added); added.Clear(); }
        }
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = active[i];
            if (t.killed || t.completed) continue;
            if (t.target.IsDestroyed) { t.killed = true; continue; }
            t.Advance(t.realTime ? Time.unscaledDeltaTime : Time.deltaTime);
        }
        active.RemoveAll(finished);
    }

    /// <summary>Kills every tween whose object (or callback object) is destroyed: one pass after a whole scene went.</summary>
    internal static void KillForDestroyed()
    {
        foreach (var t in active) if (t.target.destroyed || t.callbackTarget is { destroyed: true }) t.killed = true;
        lock (added) foreach (var t in added) if (t.target.destroyed || t.callbackTarget is { destroyed: true }) t.killed = true;
    }

    internal static void KillFor(GameObject go)
    {
        foreach (var t in active) if (t.target == go || t.callbackTarget == go) t.killed = true;
        lock (added) foreach (var t in added) if (t.target == go || t.callbackTarget == go) t.killed = true;
    }

    /// <summary>Stops every tween of that object.</summary>
    public static void Stop(GameObject go) => KillFor(go);

    internal static void Clear()
    {
        active.Clear();
        lock (added) added.Clear();
    }

    public static int ActiveCount => active.Count(static t => !t.killed && !t.completed);

    public static bool IsTweening(GameObject go)
    {
        foreach (var t in active) if (t.target == go && !t.killed && !t.completed) return true;
        lock (added) foreach (var t in added) if (t.target == go && !t.killed) return true;
        return false;
    }

    void Begin()
    {
        started = true;
        var tr = target.transform;
        switch (kind)
        {
            case Kind.Move: from = local ? tr.localPosition : tr.position; break;
            case Kind.Shake: from = local ? tr.localPosition : tr.position; break;
            case Kind.Scale: from = tr.localScale; break;
            case Kind.Rotate:
                from = local ? tr.localEulerAngles : tr.eulerAngles;
                fromRot = local ? tr.localRotation : tr.rotation;
                toRot = Transform.FromEuler(to);
                break;
        }
    }

    void Advance(float dt)
    {
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return;
            dt = -delay;
            delay = 0;
        }
        if (!started) Begin();
        elapsed += dt;
        float p = duration <= 0 ? 1f : Mathf.Clamp01(elapsed / duration);
        float e = Easing.Apply(ease, p);
        Apply(e, p);
        if (p >= 1f)
        {
            completed = true;
            Complete();
        }
    }

    void Apply(float e, float p)
    {
        var tr = target.transform;
        switch (kind)
        {
            case Kind.Move:
                {
                    var cur = local ? tr.localPosition : tr.position;
                    var v = Vector3.Lerp(from, to, e);
                    if ((axes & Axes.X) == 0) v.X = cur.X;
                    if ((axes & Axes.Y) == 0) v.Y = cur.Y;
                    if ((axes & Axes.Z) == 0) v.Z = cur.Z;
                    if (local) tr.localPosition = v; else tr.position = v;
                    CallUpdate(e);
                    break;
                }
            case Kind.Scale:
                tr.localScale = Vector3.Lerp(from, to, e);
                CallUpdate(e);
                break;
            case Kind.Rotate:
                if (fullRotation)
                {
                    var q = Quaternion.Slerp(fromRot, toRot, e);
                    if (p >= 1f)
                    {
                        if (local) tr.localEulerAngles = to; else tr.eulerAngles = to;
                    }
                    else if (local) tr.localRotation = q;
                    else tr.rotation = q;
                }
                else
                {
                    var angles = local ? tr.localEulerAngles : tr.eulerAngles;
                    angles.Z = Mathf.LerpUnclamped(from.Z, to.Z, e);
                    if (local) tr.localEulerAngles = angles; else tr.eulerAngles = angles;
                }
                CallUpdate(e);
                break;
            case Kind.Shake:
                {
                    Vector3 v;
                    if (p >= 1f) v = from;
                    else
                    {
                        float fall = 1f - e;
                        v = from + new Vector3(to.X * fall * Rng.Range(-1f, 1f), to.Y * fall * Rng.Range(-1f, 1f), to.Z * fall * Rng.Range(-1f, 1f));
                    }
                    if (local) tr.localPosition = v; else tr.position = v;
                    CallUpdate(e);
                    break;
                }
            case Kind.Value:
                CallUpdate(Mathf.LerpUnclamped(from.X, to.X, e));
                break;
        }
    }

    void CallUpdate(float value)
    {
        updateAction?.Invoke(value);
        if (onUpdate is null) return;
        var on = callbackTarget ?? target;
        if (on.IsDestroyed) return;
        try { on.SendFloat(onUpdate, value); }
        catch (Exception ex) { Runtime.ReportException(ex, $"tween update {onUpdate}"); }
    }

    void Complete()
    {
        try { completeAction?.Invoke(); }
        catch (Exception ex) { Runtime.ReportException(ex, "tween completion"); }
        if (onComplete is null) return;
        var on = callbackTarget ?? target;
        if (on.IsDestroyed) return;
        try { on.SendMessage(onComplete, onCompleteArg); }
        catch (Exception ex) { Runtime.ReportException(ex, $"tween completion {onComplete}"); }
    }
}
