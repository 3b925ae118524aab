using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a scene object with its children and components (the windows clone their template rows).
/// What a component carries over: its public fields, and for the engine's own components also their
/// private fields (the state behind properties such as a text, a fill amount or a toggle's state). A
/// reference to an object or component inside the copied tree points at its copy; one outside it stays.
/// Public lists and arrays are copied element by element; everything else that is not plain data —
/// listener lists, callbacks, private collections, caches of the engine — starts fresh, as a newly made
/// component has it. The copy wakes up only after every field is set, like a template instance.
/// </summary>
internal static class Cloning
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!Object.IsAlive(original)) throw new InvalidOperationException($"cannot copy '{original.name}': it is destroyed");
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(original, null, map, pairs);
        bool active = original.activeSelf;
        root.transform.localPosition = original.transform.localPosition;
        root.transform.localRotation = original.transform.localRotation;
        root.transform.localScale = original.transform.localScale;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                root.transform.position = original.transform.position;
                root.transform.rotation = original.transform.rotation;
            }
            root.transform.SetParent(parent, worldPositionStays);
        }
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        // Rectangles were written field by field: lay the copy out afresh.
        UI.UILayout.Changed();
        if (active) root.SetActive(true);
        return root;
    }

    private static GameObject CopyTree(GameObject from, GameObject? parent, Dictionary<Object, Object> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(from.name) { HideInHierarchy = from.HideInHierarchy };
        // The copy's root stays off until every field is set, so nothing wakes up half-copied.
        if (parent is null) go.SetActive(false);
        if (parent is not null)
        {
            go.SetActive(from.activeSelf);
            go.transform.SetParent(parent.transform, worldPositionStays: false);
            go.transform.localPosition = from.transform.localPosition;
            go.transform.localRotation = from.transform.localRotation;
            go.transform.localScale = from.transform.localScale;
        }
        go.layer = from.layer;
        map[from] = go;
        map[from.transform] = go.transform;
        foreach (var c in from.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = go.AddComponent(c.GetType());
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in from.transform.Children.ToArray())
            CopyTree(child.gameObject, go, map, pairs);
        return go;
    }

    private static void CopyFields(Component from, Component to, Dictionary<Object, Object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            object? value = f.GetValue(from);
            if (!TryCopy(value, f.FieldType, f.IsPublic, map, out var copy)) continue;
            f.SetValue(to, copy);
        }
        if (from is Behaviour fb && to is Behaviour tb) tb.enabled = fb.enabled;
    }

    private static bool TryCopy(object? value, Type type, bool isPublic, Dictionary<Object, Object> map, out object? copy)
    {
        copy = value;
        if (value is null) return true;
        if (value is Object o)
        {
            copy = map.TryGetValue(o, out var mapped) ? mapped : o;
            return true;
        }
        if (type.IsValueType || value is string) return true;
        if (value is Delegate || IsWidgetEvent(type)) return false;
        if (value is Array array)
        {
            if (!isPublic) return false;
            var elem = array.GetType().GetElementType()!;
            var a = Array.CreateInstance(elem, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                if (!TryCopy(array.GetValue(i), elem, true, map, out var item)) return false;
                a.SetValue(item, i);
            }
            copy = a;
            return true;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (!isPublic) return false;
            var elem = type.GetGenericArguments()[0];
            var l = (IList)Activator.CreateInstance(type)!;
            foreach (var e in list)
            {
                if (!TryCopy(e, elem, true, map, out var item)) return false;
                l.Add(item);
            }
            copy = l;
            return true;
        }
        // Other collections are a component's own working state.
        if (value is IEnumerable) return false;
        // Assets, configuration records and other shared data are shared, as references.
        return true;
    }

    private static bool IsWidgetEvent(Type t)
    {
        for (var b = t; b is not null; b = b.BaseType)
            if (b.Namespace == "Engine.UI" && b.Name.StartsWith("WidgetEvent", StringComparison.Ordinal)) return true;
        return false;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            var engine = typeof(Object).Assembly;
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral) continue;
                    bool take = f.IsPublic || (t.Assembly == engine && f.IsPrivate);
                    if (take) list.Add(f);
                }
            }
            var result = list.ToArray();
            Fields[type] = result;
            return result;
        }
    }
}
