namespace Breadwinner.Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>: the engine's own components and the game's behaviours.
///
/// Lifecycle, as the runtime calls it:
///   Awake      once, when the object is first active in the hierarchy (for a loaded scene: every Awake before any Start);
///   OnEnable   each time the component becomes active and enabled;
///   Start      once, at the start of the first frame in which it is active and enabled;
///   OnDisable  each time it stops being active and enabled (routines of the object are stopped first);
///   OnDestroy  once, when the object or the component is destroyed (at the end of the frame).
/// A frame, in order: input and gestures; pending Starts; as many fixed steps of 0.02 s as scaled time owes
/// (FixedUpdate, physics step, OnTriggerEnter / OnCollisionEnter, then OnTriggerStay); Update; routines due; tweens; LateUpdate;
/// drawing (OnGUI, for immediate-mode buttons); end-of-frame routines; deferred destruction; a requested scene change.
/// Only types that override Update, FixedUpdate, LateUpdate or OnGUI are called per frame.
/// </summary>
public abstract class Component
{
    GameObject? owner;
    bool enabledSelf = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledRegistered;
    internal bool listed;
    internal bool destroyed;
    internal TypeInfoCache typeInfo = null!;

    internal GameObject? Owner => owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag => gameObject.tag;

    /// <summary>True once destroyed, or once its object is destroyed.</summary>
    public bool IsDestroyed => destroyed || owner is null || owner.IsDestroyed;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (owner is { activeInHierarchy: true } && awoken) Runtime.RefreshEnabled(this);
            OnEnabledChanged();
        }
    }

    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && owner!.activeInHierarchy;

    internal void Attach(GameObject go)
    {
        owner = go;
        typeInfo = TypeInfoCache.Get(GetType());
    }

    /// <summary>Called when <see cref="enabled"/> flips, whatever the object's activity.</summary>
    protected virtual void OnEnabledChanged() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>Once per frame in the drawing step, while the UI event system runs: the place for <see cref="Gui.Button"/>.</summary>
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>After every physics step, for every collider that overlaps this object's trigger (or whose trigger it overlaps), the step of the enter included.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>
    /// Called on a fresh copy made by <see cref="GameObject.Instantiate(GameObject)"/>, after its reference fields
    /// were remapped; <paramref name="remap"/> maps an object or component of the copied tree to its copy.
    /// </summary>
    protected internal virtual void OnCloned(Component source, Func<object?, object?> remap) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public Routine StartCoroutine(IEnumerator<object?> routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Starts the routine method of that name (no parameters, returns an iterator).</summary>
    public Routine? StartCoroutine(string methodName)
    {
        var factory = typeInfo.GetRoutine(methodName);
        if (factory is null)
        {
            Log.Warn($"no routine named {methodName} on {GetType().Name}");
            return null;
        }
        return Runtime.Routines.Start(this, factory(this));
    }

    public void StopCoroutine(Routine? routine) => Runtime.Routines.Stop(routine);

    public void StopAllCoroutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the named method on every component of this object (see <see cref="GameObject.SendMessage"/>).</summary>
    public void SendMessage(string method, object? arg = null) => gameObject.SendMessage(method, arg);

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetCloneState()
    {
        owner = null;
        awoken = started = enabledRegistered = listed = destroyed = false;
    }

    public override string ToString() => $"{GetType().Name} on {owner?.name ?? "(none)"}";
}

/// <summary>A game behaviour: a component that the game writes.</summary>
public abstract class Behaviour : Component
{
}
