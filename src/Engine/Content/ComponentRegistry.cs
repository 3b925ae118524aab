using System.Reflection;

namespace Engine;

/// <summary>
/// The component kinds templates may name, keyed by class name ("MeshRenderer"). The engine's own
/// kinds are registered from the start; the game registers its assemblies at start-up.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> Kinds = new(StringComparer.Ordinal);

    static ComponentRegistry()
    {
        RegisterDefaults();
        StaticReset.Register(ResetForTests, ResetOrder.Engine);
    }

    public static IReadOnlyCollection<string> Names => Kinds.Keys;

    public static void Register<T>() where T : Component => Register(typeof(T));

    /// <summary>Registers one kind under its class name. Registering the same class again does nothing.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsKind(type, out string why)) throw new ArgumentException($"{type.FullName} cannot be a template component kind: {why}", nameof(type));
        if (Kinds.TryGetValue(type.Name, out var existing))
        {
            if (existing == type) return;
            throw new InvalidOperationException($"component kind '{type.Name}' is already registered as {existing.FullName}; cannot register {type.FullName} under the same name");
        }
        Kinds[type.Name] = type;
    }

    /// <summary>Registers every concrete component class of the assembly (top-level or public nested); returns how many.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        int n = 0;
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsNested && !t.IsNestedPublic) continue;
            if (!IsKind(t, out _)) continue;
            Register(t);
            n++;
        }
        return n;
    }

    public static bool TryGet(string name, out Type type) => Kinds.TryGetValue(name, out type!);

    /// <summary>The kind registered under <paramref name="name"/>; a name nobody registered is a not-found error.</summary>
    public static Type Get(string name) =>
        Kinds.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"no component kind '{name}' is registered");

    internal static void ResetForTests()
    {
        Kinds.Clear();
        RegisterDefaults();
    }

    private static void RegisterDefaults() => RegisterAssembly(typeof(Component).Assembly);

    private static bool IsKind(Type t, out string why)
    {
        why = "";
        if (!typeof(Component).IsAssignableFrom(t)) why = "it is not a component";
        else if (t.IsAbstract) why = "it is abstract";
        else if (t.ContainsGenericParameters) why = "it is an open generic class";
        else if (t == typeof(Transform)) why = "every object has its transform already";
        else if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            why = "it has no parameterless constructor";
        return why.Length == 0;
    }
}
