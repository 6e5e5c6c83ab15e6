using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// Base of the gesture recognisers placed on scene objects. A recogniser sees every finger on the screen and calls
/// the method named by <see cref="handler"/> on the components of its own object, with its record as the one
/// argument (a method of that name without parameters is called without it). Objects under a finger are found by
/// <see cref="Picking.Pick"/> with <see cref="excludedLayers"/> and <see cref="thickness"/>.
/// </summary>
public abstract class GestureRecognizer : Component
{
    /// <summary>Name of the method called on the object's behaviours.</summary>
    public string handler;
    /// <summary>Layers whose objects are never reported under the finger.</summary>
    public int excludedLayers;
    /// <summary>Radius in pixels of the ray that finds the object under the finger (0: a thin ray).</summary>
    public float thickness;

    internal bool registered;
    bool warned;

    protected GestureRecognizer(string defaultHandler) => handler = defaultHandler;

    /// <summary>Looks at this frame's fingers and delivers what it recognises.</summary>
    internal abstract void Process(GestureSystem system);

    /// <summary>Forgets any gesture under way (when switched on, and on a copy).</summary>
    internal abstract void ResetState();

    protected internal override void OnEnable()
    {
        ResetState();
        GestureSystem.Current.Register(this);
    }

    protected internal override void OnDisable() => GestureSystem.Active?.Unregister(this);

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        registered = false;
        warned = false;
        ResetState();
    }

    internal GameObject? PickAt(Vector2 screenPoint) => Picking.Pick(screenPoint, excludedLayers, thickness);

    internal static float Now => Time.unscaledTime;

    /// <summary>Calls the handler on every component of the object that has it; a missing handler is logged once.</summary>
    internal void Deliver(object record)
    {
        if (!isActiveAndEnabled) return;
        var list = gameObject.components;
        int called = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            var m = c.typeInfo.GetMethod(handler);
            if (m is null || !m.Accepts(record)) continue;
            called++;
            try { m.Invoke(c, record); }
            catch (Exception e) { Runtime.ReportException(e, $"{c.GetType().Name}.{handler}"); }
        }
        if (called == 0 && !warned)
        {
            warned = true;
            Log.Warn($"{GetType().Name} on '{gameObject.name}': nothing there answers {handler}");
        }
    }
}
