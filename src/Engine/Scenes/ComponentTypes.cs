using System.Reflection;

namespace Breadwinner.Engine;

/// <summary>Component types that scene files may name, by their simple class name.</summary>
public static class ComponentTypes
{
    // Copied on write: lookups happen for every component of every loaded file and take no lock.
    static volatile Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> assemblies = new();
    static readonly object gate = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly)) return;
            var next = new Dictionary<string, Type>(byName, StringComparer.Ordinal);
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform) || t == typeof(RectTransform)) continue;
                // Game types win over engine types of the same name.
                if (!next.ContainsKey(t.Name) || t.Assembly != typeof(Component).Assembly) next[t.Name] = t;
            }
            byName = next;
        }
    }

    public static Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;
}
