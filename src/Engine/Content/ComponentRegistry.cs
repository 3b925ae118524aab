using System.Reflection;

namespace Engine;

/// <summary>
/// The component kinds templates may name, keyed by class name ("MeshRenderer"). The engine's own
/// kinds are registered from the start; the game registers its assemblies at start-up.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> Kinds = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> StateHooks = new(StringComparer.Ordinal);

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

    /// <summary>
    /// Registers every concrete component class of the assembly (top-level or public nested) and every
    /// animator state hook kind; returns how many component kinds.
    /// </summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        int n = 0;
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsNested && !t.IsNestedPublic) continue;
            if (IsStateHook(t)) RegisterStateHook(t);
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

    /// <summary>Registers an animator state hook kind under its class name (templates name it in a state's "hooks").</summary>
    public static void RegisterStateHook<T>() where T : AnimatorStateHook, new() => RegisterStateHook(typeof(T));

    public static void RegisterStateHook(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsStateHook(type)) throw new ArgumentException($"{type.FullName} is not a concrete animator state hook with a parameterless constructor", nameof(type));
        if (StateHooks.TryGetValue(type.Name, out var existing))
        {
            if (existing == type) return;
            throw new InvalidOperationException($"state hook kind '{type.Name}' is already registered as {existing.FullName}; cannot register {type.FullName} under the same name");
        }
        StateHooks[type.Name] = type;
    }

    public static bool TryGetStateHook(string name, out Type type) => StateHooks.TryGetValue(name, out type!);

    public static Type GetStateHook(string name) =>
        StateHooks.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"no animator state hook kind '{name}' is registered");

    public static IReadOnlyCollection<string> StateHookNames => StateHooks.Keys;

    private static bool IsStateHook(Type t) =>
        typeof(AnimatorStateHook).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters
        && t.GetConstructor(Type.EmptyTypes) is not null;

    internal static void ResetForTests()
    {
        Kinds.Clear();
        StateHooks.Clear();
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
