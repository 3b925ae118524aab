using System.Numerics;
using System.Reflection;

namespace ContentBuilder;

/// <summary>
/// The component kinds a template may name. Kinds of the assemblies the builder is linked with (the
/// engine and the framework) are found by reflection, so their fields can be checked too; the game's own
/// kinds come from the list in game-references.json until the builder can load the game's assembly.
/// </summary>
public sealed class ComponentKinds
{
    private readonly Dictionary<string, Type> _reflected = new(StringComparer.Ordinal);
    private readonly HashSet<string> _listed = new(StringComparer.Ordinal);

    public ComponentKinds(IEnumerable<string> listedKinds)
    {
        foreach (var asm in new[] { typeof(Engine.Component).Assembly, typeof(GameLib.Data.DataManager).Assembly })
        {
            foreach (var t in asm.GetTypes())
            {
                if (!typeof(Engine.Component).IsAssignableFrom(t) || t.IsAbstract || t.ContainsGenericParameters) continue;
                if (t == typeof(Engine.Transform) || (t.IsNested && !t.IsNestedPublic)) continue;
                if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) continue;
                _reflected.TryAdd(t.Name, t);
            }
        }
        foreach (string k in listedKinds) _listed.Add(k);
    }

    public bool IsKnown(string name) => _reflected.ContainsKey(name) || _listed.Contains(name);

    /// <summary>The class of a kind whose fields can be checked, or null for a kind known only by name.</summary>
    public Type? TypeOf(string name) => _reflected.GetValueOrDefault(name);

    /// <summary>The settable member named <paramref name="field"/> (public field or property with a setter) and its type.</summary>
    public static Type? MemberType(Type kind, string field)
    {
        var f = kind.GetField(field, BindingFlags.Public | BindingFlags.Instance);
        if (f is not null && !f.IsInitOnly) return f.FieldType;
        var p = kind.GetProperty(field, BindingFlags.Public | BindingFlags.Instance);
        if (p is not null && p.SetMethod is { IsPublic: true }) return p.PropertyType;
        return null;
    }

    /// <summary>How a template value of this member type must be written, or null when any JSON value is accepted.</summary>
    public static ValueShape ShapeOf(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool)) return ValueShape.Boolean;
        if (type == typeof(string)) return ValueShape.String;
        if (type.IsEnum) return ValueShape.Enum;
        if (type.IsPrimitive || type == typeof(decimal)) return ValueShape.Number;
        if (type == typeof(Engine.Color)) return ValueShape.Colour;
        if (type == typeof(Vector2)) return ValueShape.Vector2;
        if (type == typeof(Vector3) || type == typeof(Quaternion)) return ValueShape.Vector3;
        if (type == typeof(Vector4)) return ValueShape.Vector4;
        if (typeof(Engine.Object).IsAssignableFrom(type)) return ValueShape.Reference;
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))) return ValueShape.List;
        if (type.IsClass) return ValueShape.Asset;
        return ValueShape.Any;
    }

    public static Type? ElementType(Type listType) =>
        listType.IsArray ? listType.GetElementType() : listType.GetGenericArguments().FirstOrDefault();
}

public enum ValueShape { Any, Boolean, String, Enum, Number, Colour, Vector2, Vector3, Vector4, Reference, Asset, List }
