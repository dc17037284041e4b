/*
 * Builds a live copy of a template subtree in two passes joined by one map from each source
 * object, transform and component to its clone. CloneTree makes the whole hierarchy with shallow
 * component copies and fills the map; only then does Remap rewrite component fields through it,
 * since a field may point at something later in the tree. OnCloned hooks and activation come last,
 * so they meet finished references.
 */
using System.Collections;
using System.Reflection;

namespace Quarrivel.Engine;

/// <summary>
/// Template cloning: copies a subtree, its components and their fields. References to objects,
/// transforms and components inside the template are pointed at their clones; arrays, lists and
/// curves are copied so clones never share them; everything else is copied as it is.
/// </summary>
internal static class Cloning
{
    /// <summary>
    /// Shared by all clone calls, so it is read and written only under its own lock.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static SceneObject Clone(SceneObject template, Transform? parent, (Vector3, Quaternion)? pose)
    {
        // Keys compare by identity, so a type that overrides Equals cannot be matched to another
        // object's clone.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var engine = parent?.SceneObject.Runtime ?? Runtime.Current ?? template.Runtime;
        var root = CloneTree(template, parent, map, engine, isRoot: true);
        // Set before activation; without a pose the root keeps the template's local values under
        // its new parent.
        if (pose is { } p) root.Transform.SetPositionAndRotation(p.Item1, p.Item2);

        // Remap component fields, then bring the clones to life in hierarchy order.
        var pairs = new List<(Component src, Component dst)>();
        foreach (var kv in map) if (kv.Key is Component s) pairs.Add((s, (Component)kv.Value));
        foreach (var (_, dst) in pairs) Remap(dst, map);
        // A separate loop, so a hook that looks at another cloned component finds its fields
        // already remapped.
        foreach (var (_, dst) in pairs) dst.OnCloned();
        engine.ActivateClone(root);
        return root;
    }

    static SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<object, object> map, Runtime engine, bool isRoot)
    {
        var dst = SceneObject.CreateForClone(engine, src.Name, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.Destroyed) continue;
            var cc = c.CloneRaw();
            dst.AddClonedComponent(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
            CloneTree(child.SceneObject, dst.Transform, map, engine, isRoot: false);
        return dst;
    }

    /// <summary>
    /// GetFields omits private fields of base types, so each level is asked for its own. The walk
    /// stops below Component, whose attachment and lifecycle state CloneRaw has already reset.
    /// </summary>
    static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
                list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            if (f.IsInitOnly) continue;
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = RemapValue(v, map);
            // Values needing no change, boxed structs included, come back as the same reference
            // and are not written.
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    /// <summary>
    /// Recurses through containers: a List of arrays of components gets a new list, new arrays and
    /// remapped elements. An object outside the template is not in the map and stays shared.
    /// </summary>
    static object RemapValue(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            // For value-type elements, such as in an int[], Clone has already copied the contents.
            if (!arr.GetType().GetElementType()!.IsValueType)
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null) copy.SetValue(RemapValue(e, map), i);
                }
            return copy;
        }
        if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
            foreach (var e in list) copy.Add(e == null ? null : RemapValue(e, map));
            return copy;
        }
        // Curves are re-keyed at run time (the hammer's presets); a clone must not re-key its template's.
        if (v is Curve curve) return curve.Clone();
        return v;
    }
}
