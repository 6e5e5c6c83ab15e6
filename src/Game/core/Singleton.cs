using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Base of a behaviour that exists once per scene. <see cref="Instance"/> finds the scene's object on demand,
/// again after a scene change; a second object of the type destroys itself when it wakes.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    protected static T? instance;

    /// <summary>The scene's instance, searched for when none is registered or it is gone; null (with a warning) when the scene has none.</summary>
    public static T? Instance
    {
        get
        {
            if (instance.IsAlive()) return instance;
            instance = GameObject.FindObjectOfType<T>() ?? FindWaiting();
            if (instance is null) Log.Warn("An instance of " + typeof(T).Name + " is needed in the scene, but there is none.");
            return instance;
        }
    }

    /// <summary>Whether a live instance is registered.</summary>
    public static bool IsInstance => instance.IsAlive();

    // While a scene is being woken, objects later in its order are not active yet; they count as present.
    static T? FindWaiting()
    {
        foreach (var go in Runtime.AllObjects())
        {
            if (!ActiveInData(go)) continue;
            var t = go.GetComponent<T>();
            if (t is not null && t.enabled) return t;
        }
        return null;
    }

    static bool ActiveInData(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (!t.gameObject.ActiveSelf) return false;
        return true;
    }

    protected override void Awake()
    {
        // A previous scene's instance that is gone does not count.
        if (instance.IsAlive() && instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = (T)this;
    }
}
