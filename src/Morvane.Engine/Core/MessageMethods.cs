using System.Collections.Concurrent;
using System.Reflection;

namespace Morvane.Engine;

/// <summary>The methods <see cref="GameObject.SendMessage"/> calls, looked up once per component type, name and argument type.</summary>
static class MessageMethods
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static readonly ConcurrentDictionary<(Type Component, string Name, Type? Argument), MethodInfo?> s_cache = new();

    public static MethodInfo? Find(Type component, string name, object? value) =>
        s_cache.GetOrAdd((component, name, value?.GetType()), static key => Lookup(key.Component, key.Name, key.Argument));

    static MethodInfo? Lookup(Type component, string name, Type? argument)
    {
        MethodInfo? none = null;
        // Private methods of a base class are not listed with the derived type, so each level is asked.
        for (var t = component; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && Takes(ps[0].ParameterType, argument)) return m;
                if (ps.Length == 0) none ??= m;
            }
        }
        return none;
    }

    static bool Takes(Type parameter, Type? argument) =>
        argument is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsAssignableFrom(argument);
}
