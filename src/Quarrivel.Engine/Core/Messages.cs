using System.Collections.Concurrent;
using System.Reflection;

namespace Quarrivel.Engine;

/// <summary>
/// Calls by method name ("Pause", "Teleport", "Reteleport" ...). Lookups are cached per component type,
/// method name and argument type, so a repeated message costs a dictionary lookup and the call.
/// </summary>
internal static class Messages
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();
    [ThreadStatic] static object?[]? _oneArg;

    static MethodInfo? Lookup(Type type, string name, Type? argType)
    {
        return Cache.GetOrAdd((type, name, argType), static key =>
        {
            var (t, n, a) = key;
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var m in cur.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (a == null && ps.Length == 0) return m;
                    if (a != null && ps.Length == 1 && (ps[0].ParameterType.IsAssignableFrom(a)
                        || (a == typeof(NullArgument) && !ps[0].ParameterType.IsValueType))) return m;
                }
            }
            // A one-argument message may still reach a method without parameters.
            if (a != null)
                for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
                    foreach (var m in cur.GetMethods(Flags | BindingFlags.DeclaredOnly))
                        if (m.Name == n && !m.IsGenericMethodDefinition && m.GetParameters().Length == 0) return m;
            return null;
        });
    }

    sealed class NullArgument { }

    internal static bool Send(SceneObject target, string method, object? argument, bool hasArgument, bool requireReceiver)
    {
        bool any = false;
        if (target.ActiveInHierarchy && !target.IsDestroyed)
        {
            Type? argType = hasArgument ? argument?.GetType() ?? typeof(NullArgument) : null;
            var comps = target.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed) continue;
                var m = Lookup(c.GetType(), method, argType);
                if (m == null) continue;
                any = true;
                Call(c, m, hasArgument, argument);
            }
        }
        if (!any && requireReceiver)
            Log.Error($"message \"{method}\" sent to \"{target.Name}\" has no receiver");
        return any;
    }

    /// <summary>A delayed call: the named method without arguments on one component.</summary>
    internal static void Invoke(Component c, string method)
    {
        var m = Lookup(c.GetType(), method, null);
        if (m == null) { Log.Error($"delayed call \"{method}\" has no method on {c.GetType().Name}"); return; }
        Call(c, m, false, null);
    }

    static void Call(Component c, MethodInfo m, bool hasArgument, object? argument)
    {
        try
        {
            if (hasArgument && m.GetParameters().Length == 1)
            {
                var args = _oneArg ??= new object?[1];
                args[0] = argument;
                m.Invoke(c, args);
                args[0] = null;
            }
            else m.Invoke(c, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Exception(e.InnerException, c.GetType().Name + "." + m.Name);
        }
    }
}
