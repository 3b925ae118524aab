using System.Numerics;
using System.Reflection;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The component kinds a template may name. The kinds of the engine, the framework and the game are
/// registered the way the game registers them (<see cref="ComponentRegistry"/>), so their fields are checked
/// too. The list in game-references.json names the kinds the game registers; a listed name that no class
/// carries is known by name only.
/// </summary>
public sealed class ComponentKinds
{
    private readonly HashSet<string> _listed = new(StringComparer.Ordinal);

    public ComponentKinds(IEnumerable<string> listedKinds)
    {
        // Registered on every build, not once per process: an engine reset in between forgets them.
        ComponentRegistry.RegisterAssembly(typeof(GameLib.GameFramework).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(GameLogic.Data.PBData).Assembly);
        foreach (string k in listedKinds) _listed.Add(k);
    }

    public bool IsKnown(string name) => ComponentRegistry.TryGet(name, out _) || _listed.Contains(name);

    /// <summary>The class of a kind whose fields can be checked, or null for a kind known only by name.</summary>
    public Type? TypeOf(string name) => ComponentRegistry.TryGet(name, out var t) ? t : null;

    /// <summary>The type of the public field or settable property the template loader would set, or null when there is none.</summary>
    public static Type? MemberType(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (f is not null) return f.IsInitOnly || f.IsLiteral ? null : f.FieldType;
            var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (p is not null) return p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 ? p.PropertyType : null;
        }
        return null;
    }

    public static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    public static bool IsWhole(Type t) => IsNumber(t) && t != typeof(float) && t != typeof(double) && t != typeof(decimal);

    public static int VectorSize(Type t) =>
        t == typeof(Vector2) ? 2 : t == typeof(Vector3) || t == typeof(Quaternion) ? 3 : t == typeof(Vector4) ? 4 : 0;

    public static bool IsSceneType(Type t) => typeof(Engine.Object).IsAssignableFrom(t);

    /// <summary>Types a {"ref"} can fill: an object, its transform, or one of its components.</summary>
    public static bool CanHoldReference(Type t) =>
        t == typeof(GameObject) || t == typeof(Engine.Object) || t == typeof(object) || t == typeof(Transform)
        || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    public static Type? ElementType(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
               || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>)
            ? t.GetGenericArguments()[0]
            : null;
    }

    /// <summary>A nested value written as a JSON object of its fields.</summary>
    public static bool IsPlainValue(Type t) =>
        !IsSceneType(t) && !t.IsAbstract && !t.IsInterface && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
}
