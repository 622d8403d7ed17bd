using System.Reflection;

namespace Morvane.Engine;

/// <summary>
/// Finds component types by the names scene files use: the full type name, or the short name when only one
/// registered type has it. The engine's own types are known from the start; layers above register their assemblies.
/// </summary>
public static class ComponentTypes
{
    static readonly object s_lock = new();
    static readonly List<Assembly> s_assemblies = new();
    static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Type>> s_byShortName = new(StringComparer.Ordinal);

    static ComponentTypes() => Register(typeof(ComponentTypes).Assembly);

    /// <summary>Makes every concrete component type of <paramref name="assembly"/> known to scene files. Registering twice is harmless.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            if (s_assemblies.Contains(assembly)) return;
            s_assemblies.Add(assembly);
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t is not null && IsLoadable(t)) Add(t);
        }
    }

    /// <summary>The name the writer uses for a type.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>The component type for a name, or null with the reason in <paramref name="problem"/>.</summary>
    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        lock (s_lock)
        {
            if (s_byFullName.TryGetValue(name, out var t)) return t;
            if (s_byShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                problem = $"the component type name \"{name}\" is ambiguous ({string.Join(", ", list.Select(NameOf).Order(StringComparer.Ordinal))}); use the full name";
                return null;
            }
        }
        problem = $"unknown component type \"{name}\" (is its assembly registered with ComponentTypes.Register?)";
        return null;
    }

    public static Type? Find(string name) => Find(name, out _);

    /// <summary>A data class by full name in the registered assemblies (for values whose type differs from the declared one).</summary>
    internal static Type? FindDataClass(string fullName)
    {
        lock (s_lock)
        {
            foreach (var a in s_assemblies)
                if (a.GetType(fullName, false) is { } t && Settings.IsDataClass(t)) return t;
        }
        return null;
    }

    static bool IsLoadable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !typeof(Transform).IsAssignableFrom(t)
        && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) is not null;

    static void Add(Type t)
    {
        s_byFullName[NameOf(t)] = t;
        if (!s_byShortName.TryGetValue(t.Name, out var list)) s_byShortName[t.Name] = list = new();
        if (!list.Contains(t)) list.Add(t);
    }
}
