using Engine;

namespace GameLib.Utils;

/// <summary>
/// Released objects kept per element type. <see cref="Get(string)"/> finds a type by name among the
/// types registered with <see cref="RegisterType"/> first, then among the types of every loaded assembly.
/// </summary>
public static class ObjectPools
{
    static ObjectPools() => StaticReset.Register(ResetForTests);

    public static readonly Dictionary<Type, Stack<object>> poolDictionary = new();

    private static readonly Dictionary<string, Type> _namedTypes = new(StringComparer.Ordinal);

    public static T Get<T>()
    {
        if (poolDictionary.TryGetValue(typeof(T), out var stack) && stack.Count > 0) return (T)stack.Pop();
        return (T)CreateInstance(typeof(T));
    }

    /// <summary>Parks the object under its type, once; nothing for null.</summary>
    public static void Release<T>(T? obj)
    {
        if (obj is null) return;
        if (!poolDictionary.TryGetValue(typeof(T), out var stack))
        {
            stack = new Stack<object>();
            poolDictionary[typeof(T)] = stack;
        }
        if (!stack.Contains(obj)) stack.Push(obj);
    }

    public static void removeAll<T>()
    {
        if (poolDictionary.Remove(typeof(T), out var stack)) stack.Clear();
    }

    /// <summary>A new instance, through a non-public constructor too; for T? the instance of T.</summary>
    public static object CreateInstance(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var target = Nullable.GetUnderlyingType(type) ?? type;
        return Activator.CreateInstance(target, nonPublic: true)
               ?? throw new InvalidOperationException($"cannot create an instance of {target.FullName}");
    }

    /// <summary>Makes a type findable by <see cref="Get(string)"/> under its short and its full name.</summary>
    public static void RegisterType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        _namedTypes[type.Name] = type;
        if (type.FullName is { } full) _namedTypes[full] = type;
    }

    public static void RegisterType<T>() => RegisterType(typeof(T));

    /// <summary>A parked or new instance of the type called <paramref name="name"/>.</summary>
    public static object Get(string name)
    {
        Log.Info(name);
        var type = FindType(name) ?? throw new KeyNotFoundException($"no type is named '{name}'");
        if (poolDictionary.TryGetValue(type, out var stack) && stack.Count > 0) return stack.Pop();
        return CreateInstance(type);
    }

    internal static void ResetForTests()
    {
        poolDictionary.Clear();
        _namedTypes.Clear();
    }

    private static Type? FindType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_namedTypes.TryGetValue(name, out var registered)) return registered;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            var type = assembly.GetType(name, throwOnError: false);
            if (type is not null) return type;
        }
        return null;
    }
}
