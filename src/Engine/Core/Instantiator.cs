using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zibworks.Engine.Core;

/// <summary>
/// Deep copy of an object tree. Every field that refers to an object or component inside the
/// original tree is pointed at its copy; references outside the tree (assets, other objects) stay.
/// Lists, arrays, dictionaries and hash sets are copied; [Serializable] classes, records and structs are
/// copied member by member; event subscriptions are not copied.
/// </summary>
internal static class Instantiator
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    private static readonly Dictionary<Type, bool> plainCache = new();

    internal static SceneObject Copy(SceneObject original, Transform parent, bool keepWorldPose) =>
        Copy(original, parent, keepWorldPose, null, out _);

    internal static SceneObject Copy(SceneObject original, Transform parent, bool keepWorldPose,
        Component wanted, out Component wantedCopy, Vector3? position = null, Quaternion? rotation = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Build the copy inactive-in-hierarchy so no hook runs before the fields are in place.
        var holder = new SceneObject("copy", null, false, Scene.Templates);
        var copy = CopyTree(original, holder.Transform, map);
        var copies = new List<Component>();
        foreach (var pair in map)
            if (pair.Value is Component c && c is not Transform) copies.Add(c);
        foreach (var c in copies) Remap(c, map);

        copy.DetachFromParentOrScene();
        copy.Transform.parent = null;
        if (parent != null)
        {
            copy.Transform.parent = parent;
            parent.children.Add(copy.Transform);
        }
        else copy.AttachToScene(SceneManager.TargetScene);
        copy.Transform.InvalidateMoved();

        if (keepWorldPose)
        {
            copy.Transform.Rotation = original.Transform.Rotation;
            var ws = original.Transform.LossyScale;
            var ps = parent?.LossyScale ?? Vector3.One;
            copy.Transform.LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            copy.Transform.Position = original.Transform.Position;
        }
        // The pose is in place before Awake, which often records where the object starts.
        if (rotation is { } r) copy.Transform.Rotation = r;
        if (position is { } p) copy.Transform.Position = p;
        if (copy.ActiveInHierarchy) copy.ActivateLoaded();
        wantedCopy = wanted != null && map.TryGetValue(wanted, out var w) ? (Component)w : null;
        return copy;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static SceneObject CopyTree(SceneObject src, Transform parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, parent, src.Transform is RectTransform)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = c.CloneRaw();
            cc.SceneObject = dst;
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.children) CopyTree(child.SceneObject, dst.Transform, map);
        return dst;
    }

    private static void Remap(object target, Dictionary<object, object> map)
    {
        foreach (var f in Fields(target.GetType()))
        {
            var value = f.GetValue(target);
            if (value == null) continue;
            f.SetValue(target, CopyValue(value, f.FieldType, map, 0));
        }
    }

    private static object CopyValue(object value, Type declared, Dictionary<object, object> map, int depth)
    {
        if (value == null) return null;
        if (value is SceneObject || value is Component)
            return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is Delegate) return null;
        if (value is IFreshCopy fresh) return fresh.NewForCopy();
        if (value is string) return value;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (depth > 16) return value;
        if (value is Array arr)
        {
            var et = type.GetElementType();
            // Plain elements (numbers, vectors, colours) hold no reference: a flat copy is a deep one.
            if (et == typeof(string) || IsPlain(et) || arr.Rank != 1) return arr.Clone();
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type);
                var et = type.GetGenericArguments()[0];
                foreach (var item in (IList)value) list.Add(CopyValue(item, et, map, depth + 1));
                return list;
            }
            // Copied too, so that two copies never share one mutable table.
            if (def == typeof(Dictionary<,>))
            {
                var args = type.GetGenericArguments();
                var dict = (IDictionary)Activator.CreateInstance(type, type.GetProperty("Comparer").GetValue(value));
                foreach (DictionaryEntry e in (IDictionary)value)
                    dict[CopyValue(e.Key, args[0], map, depth + 1)] = CopyValue(e.Value, args[1], map, depth + 1);
                return dict;
            }
            if (def == typeof(HashSet<>))
            {
                var et = type.GetGenericArguments()[0];
                var set = Activator.CreateInstance(type, type.GetProperty("Comparer").GetValue(value));
                var add = type.GetMethod("Add");
                foreach (var item in (IEnumerable)value) add.Invoke(set, new[] { CopyValue(item, et, map, depth + 1) });
                return set;
            }
        }
        if (type.IsValueType)
        {
            if (IsPlain(type) || !type.IsDefined(typeof(SerializableAttribute), false)) return value;
            var boxed = value; // already a boxed copy
            foreach (var f in Fields(type)) f.SetValue(boxed, CopyValue(f.GetValue(boxed), f.FieldType, map, depth + 1));
            return boxed;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            if (map.TryGetValue(value, out var seen)) return seen;
            // Positional records have no parameterless constructor; every field is copied below either way.
            var copy = type.GetConstructor(Type.EmptyTypes) != null
                ? Activator.CreateInstance(type)
                : RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            foreach (var f in Fields(type)) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
            return copy;
        }
        return value;
    }

    /// <summary>A value type with no reference anywhere inside (numbers, vectors, colours).</summary>
    private static bool IsPlain(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return true;
        if (!t.IsValueType) return false;
        lock (plainCache)
        {
            if (plainCache.TryGetValue(t, out var plain)) return plain;
            plainCache[t] = false; // a struct cannot hold itself; this only guards odd recursion
            plain = true;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!IsPlain(f.FieldType)) { plain = false; break; }
            plainCache[t] = plain;
            return plain;
        }
    }

    private static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(object); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsLiteral) list.Add(f);
            fields = list.ToArray();
            fieldCache[t] = fields;
            return fields;
        }
    }
}

/// <summary>
/// A value that a copy of its component must not share (a list of listeners, for one): the copy gets
/// the new, empty one this returns instead.
/// </summary>
public interface IFreshCopy
{
    object NewForCopy();
}
