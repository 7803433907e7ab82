/*
 * Duplicates a scene object with its child objects and components, and points references inside
 * the copy at the copy. Clone first builds the new hierarchy under an inactive root, while
 * CopyObject and CopyTree note each original and its counterpart in a shared map. Only then does
 * CopyFields fill the components, because a field may refer to an object met later in the walk;
 * Remap looks such references up in the map. ICloneAware components finish their copies next, and
 * placing and activating the root come last.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace StuntCycle.Engine;

/// <summary>Marks a component field that must not be copied when its object is cloned (run-time handles, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }

/// <summary>Components that need to finish their own copy (engine handles, derived data) implement this.</summary>
public interface ICloneAware
{
    /// <summary>Called on the copy after its fields were copied and remapped, before it is created.</summary>
    void OnCloned(Component source);
}

internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, (Vector3 Pos, Quaternion Rot)? pose)
    {
        // Keyed by identity, so a type that overrides Equals cannot make two originals share one
        // copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = new SceneObject(original.Name + "(Clone)");
        root.SetActive(false); // nothing runs until the whole copy is wired
        CopyObject(original, root, map);
        var pairs = new List<(Component Src, Component Dst)>();
        CopyTree(original, root, map, pairs);
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        // A separate pass, so OnCloned can rely on the fields of all the copied components, not
        // just its own.
        foreach (var (src, dst) in pairs) if (dst is ICloneAware aware) aware.OnCloned(src);

        if (parent != null) root.Transform.SetParent(parent, false);
        if (pose is { } p)
        {
            root.Transform.Position = p.Pos;
            root.Transform.Rotation = p.Rot;
        }
        else if (parent == null)
        {
            // CopyObject gave the root its local pose, which means something else without the
            // original's parent, so the world pose replaces it: local x 1 under an unrotated,
            // unscaled parent at x 10 becomes 11.
            root.Transform.LocalPosition = original.Transform.Position;
            root.Transform.LocalRotation = original.Transform.Rotation;
            root.Transform.LocalScale = original.Transform.LossyScale;
        }
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private static void CopyObject(SceneObject src, SceneObject dst, Dictionary<object, object> map)
    {
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
    }

    private static void CopyTree(SceneObject src, SceneObject dst, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        foreach (var c in src.ComponentList)
        {
            if (c.Destroyed) continue;
            // Needs a parameterless constructor, which may be private. Its field initialisers run
            // here, before CopyFields overwrites the fields it copies.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            map[c] = copy;
            pairs.Add((c, copy));
            dst.AddComponent(copy); // the copy is inactive, so nothing is created yet
        }
        foreach (var child in src.Transform.ChildList)
        {
            var cs = child.SceneObject;
            var cd = new SceneObject(cs.Name, dst.Transform);
            cd.SetActive(cs.ActiveSelf);
            CopyObject(cs, cd, map);
            CopyTree(cs, cd, map, pairs);
        }
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType()))
        {
            if (src is Behaviour && dst is Behaviour && f.Name == "_enabled") continue;
            f.SetValue(dst, Remap(f.GetValue(src), map));
        }
        // Going through the property lets its setter refresh the lifecycle if the copy belongs to
        // an engine.
        if (src is Behaviour sb && dst is Behaviour db) db.Enabled = sb.Enabled;
    }

    /// <summary>
    /// Anything inside the cloned hierarchy maps to its copy, while references to outside objects
    /// are kept. Arrays and lists get a new container, so adding or replacing elements in the copy
    /// leaves the original alone; other objects, such as a dictionary, stay shared.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var m) ? m : value;
            case Array arr when IsRefElement(arr.GetType().GetElementType()!):
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            // A shallow clone: numbers and structs are duplicated, other reference elements stay
            // shared.
            case Array arr2: return arr2.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }

    private static bool IsRefElement(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || t == typeof(object);

    /// <summary>Instance fields declared below Component/Behaviour, minus [NotCloned] ones.</summary>
    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Climbs type by type because GetFields does not return a base class's private fields.
            // Stopping at Behaviour and Component keeps the copy's own owner and lifecycle flags.
            // Readonly fields are skipped and keep what the copy's constructor gave them.
            for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.GetCustomAttribute<NotClonedAttribute>() == null && !f.IsInitOnly) list.Add(f);
            var arr = list.ToArray();
            FieldCache[t] = arr;
            return arr;
        }
    }
}
