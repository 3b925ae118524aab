using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The one list of every static holder's way back to its start state, for tests and tools. Each holder
/// registers its reset itself, from its static constructor: a holder whose constructor has not run has
/// never been touched and is still in its start state, so no holder in use can be missing from the list.
/// Resets run by <see cref="ResetOrder"/> (the scene's objects go first, since destroying them calls into
/// the other holders), then in registration order.
/// </summary>
public static class StaticReset
{
    private static readonly object Gate = new();
    private static readonly List<Entry> Entries = new();

    private readonly record struct Entry(Type Owner, Action Reset, ResetOrder Order, int Sequence);

    /// <summary>Adds the reset of the holder that declares <paramref name="reset"/>.</summary>
    public static void Register(Action reset, ResetOrder order = ResetOrder.Game)
    {
        ArgumentNullException.ThrowIfNull(reset);
        var owner = OwnerOf(reset.Method.DeclaringType ?? typeof(object));
        lock (Gate) Entries.Add(new Entry(owner, reset, order, Entries.Count));
    }

    /// <summary>The holders registered so far.</summary>
    public static IReadOnlyList<Type> Registered
    {
        get
        {
            lock (Gate) return Entries.Select(e => e.Owner).ToArray();
        }
    }

    /// <summary>
    /// Returns every registered holder whose order is at most <paramref name="through"/> to its start state:
    /// by default all of them, the platform services (folders, clock, random source, device facts) included.
    /// A reset that throws does not stop the others; the failures are raised together at the end.
    /// </summary>
    public static void ResetAll(ResetOrder through = ResetOrder.Platform)
    {
        Entry[] entries;
        lock (Gate) entries = Entries.OrderBy(e => e.Order).ThenBy(e => e.Sequence).ToArray();
        List<Exception>? failures = null;
        foreach (var entry in entries)
        {
            if (entry.Order > through) continue;
            try
            {
                entry.Reset();
            }
            catch (Exception e)
            {
                (failures ??= new()).Add(new InvalidOperationException($"the reset of {entry.Owner.FullName} failed", e));
            }
        }
        if (failures is not null) throw new AggregateException(failures);
    }

    /// <summary>Makes sure the static constructor of <paramref name="holder"/> has run, so it is registered if it registers.</summary>
    public static void Touch(Type holder) => RuntimeHelpers.RunClassConstructor(holder.TypeHandle);

    /// <summary>Takes the resets of <paramref name="owner"/> out of the list (for tests of the list itself).</summary>
    internal static void UnregisterForTests(Type owner)
    {
        lock (Gate) Entries.RemoveAll(e => e.Owner == owner);
    }

    // A lambda's method lives on a compiler-made class nested in the holder.
    private static Type OwnerOf(Type type)
    {
        while (type.IsDefined(typeof(CompilerGeneratedAttribute), false) && type.DeclaringType is not null) type = type.DeclaringType;
        return type;
    }
}

public enum ResetOrder
{
    /// <summary>Scene objects, destroyed before anything else.</summary>
    Scene = 0,

    /// <summary>The engine's own services.</summary>
    Engine = 100,

    /// <summary>The framework's and the game's modules.</summary>
    Game = 200,

    /// <summary>Folders, clock, random source and device facts, which a test often sets before it resets the rest.</summary>
    Platform = 1000,
}
