using System.Reflection;

namespace Breadwinner.Engine;

/// <summary>Component types that scene files may name, by their simple class name.</summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> assemblies = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    public static void Register(Assembly assembly)
    {
        lock (byName)
        {
            if (!assemblies.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform) || t == typeof(RectTransform)) continue;
                // Game types win over engine types of the same name.
                if (!byName.ContainsKey(t.Name) || t.Assembly != typeof(Component).Assembly) byName[t.Name] = t;
            }
        }
    }

    public static Type? Find(string name)
    {
        lock (byName) return byName.TryGetValue(name, out var t) ? t : null;
    }
}
