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
            parent.SceneObject.ForgetHoldings();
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
            dst.canvasParts = 0;
            dst.ForgetHoldings();
            map[c] = cc;
        }
        foreach (var child in src.Transform.children) CopyTree(child.SceneObject, dst.Transform, map);
        return dst;
    }

    private static void Remap(object target, Dictionary<object, object> map)
    {
        // The raw clone already holds every field; only those that may point into the tree or need a copy of their own are visited.
        foreach (var f in WorkFields(target.GetType()))
        {
            var value = f.GetValue(target);
            if (value == null) continue;
            f.SetValue(target, CopyValue(value, f.FieldType, map, 0));
        }
    }

    /// <summary>How a value of a runtime type is copied.</summary>
    private enum Kind { Keep, Reference, Delegate, Fresh, FlatArray, DeepArray, FlatList, DeepList, Dictionary, HashSet, Struct, Class }

    private sealed class Plan
    {
        public Kind Kind;
        public Type Element;
        public ConstructorInfo Constructor;
        public PropertyInfo Comparer;
        public MethodInfo Add;
    }

    private static readonly Dictionary<Type, Plan> plans = new();
    private static readonly Dictionary<Type, FieldInfo[]> workFieldCache = new();

    private static Plan PlanFor(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            plan = MakePlan(type);
            plans[type] = plan;
            return plan;
        }
    }

    private static Plan MakePlan(Type type)
    {
        var plan = new Plan { Kind = Kind.Keep };
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)) plan.Kind = Kind.Reference;
        else if (typeof(Delegate).IsAssignableFrom(type)) plan.Kind = Kind.Delegate;
        else if (typeof(IFreshCopy).IsAssignableFrom(type)) plan.Kind = Kind.Fresh;
        else if (type == typeof(string) || type.IsPrimitive || type.IsEnum) plan.Kind = Kind.Keep;
        else if (type.IsArray)
        {
            plan.Element = type.GetElementType();
            // Plain elements (numbers, vectors, colours) hold no reference: a flat copy is a deep one.
            plan.Kind = plan.Element == typeof(string) || IsPlain(plan.Element) || type.GetArrayRank() != 1 ? Kind.FlatArray : Kind.DeepArray;
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            plan.Element = type.GetGenericArguments()[0];
            if (plan.Element == typeof(string) || IsPlain(plan.Element))
            {
                plan.Kind = Kind.FlatList;
                plan.Constructor = type.GetConstructor(new[] { typeof(IEnumerable<>).MakeGenericType(plan.Element) });
            }
            else plan.Kind = Kind.DeepList;
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            plan.Kind = Kind.Dictionary;
            plan.Comparer = type.GetProperty("Comparer");
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>))
        {
            plan.Kind = Kind.HashSet;
            plan.Element = type.GetGenericArguments()[0];
            plan.Comparer = type.GetProperty("Comparer");
            plan.Add = type.GetMethod("Add");
        }
        else if (type.IsValueType)
            plan.Kind = IsPlain(type) || !type.IsDefined(typeof(SerializableAttribute), false) ? Kind.Keep : Kind.Struct;
        else if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            plan.Kind = Kind.Class;
            // Positional records have no parameterless constructor; every field is copied either way.
            plan.Constructor = type.GetConstructor(Type.EmptyTypes);
        }
        return plan;
    }

    /// <summary>
    /// The fields of a type whose values a copy may have to change: a field whose declared type fixes its
    /// runtime type (sealed, or a value type) and is kept as it is needs no visit.
    /// </summary>
    private static FieldInfo[] WorkFields(Type t)
    {
        lock (workFieldCache)
        {
            if (workFieldCache.TryGetValue(t, out var fields)) return fields;
        }
        var list = new List<FieldInfo>();
        foreach (var f in Fields(t))
        {
            // A boxed nullable is its underlying value.
            var ft = Nullable.GetUnderlyingType(f.FieldType) ?? f.FieldType;
            bool exact = ft.IsValueType || ft.IsSealed;
            if (exact && !ft.IsArray && PlanFor(ft).Kind == Kind.Keep) continue;
            list.Add(f);
        }
        var result = list.ToArray();
        lock (workFieldCache) workFieldCache[t] = result;
        return result;
    }

    private static object CopyValue(object value, Type declared, Dictionary<object, object> map, int depth)
    {
        if (value == null) return null;
        var type = value.GetType();
        var plan = PlanFor(type);
        switch (plan.Kind)
        {
            case Kind.Keep: return value;
            case Kind.Reference: return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Kind.Delegate: return null;
            case Kind.Fresh: return ((IFreshCopy)value).NewForCopy();
        }
        if (depth > 16) return value;
        switch (plan.Kind)
        {
            case Kind.FlatArray:
                return ((Array)value).Clone();
            case Kind.DeepArray:
            {
                var arr = (Array)value;
                var copy = Array.CreateInstance(plan.Element, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), plan.Element, map, depth + 1), i);
                return copy;
            }
            case Kind.FlatList:
                return plan.Constructor.Invoke(new[] { value });
            case Kind.DeepList:
            {
                var source = (IList)value;
                var list = (IList)Activator.CreateInstance(type);
                for (int i = 0; i < source.Count; i++) list.Add(CopyValue(source[i], plan.Element, map, depth + 1));
                return list;
            }
            case Kind.Dictionary:
            {
                // Copied too, so that two copies never share one mutable table.
                var args = type.GetGenericArguments();
                var dict = (IDictionary)Activator.CreateInstance(type, plan.Comparer.GetValue(value));
                foreach (DictionaryEntry e in (IDictionary)value)
                    dict[CopyValue(e.Key, args[0], map, depth + 1)] = CopyValue(e.Value, args[1], map, depth + 1);
                return dict;
            }
            case Kind.HashSet:
            {
                var set = Activator.CreateInstance(type, plan.Comparer.GetValue(value));
                foreach (var item in (IEnumerable)value) plan.Add.Invoke(set, new[] { CopyValue(item, plan.Element, map, depth + 1) });
                return set;
            }
            case Kind.Struct:
            {
                var boxed = value; // already a boxed copy
                foreach (var f in WorkFields(type)) f.SetValue(boxed, CopyValue(f.GetValue(boxed), f.FieldType, map, depth + 1));
                return boxed;
            }
            case Kind.Class:
            {
                if (map.TryGetValue(value, out var seen)) return seen;
                var copy = plan.Constructor != null ? plan.Constructor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
                map[value] = copy;
                foreach (var f in Fields(type)) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
                return copy;
            }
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
