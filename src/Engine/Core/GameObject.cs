using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform and components.
/// Created objects belong to the active scene unless marked to survive scene changes.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new(4);
    bool activeSelf = true;
    internal bool activeInHierarchyCache;
    internal bool isTemplate;
    internal bool destroyed;
    internal bool pendingDestroy;
    internal bool persistent;
    internal int registryIndex = -1;
    internal Scene? sceneRef;

    public string name;
    public string tag = "Untagged";
    public int layer;

    public Transform transform { get; }

    public GameObject(string name = "GameObject") : this(name, false, false) { }

    /// <summary>
    /// A live user-interface object (its transform a <see cref="RectTransform"/>) for widgets built in code;
    /// placed under <paramref name="parent"/> when one is given, keeping its local layout.
    /// </summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, false, true);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    internal GameObject(string name, bool template, bool rect)
    {
        this.name = name;
        isTemplate = template;
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        if (!template)
        {
            activeInHierarchyCache = true;
            Runtime.Register(this);
        }
    }

    /// <summary>The object's own flag, whatever its parents'.</summary>
    public bool ActiveSelf => activeSelf;
    public bool activeInHierarchy => activeInHierarchyCache && !destroyed;
    public bool IsDestroyed => destroyed || pendingDestroy;
    public bool IsPersistent => persistent;

    /// <summary>The scene the object belongs to; null for objects that survive scene changes.</summary>
    public Scene? scene => sceneRef;

    /// <summary>Switches the object on or off; components get OnEnable/OnDisable, routines of a switched-off object stop.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        if (isTemplate) return;
        Runtime.RefreshActivity(this);
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal bool ComputeHierarchyActive()
    {
        if (!activeSelf || destroyed) return false;
        var p = transform.parent;
        return p is null || p.gameObject.activeInHierarchyCache;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (c is Transform) throw new ArgumentException("an object has exactly one transform");
        c.Attach(this);
        components.Add(c);
        if (!isTemplate && activeInHierarchy) Runtime.Activate(c);
        return c;
    }

    internal void AddComponentSilently(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public IReadOnlyList<Component> Components => components;

    public T? GetComponent<T>() where T : class
    {
        if (transform is T tt) return tt;
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (type.IsInstanceOfType(transform)) return transform;
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Calls the method of that name on every component of this object that has one
    /// (without a parameter, or with one that accepts the argument). Lookups are cached per type.
    /// </summary>
    public void SendMessage(string method, object? arg = null)
    {
        if (destroyed) return;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var m = c.typeInfo.GetMethod(method);
            if (m is not null && m.Accepts(arg)) m.Invoke(c, arg);
        }
    }

    internal bool SendFloat(string method, float value)
    {
        bool any = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var m = c.typeInfo.GetMethod(method);
            if (m is null) continue;
            m.InvokeFloat(c, value);
            any = true;
        }
        return any;
    }

    // ---- static services -------------------------------------------------------------

    /// <summary>
    /// The first active object of that name in load order, or null. A name with "/" is a path:
    /// each part is searched below the one before, at any depth.
    /// </summary>
    public static GameObject? Find(string name) => Runtime.FindActive(name);

    public static T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();

    public static List<T> FindObjectsOfType<T>() where T : class => Runtime.FindObjectsOfType<T>();

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.FindWithTag(tag);

    public static GameObject Instantiate(GameObject original) => Runtime.Instantiate(original, null, null, null, false);

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false) =>
        Runtime.Instantiate(original, null, null, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Instantiate(original, position, rotation, parent, true);

    /// <summary>Destroys the object at the end of the frame, or after a delay of game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f) => Runtime.Destroy(obj, delay);

    public static void Destroy(Component? c, float delay = 0f) => Runtime.Destroy(c, delay);

    public static void DontDestroyOnLoad(GameObject obj) => Runtime.MarkPersistent(obj);

    public override string ToString() => name;
}

public static class GameObjectExtensions
{
    /// <summary>The object exists and has not been destroyed.</summary>
    public static bool IsAlive(this GameObject? go) => go is not null && !go.IsDestroyed;

    public static bool IsAlive(this Component? c) => c is not null && !c.IsDestroyed;
}
