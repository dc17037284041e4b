using System.Collections.Concurrent;
using System.Reflection;

namespace Quarrivel.Engine;

/// <summary>
/// Calls by method name ("Pause", "Teleport", "Reteleport" ...). Lookups are cached per component type,
/// method name and argument type, and a method returning nothing is bound to a delegate, so a repeated
/// message costs a dictionary lookup and the call, and allocates nothing (a value-type argument is
/// boxed by the sender). <see cref="Prepare"/> does the lookup ahead, for messages sent mid-game.
/// </summary>
internal static class Messages
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string, Type?), Target?> Cache = new();
    [ThreadStatic] static object?[]? _oneArg;

    /// <summary>A found method, and a bound call when it returns nothing (reflection's invoke allocates as it warms up).</summary>
    sealed class Target(MethodInfo method)
    {
        public readonly MethodInfo Method = method;
        public readonly int Parameters = method.GetParameters().Length;
        public Action<Component>? Call0;
        public Action<Component, object?>? Call1;
    }

    static readonly MethodInfo BindNone = typeof(Messages).GetMethod(nameof(Bind0), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo BindOne = typeof(Messages).GetMethod(nameof(Bind1), BindingFlags.NonPublic | BindingFlags.Static)!;

    static Action<Component> Bind0<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return c => d(System.Runtime.CompilerServices.Unsafe.As<T>(c));
    }

    static Action<Component, object?> Bind1<T, TArg>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        return (c, a) => d(System.Runtime.CompilerServices.Unsafe.As<T>(c), (TArg)a!);
    }

    static Target? Lookup(Type type, string name, Type? argType)
    {
        return Cache.GetOrAdd((type, name, argType), static key =>
        {
            var m = Find(key.Item1, key.Item2, key.Item3);
            if (m == null) return null;
            var t = new Target(m);
            var declaring = m.DeclaringType;
            if (m.ReturnType == typeof(void) && declaring is { IsClass: true, ContainsGenericParameters: false })
            {
                try
                {
                    var ps = m.GetParameters();
                    if (ps.Length == 0) t.Call0 = (Action<Component>)BindNone.MakeGenericMethod(declaring).Invoke(null, [m])!;
                    else if (!ps[0].ParameterType.IsByRef && !ps[0].ParameterType.IsPointer)
                        t.Call1 = (Action<Component, object?>)BindOne.MakeGenericMethod(declaring, ps[0].ParameterType).Invoke(null, [m])!;
                }
                catch (ArgumentException) { } // not bindable (an unusual signature): reflection calls it
            }
            return t;
        });
    }

    static MethodInfo? Find(Type t, string n, Type? a)
    {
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
    }

    sealed class NullArgument { }

    /// <summary>Looks up what a message would call on each of an object's components, so sending it later finds it cached.</summary>
    internal static void Prepare(SceneObject target, string method, Type? argType)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++) Lookup(comps[i].GetType(), method, argType);
    }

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

    static void Call(Component c, Target target, bool hasArgument, object? argument)
    {
        var m = target.Method;
        try
        {
            if (target.Parameters == 0 && target.Call0 != null) target.Call0(c);
            else if (hasArgument && target.Parameters == 1 && target.Call1 != null) target.Call1(c, argument);
            else if (hasArgument && target.Parameters == 1)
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
        catch (Exception e) when (target.Call0 != null || target.Call1 != null)
        {
            Log.Exception(e, c.GetType().Name + "." + m.Name);
        }
    }
}
