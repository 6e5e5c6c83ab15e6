/*
 * Plays sprite frames and key tracks on one object, moving between named states as triggers, bools
 * and the end of a state allow. Build turns the public lists into tables where states and
 * parameters are plain indices; whichever entry point comes first runs it, and later calls return
 * at once. OnEnable enters the starting state, then each LateUpdate advances the clock, has
 * ShowPose write the pose and follows the links NextState picks. These steps share the current
 * index, the clock and the pose flags, which Enter resets together at each change of state.
 */
using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A state machine of animations on one object. It starts in <see cref="defaultState"/> (the first state when empty)
/// whenever it is switched on; each frame, after Update (so a trigger fired in Update acts in the same frame), it
/// advances the state's clock on game time (real time with <see cref="realTime"/>), takes the first transition of the
/// list whose conditions hold (up to a few in one frame), and shows the state's frame and keys. Nothing is written
/// while a finished state holds, and nothing is allocated per frame.
/// Parameters are the triggers and bools named in the transitions, plus those listed in <see cref="triggers"/> and
/// <see cref="bools"/>; setting one the animator does not have is logged once and ignored.
/// In scene data:
/// { "type": "Animator", "defaultState": "idle",
///   "states": [ { "name": "idle", "hide": true },
///               { "name": "boom", "frames": ["fx/boom1", "fx/boom2", "fx/boom3"], "fps": 10, "loop": false } ],
///   "transitions": [ { "from": "any", "to": "boom", "trigger": "play" } ] }
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Ends a chain of transitions that would never settle: with A to B and B to A both waiting on
    /// the same true bool, each hop opens the next and the loop in LateUpdate would not finish.
    /// </summary>
    const int MaxHopsPerFrame = 4;

    /// <summary>
    /// Build reads these lists once, so entries added later go unnoticed; a state's frames, fps,
    /// loop, hide and speed, however, are read live while it plays.
    /// </summary>
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    public string defaultState = "";
    public List<string> triggers = new();
    public List<string> bools = new();
    public bool realTime;
    public float speed = 1f;

    /// <summary>
    /// One track ready for sampling. The arrays run in parallel, hold at least one key and never
    /// step back in time, which Sample relies on. A single number sits in X; dims tells Write
    /// whether Y and Z were given.
    /// </summary>
    sealed class Track
    {
        public AnimatedProperty property;
        public float[] times = [];
        public Vector3[] values = [];
        public int dims;
        public Ease ease;
    }

    sealed class Compiled
    {
        public AnimatorState source = null!;
        public Track[] tracks = [];
        /// <summary>
        /// Seconds. It is 0 when there is no set length, no timed frames and no key after time 0;
        /// such a state counts as ended at once.
        /// </summary>
        public float duration;
    }

    /// <summary>
    /// A transition with its names resolved to indices, so NextState compares no strings. Links
    /// keep the order of the scene's list, which decides when several could be taken.
    /// </summary>
    struct Link
    {
        public int from; // −1: any state
        public int to;
        public int trigger, whenTrue, whenFalse; // parameter indices, −1 for none
        public bool atEnd, canSelf;
    }

    /// <summary>
    /// Null until Build has run, which is how Build knows its work is done. State numbers index
    /// this array, not the states list, because null entries are left out.
    /// </summary>
    Compiled[]? compiled;
    Link[] links = [];
    string[] paramNames = [];
    bool[] paramIsTrigger = [];
    /// <summary>
    /// Parallel to paramNames, like paramIsTrigger. For a trigger, true means fired and not yet
    /// used.
    /// </summary>
    bool[] paramValues = [];
    List<string>? warned;

    int current = -1;
    /// <summary>
    /// Keeps growing in a looping state instead of wrapping, so that an atEnd link can see that a
    /// full round has passed.
    /// </summary>
    float clock;
    /// <summary>
    /// The frame last handed to the renderer; −1 forces a write after a state is entered.
    /// </summary>
    int shownFrame = -1;
    /// <summary>
    /// Set once a state that does not loop has written its final keys; from then on the tracks
    /// leave the object alone and other code can move it.
    /// </summary>
    bool poseDone;
    /// <summary>
    /// True only while this animator has switched the renderer off, so entering a visible state
    /// does not turn on one that other code disabled.
    /// </summary>
    bool hiding;
    SpriteRenderer? spriteRenderer;
    Image? image;
    Graphic? graphic;

    /// <summary>The name of the state playing, or "" before the animator first runs.</summary>
    public string currentState => compiled is not null && current >= 0 ? compiled[current].source.name : "";

    public bool IsInState(string state) => currentState == state;

    /// <summary>Seconds since the current state began (scaled by the speeds).</summary>
    public float stateTime => clock;

    /// <summary>Time in the current state as a fraction of its length (above 1 once played; 0 for a state without length).</summary>
    public float normalizedTime => compiled is not null && current >= 0 && compiled[current].duration > 0 ? clock / compiled[current].duration : 0f;

    protected internal override void Awake() => Build();

    /// <summary>
    /// Restarts from the starting state at each enable, which also overrides an earlier Play.
    /// Triggers fired before this point are dropped, while bools keep their values.
    /// </summary>
    protected internal override void OnEnable()
    {
        Build();
        for (int i = 0; i < paramValues.Length; i++) if (paramIsTrigger[i]) paramValues[i] = false;
        int start = 0;
        if (defaultState.Length > 0)
        {
            start = IndexOfState(defaultState);
            if (start < 0)
            {
                Log.Error($"animator on '{name}': no state named '{defaultState}' (defaultState)");
                start = 0;
            }
        }
        if (compiled!.Length > 0) Enter(start);
    }

    /// <summary>Fires a trigger; it stays set until a transition uses it.</summary>
    public void SetTrigger(string trigger)
    {
        int i = Param(trigger, true);
        if (i >= 0) paramValues[i] = true;
    }

    public void ResetTrigger(string trigger)
    {
        int i = Param(trigger, true);
        if (i >= 0) paramValues[i] = false;
    }

    public void SetBool(string parameter, bool value)
    {
        int i = Param(parameter, false);
        if (i >= 0) paramValues[i] = value;
    }

    /// <summary>
    /// Also false for an unknown name or for a trigger's name, with a warning the first time.
    /// </summary>
    public bool GetBool(string parameter)
    {
        int i = Param(parameter, false);
        return i >= 0 && paramValues[i];
    }

    public bool HasParameter(string parameter)
    {
        Build();
        return Array.IndexOf(paramNames, parameter) >= 0;
    }

    /// <summary>Jumps to a state at once and shows its first frame.</summary>
    public void Play(string state)
    {
        Build();
        int i = IndexOfState(state);
        if (i < 0)
        {
            WarnOnce(state, $"animator on '{name}': no state named '{state}'");
            return;
        }
        // Needs no condition and restarts the state even when it is already playing. Fired
        // triggers stay set and can still act in the next LateUpdate.
        Enter(i);
    }

    protected internal override void LateUpdate()
    {
        if (compiled is null || current < 0) return;
        // A speed of 0 freezes the clock, but the transitions below are still tested, so a trigger
        // can lead out of a frozen state.
        float dt = (realTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed * compiled[current].source.speed;
        clock += dt;
        // The state shows where its clock got to (its last keys, when it ends now) before it hands over.
        ShowPose();
        // Enter sets the clock to 0, so time past the end is not carried over: a 0.3 s state left
        // at 0.32 s starts the next one at 0, not 0.02.
        for (int hop = 0; hop < MaxHopsPerFrame; hop++)
        {
            int to = NextState();
            if (to < 0) break;
            Enter(to);
        }
    }

    /// <summary>
    /// Returns the target of the first link whose conditions all hold, or −1 to stay.
    /// </summary>
    int NextState()
    {
        var links = this.links;
        for (int i = 0; i < links.Length; i++)
        {
            ref readonly var l = ref links[i];
            // A link with a named source applies only in that state and may lead back to it;
            // canSelf matters only for links from any state.
            if (l.from >= 0 ? l.from != current : l.to == current && !l.canSelf) continue;
            if (l.trigger >= 0 && !paramValues[l.trigger]) continue;
            if (l.whenTrue >= 0 && !paramValues[l.whenTrue]) continue;
            if (l.whenFalse >= 0 && paramValues[l.whenFalse]) continue;
            if (l.atEnd && clock < compiled![current].duration) continue;
            // Used up only after the other conditions have passed, so a trigger fired early waits
            // for its bool or for the state's end.
            if (l.trigger >= 0) paramValues[l.trigger] = false;
            return l.to;
        }
        return -1;
    }

    /// <summary>
    /// The resets must come before ShowPose; otherwise a frame index equal to the old state's would
    /// count as already shown.
    /// </summary>
    void Enter(int state)
    {
        current = state;
        clock = 0;
        shownFrame = -1;
        poseDone = false;
        var s = compiled![state].source;
        if (s.hide) { Show(false); hiding = true; }
        else if (hiding) { Show(true); hiding = false; }
        ShowPose();
    }

    void Show(bool on)
    {
        if (spriteRenderer is not null) spriteRenderer.enabled = on;
        else if (graphic is not null) graphic.enabled = on;
    }

    /// <summary>
    /// Frames and keys wrap separately: 3 looping frames at 10 fps beside keys lasting 1.2 s go
    /// round four times per round of the keys.
    /// </summary>
    void ShowPose()
    {
        var c = compiled![current];
        var s = c.source;
        if (s.frames.Count > 0 && s.fps > 0)
        {
            // With 3 frames at 10 fps, a clock of 0.25 gives frame 2; at 0.35 the index is 3,
            // which becomes 0 in a loop and stays at 2 otherwise.
            int idx = (int)(clock * s.fps);
            idx = s.loop ? idx % s.frames.Count : Math.Min(idx, s.frames.Count - 1);
            if (idx != shownFrame)
            {
                shownFrame = idx;
                var sprite = s.frames[idx];
                if (spriteRenderer is not null) spriteRenderer.sprite = sprite;
                else if (image is not null) image.sprite = sprite;
            }
        }
        if (c.tracks.Length == 0 || poseDone) return;
        float t = clock;
        // Without looping, the last sample is taken exactly at the state's length, so a long frame
        // cannot skip the final pose: length 1.2 and clock 1.25 give t = 1.2.
        if (c.duration > 0)
        {
            if (s.loop) t %= c.duration;
            else if (t >= c.duration) { t = c.duration; poseDone = true; }
        }
        for (int i = 0; i < c.tracks.Length; i++) Write(c.tracks[i], Sample(c.tracks[i], t));
    }

    static Vector3 Sample(Track k, float t)
    {
        var times = k.times;
        if (t <= times[0]) return k.values[0];
        int last = times.Length - 1;
        if (t >= times[last]) return k.values[last];
        // Finds the pair of keys around t; the checks above guarantee one. For times 0, 1, 3 and t
        // = 2, i is 1 and the eased fraction is (2 − 1) / 2 = 0.5. Two keys at the same time make
        // a jump.
        int i = 0;
        while (times[i + 1] < t) i++;
        float span = times[i + 1] - times[i];
        float u = span > 0 ? Easing.Apply(k.ease, (t - times[i]) / span) : 1f;
        return k.values[i] + (k.values[i + 1] - k.values[i]) * u;
    }

    /// <summary>
    /// Changes only what the track drives: X keeps Y and Z, and a two-value Position or Scale keeps
    /// Z. Values are compared first so that an unchanged one does not call the setter.
    /// </summary>
    void Write(Track k, Vector3 v)
    {
        var tr = transform;
        switch (k.property)
        {
            case AnimatedProperty.X: SetPosition(tr, tr.localPosition with { X = v.X }); break;
            case AnimatedProperty.Y: SetPosition(tr, tr.localPosition with { Y = v.X }); break;
            case AnimatedProperty.Position:
                SetPosition(tr, new Vector3(v.X, v.Y, k.dims == 3 ? v.Z : tr.localPosition.Z));
                break;
            case AnimatedProperty.Scale:
                SetScale(tr, k.dims == 1 ? new Vector3(v.X, v.X, v.X) : new Vector3(v.X, v.Y, k.dims == 3 ? v.Z : tr.localScale.Z));
                break;
            case AnimatedProperty.ScaleX: SetScale(tr, tr.localScale with { X = v.X }); break;
            case AnimatedProperty.ScaleY: SetScale(tr, tr.localScale with { Y = v.X }); break;
            case AnimatedProperty.Rotation:
                var e = tr.localEulerAngles;
                if (e.Z != v.X) tr.localEulerAngles = e with { Z = v.X };
                break;
            case AnimatedProperty.Alpha:
                if (spriteRenderer is not null && spriteRenderer.color.a != v.X) spriteRenderer.color = spriteRenderer.color with { a = v.X };
                else if (graphic is not null && graphic.color.a != v.X) graphic.color = graphic.color with { a = v.X };
                break;
        }
    }

    static void SetPosition(Transform tr, Vector3 p)
    {
        if (tr.localPosition != p) tr.localPosition = p;
    }

    static void SetScale(Transform tr, Vector3 s)
    {
        if (tr.localScale != s) tr.localScale = s;
    }

    /// <summary>
    /// The first match wins when two states share a name. Compiled must already be set.
    /// </summary>
    int IndexOfState(string state)
    {
        var c = compiled!;
        for (int i = 0; i < c.Length; i++) if (c[i].source.name == state) return i;
        return -1;
    }

    /// <summary>
    /// Index of a parameter of the wanted kind, or −1 after a warning. It builds the tables if
    /// needed, so parameters can be set before Awake.
    /// </summary>
    int Param(string parameter, bool trigger)
    {
        Build();
        for (int i = 0; i < paramNames.Length; i++)
        {
            if (paramNames[i] != parameter) continue;
            if (paramIsTrigger[i] == trigger) return i;
            WarnOnce(parameter, $"animator on '{name}': '{parameter}' is a {(trigger ? "bool" : "trigger")}, not a {(trigger ? "trigger" : "bool")}");
            return -1;
        }
        WarnOnce(parameter, $"animator on '{name}': no parameter '{parameter}'");
        return -1;
    }

    /// <summary>
    /// State and parameter names share one list, so a name reported as either is not reported
    /// again.
    /// </summary>
    void WarnOnce(string key, string line)
    {
        warned ??= new List<string>();
        if (warned.Contains(key)) return;
        warned.Add(key);
        Log.Warn(line);
    }

    /// <summary>Turns the scene's lists into indexed tables, once; faults are logged naming the object.</summary>
    void Build()
    {
        if (compiled is not null) return;
        spriteRenderer = GetComponent<SpriteRenderer>();
        image = GetComponent<Image>();
        graphic = GetComponent<Graphic>();
        string where = $"animator on '{(Owner is null ? "?" : name)}'";

        var list = new List<Compiled>(states.Count);
        foreach (var s in states)
        {
            if (s is null) continue;
            if (list.Exists(c => c.source.name == s.name)) Log.Error($"{where}: two states named '{s.name}'");
            var tracks = new List<Track>();
            float end = s.fps > 0 ? s.frames.Count / s.fps : 0f;
            for (int ti = 0; ti < s.tracks.Count; ti++)
            {
                var t = CompileTrack(s.tracks[ti], $"{where}: state '{s.name}': track {ti}");
                if (t is null) continue;
                tracks.Add(t);
                end = MathF.Max(end, t.times[^1]);
            }
            // A set duration wins even when shorter than the content. Otherwise 3 frames at 10 fps
            // with a last key at 1.2 s give max(0.3, 1.2) = 1.2.
            list.Add(new Compiled { source = s, tracks = tracks.ToArray(), duration = s.duration > 0 ? s.duration : end });
        }
        // Has to be assigned before the transitions are read, because IndexOfState searches it.
        compiled = list.ToArray();

        var names = new List<string>();
        var isTrigger = new List<bool>();
        // The first use of a name fixes its kind, and the listed triggers and bools come before
        // the transitions. A clash is logged and the first kind stays.
        void Declare(string n, bool trig, string w)
        {
            if (string.IsNullOrEmpty(n)) return;
            int at = names.IndexOf(n);
            if (at < 0) { names.Add(n); isTrigger.Add(trig); }
            else if (isTrigger[at] != trig) Log.Error($"{where}: {w}: '{n}' is used both as a trigger and as a bool");
        }
        foreach (var t in triggers) Declare(t, true, "triggers");
        foreach (var b in bools) Declare(b, false, "bools");
        var linkList = new List<Link>();
        for (int i = 0; i < transitions.Count; i++)
        {
            var tr = transitions[i];
            string w = $"transition {i}";
            // Declared before the state names are checked, so parameters of a dropped transition
            // still exist and can be set without a warning.
            Declare(tr.trigger, true, w);
            Declare(tr.whenTrue, false, w);
            Declare(tr.whenFalse, false, w);
            int from = tr.from == "any" ? -1 : IndexOfState(tr.from);
            int to = IndexOfState(tr.to);
            if (tr.from != "any" && from < 0) { Log.Error($"{where}: {w}: no state named '{tr.from}' (from; use \"any\" for any state)"); continue; }
            if (to < 0) { Log.Error($"{where}: {w}: no state named '{tr.to}' (to)"); continue; }
            linkList.Add(new Link
            {
                from = from, to = to,
                trigger = string.IsNullOrEmpty(tr.trigger) ? -1 : names.IndexOf(tr.trigger),
                whenTrue = string.IsNullOrEmpty(tr.whenTrue) ? -1 : names.IndexOf(tr.whenTrue),
                whenFalse = string.IsNullOrEmpty(tr.whenFalse) ? -1 : names.IndexOf(tr.whenFalse),
                atEnd = tr.atEnd, canSelf = tr.canSelf,
            });
        }
        links = linkList.ToArray();
        paramNames = names.ToArray();
        paramIsTrigger = isTrigger.ToArray();
        paramValues = new bool[paramNames.Length];
    }

    /// <summary>
    /// Checks a track and splits its keys into times and values. Null drops this track only; the
    /// state keeps its others.
    /// </summary>
    static Track? CompileTrack(AnimationTrack t, string where)
    {
        if (t.keys.Count == 0) { Log.Error($"{where}: no keys"); return null; }
        // Key 0 sets the count for the whole track: [0, 5, 6] has two values after the time, and
        // each later key must match.
        int dims = t.keys[0].Length - 1;
        int maxDims = t.property switch
        {
            AnimatedProperty.Position or AnimatedProperty.Scale => 3,
            _ => 1,
        };
        int minDims = t.property == AnimatedProperty.Position ? 2 : 1;
        if (dims < minDims || dims > maxDims)
        {
            Log.Error($"{where}: a {t.property} key is [time, {(maxDims == 1 ? "value" : minDims == 2 ? "x, y(, z)" : "value or x, y(, z)")}]");
            return null;
        }
        var times = new float[t.keys.Count];
        var values = new Vector3[t.keys.Count];
        for (int i = 0; i < t.keys.Count; i++)
        {
            var k = t.keys[i];
            if (k.Length - 1 != dims) { Log.Error($"{where}: key {i} has {k.Length - 1} values, key 0 has {dims}"); return null; }
            if (i > 0 && k[0] < times[i - 1]) { Log.Error($"{where}: key {i} comes before key {i - 1}"); return null; }
            times[i] = k[0];
            values[i] = new Vector3(k[1], dims > 1 ? k[2] : 0, dims > 2 ? k[3] : 0);
        }
        return new Track { property = t.property, times = times, values = values, dims = dims, ease = t.ease };
    }

    /// <summary>
    /// Clearing compiled makes the next Build look up the copy's own components, and current = −1
    /// keeps LateUpdate idle until a state is entered.
    /// </summary>
    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        // The copy builds its own tables and plays from its default state.
        compiled = null;
        links = [];
        paramNames = [];
        paramIsTrigger = [];
        paramValues = [];
        warned = null;
        current = -1;
        hiding = false;
    }
}
