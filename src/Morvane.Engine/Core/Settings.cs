using System.Collections;
using System.Reflection;

namespace Morvane.Engine;

/// <summary>Keeps a public read/write property out of clones and scene files.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NotSettingAttribute : Attribute { }

/// <summary>Marks a non-public property as a setting (copied by clones, written to scene files).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SettingAttribute : Attribute { }

/// <summary>One setting of a component type: a property that clones copy and scene files store.</summary>
public sealed class SettingProperty
{
    internal SettingProperty(PropertyInfo p) { Property = p; }
    public PropertyInfo Property { get; }
    public string Name => Property.Name;
    public Type Type => Property.PropertyType;
    public object? Get(object target) => Property.GetValue(target);
    public void Set(object target, object? value) => Property.SetValue(target, value);
}

/// <summary>The settings of component and data types, base class first, in declaration order.</summary>
public static class Settings
{
    static readonly Dictionary<Type, SettingProperty[]> s_cache = new();

    public static IReadOnlyList<SettingProperty> For(Type type)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var props)) return props;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
                chain.Add(t);
            chain.Reverse();
            var list = new List<SettingProperty>();
            foreach (var t in chain)
            {
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (p.GetIndexParameters().Length > 0 || !p.CanRead || !p.CanWrite) continue;
                    if (p.IsDefined(typeof(NotSettingAttribute), true)) continue;
                    bool isPublic = p.GetMethod!.IsPublic && p.SetMethod!.IsPublic;
                    if (!isPublic && !p.IsDefined(typeof(SettingAttribute), true)) continue;
                    if (p.GetMethod!.IsVirtual && p.GetMethod.GetBaseDefinition() != p.GetMethod) continue; // listed at its base
                    if (!IsSupported(p.PropertyType)) continue;
                    list.Add(new SettingProperty(p));
                }
            }
            props = list.ToArray();
            s_cache[type] = props;
            return props;
        }
    }

    /// <summary>Values, engine references, lists and arrays of those, and plain data classes.</summary>
    public static bool IsSupported(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (t.IsValueType) return t.Namespace is "System.Numerics" || t.Assembly == typeof(Settings).Assembly;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (ElementType(t) is { } e) return IsSupported(e);
        return IsDataClass(t);
    }

    internal static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>A class with a public parameterless constructor whose read/write properties are its state.</summary>
    public static bool IsDataClass(Type t) =>
        t.IsClass && !t.IsAbstract && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) is not null
        && (t.Assembly == typeof(Settings).Assembly || t.IsDefined(typeof(SerializableAttribute), false));

    /// <summary>Copies a value for a clone: engine references pass through <paramref name="map"/>, collections and data classes are copied.</summary>
    internal static object? CopyValue(object? value, Type declared, Func<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map(eo);
        }
        var t = value.GetType();
        if (t.IsValueType) return value;
        if (t.IsArray)
        {
            var src = (Array)value;
            var et = t.GetElementType()!;
            var dst = Array.CreateInstance(et, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), et, map), i);
            return dst;
        }
        if (ElementType(t) is { } elem)
        {
            var src = (IList)value;
            var dst = (IList)Activator.CreateInstance(t)!;
            foreach (var item in src) dst.Add(CopyValue(item, elem, map));
            return dst;
        }
        if (IsDataClass(t))
        {
            var copy = Activator.CreateInstance(t)!;
            foreach (var p in For(t)) p.Set(copy, CopyValue(p.Get(value), p.Type, map));
            return copy;
        }
        return value;
    }
}
