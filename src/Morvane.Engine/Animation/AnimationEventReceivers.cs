using System.Reflection;

namespace Morvane.Engine;

/// <summary>
/// Delivers a clip's events by name: every live component of the object with a public method of the event's name
/// that takes nothing, or one <see cref="AnimationEvent"/>, string, float, int or engine object, gets the call.
/// </summary>
internal static class AnimationEventReceivers
{
    enum Takes { Event, String, Float, Int, Object, Nothing }

    sealed record Receiver(MethodInfo Method, Takes Takes, Type? ObjectType);

    static readonly Dictionary<(Type, string), Receiver?> s_cache = new();

    /// <summary>Calls the event's method on the components of <paramref name="go"/>; false when none has it.</summary>
    public static bool Send(GameObject go, AnimationEvent e)
    {
        bool any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed || c is Transform) continue;
            if (Find(c.GetType(), e.FunctionName) is not { } r) continue;
            any = true;
            object?[]? args = r.Takes switch
            {
                Takes.Event => [e],
                Takes.String => [e.StringParameter],
                Takes.Float => [e.FloatParameter],
                Takes.Int => [e.IntParameter],
                Takes.Object => [r.ObjectType!.IsInstanceOfType(e.ObjectReferenceParameter) ? e.ObjectReferenceParameter : null],
                _ => null,
            };
            try { r.Method.Invoke(c, args); }
            catch (TargetInvocationException t) { EngineLog.Exception(t.InnerException ?? t, c); }
        }
        return any;
    }

    static Receiver? Find(Type type, string name)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue((type, name), out var r)) return r;
            r = null;
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                Receiver? candidate = ps.Length switch
                {
                    0 => new Receiver(m, Takes.Nothing, null),
                    1 when !ps[0].ParameterType.IsByRef => Of(m, ps[0].ParameterType),
                    _ => null,
                };
                // One method per object: the richest parameter wins when the name is overloaded.
                if (candidate is not null && (r is null || candidate.Takes < r.Takes)) r = candidate;
            }
            s_cache[(type, name)] = r;
            return r;
        }
    }

    static Receiver? Of(MethodInfo m, Type p)
    {
        if (p == typeof(AnimationEvent)) return new Receiver(m, Takes.Event, null);
        if (p == typeof(string)) return new Receiver(m, Takes.String, null);
        if (p == typeof(float)) return new Receiver(m, Takes.Float, null);
        if (p == typeof(int)) return new Receiver(m, Takes.Int, null);
        if (p == typeof(object) || typeof(EngineObject).IsAssignableFrom(p)) return new Receiver(m, Takes.Object, p);
        return null;
    }
}
