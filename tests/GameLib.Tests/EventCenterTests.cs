/*
 * Pins down the contract of the static event registry: listener order, delegate equality, removal,
 * and what happens when listeners change the registry, dispatch again or throw. Each Listener adds
 * its tag to the shared call list and then runs an optional action, which is how a test acts in
 * the middle of a dispatch. The Dispatch helper clears that list, sends one event and returns a
 * copy of the tags. Because the registry is static, it is reset before and after each test.
 */
using GameLib.Events;

namespace GameLib.Tests;

public sealed class EventCenterTests : IDisposable
{
    private const string Gold = "goldChange";
    private readonly List<string> _calls = new();

    public EventCenterTests() => EventCenter.ResetForTests();

    public void Dispose() => EventCenter.ResetForTests();

    /// <summary>A listener object; listeners built from the same instance and method are equal.</summary>
    private sealed class Listener(string tag, List<string> calls)
    {
        public Action<string, object?>? OnCall;
        public void Handle(string name, object? data)
        {
            // The tag is recorded before the action runs, so a listener that throws still shows up
            // in the list.
            calls.Add(tag);
            OnCall?.Invoke(name, data);
        }
    }

    private Listener Make(string tag) => new(tag, _calls);

    private List<string> Dispatch(string name = Gold, object? data = null)
    {
        _calls.Clear();
        EventCenter.dispatchEvent(name, data);
        // A copy is returned because the next Dispatch clears the shared list.
        return new List<string>(_calls);
    }

    [Fact]
    public void RemovalTakesTheLastEqualListenerAndDropsTheEmptyEntry()
    {
        var a = Make("A");
        var b = Make("B");
        EventCenter.addListener(Gold, a.Handle);
        EventCenter.addListener(Gold, b.Handle);
        EventCenter.addListener(Gold, a.Handle);
        Assert.Equal(new[] { "A", "B", "A" }, Dispatch());

        // A fresh delegate of the same object and method is the same listener.
        EventCenter.removeListener(Gold, new Action<string, object?>(a.Handle));
        // The registered order was A, B, A. Taking out the last A leaves A, B; taking out the
        // first would have left B, A.
        Assert.Equal(new[] { "A", "B" }, Dispatch());
        EventCenter.removeListener(Gold, a.Handle);
        Assert.Equal(new[] { "B" }, Dispatch());
        // Delegates are equal when target and method are equal, so the same tag on a different
        // Listener object does not match.
        EventCenter.removeListener(Gold, Make("B").Handle); // another object: not registered, ignored
        Assert.Equal(new[] { "B" }, Dispatch());
        EventCenter.removeListener(Gold, b.Handle);
        // Removing the last listener also removes the name from the registry, so no empty list
        // stays behind.
        Assert.False(EventCenter.HasEntry(Gold));
        Assert.Empty(Dispatch());
    }

    [Fact]
    public void ListenersGetTheNameAndPayloadAndNamesAreCaseSensitive()
    {
        var seen = new List<(string, object?)>();
        EventCenter.addListener(Gold, (n, d) => seen.Add((n, d)));
        var payload = new object();
        EventCenter.dispatchEvent(Gold, payload);
        // This name differs from the registered one just in the case of its first letter, and the
        // listener must not see it.
        EventCenter.dispatchEvent("GoldChange", 1);
        EventCenter.dispatchEvent("nobodyListens", 2);
        EventCenter.removeListener("nobodyListens", (_, _) => { });
        Assert.Equal(new (string, object?)[] { (Gold, payload) }, seen);
    }

    [Fact]
    public void ChangesDuringADispatchTakeEffectFromTheNextOne()
    {
        var self = Make("self");
        var second = Make("second");
        var late = Make("late");
        // "self" removes itself and the one after it, and adds "late".
        self.OnCall = (_, _) =>
        {
            // The running dispatch works on the listeners present when it began. So "second" is
            // still called although it was removed, and "late" has to wait for the next dispatch.
            EventCenter.removeListener(Gold, self.Handle);
            EventCenter.removeListener(Gold, second.Handle);
            EventCenter.addListener(Gold, late.Handle);
        };
        EventCenter.addListener(Gold, self.Handle);
        EventCenter.addListener(Gold, second.Handle);

        Assert.Equal(new[] { "self", "second" }, Dispatch());
        Assert.Equal(new[] { "late" }, Dispatch());
    }

    [Fact]
    public void NestedDispatchFinishesBeforeTheOuterGoesOn()
    {
        var outer = Make("outer");
        outer.OnCall = (_, _) => EventCenter.dispatchEvent("inner");
        EventCenter.addListener(Gold, outer.Handle);
        EventCenter.addListener("inner", Make("inner").Handle);
        EventCenter.addListener(Gold, Make("after").Handle);
        // Listeners run synchronously: the inner event is complete before "after", the next
        // listener of the outer one, gets its turn.
        Assert.Equal(new[] { "outer", "inner", "after" }, Dispatch());
    }

    [Fact]
    public void AThrowingListenerStopsTheDispatchAndLeavesTheRegistryAlone()
    {
        var first = Make("first");
        var thrower = Make("thrower");
        thrower.OnCall = (_, _) => throw new InvalidOperationException("boom");
        var last = Make("last");
        EventCenter.addListener(Gold, first.Handle);
        EventCenter.addListener(Gold, thrower.Handle);
        EventCenter.addListener(Gold, last.Handle);
        // Copied into an array so that a later change to the registry could not alter the expected
        // value as well.
        var before = EventCenter.ListenersOf(Gold).ToArray();

        _calls.Clear();
        // The exception reaches the caller unwrapped, and "last" is not called.
        var e = Assert.Throws<InvalidOperationException>(() => EventCenter.dispatchEvent(Gold));
        Assert.Equal("boom", e.Message);
        Assert.Equal(new[] { "first", "thrower" }, _calls);
        Assert.Equal(before, EventCenter.ListenersOf(Gold));
    }

    [Fact]
    public void ClearupEmptiesEverythingAndEmptyNamesAreRefused()
    {
        EventCenter.addListener(Gold, Make("A").Handle);
        EventCenter.addListener("levelChange", Make("B").Handle);
        EventCenter.clearup();
        Assert.Empty(Dispatch());
        Assert.Empty(Dispatch("levelChange"));
        Assert.Throws<ArgumentException>(() => EventCenter.addListener("", Make("A").Handle));
        // Assert.Throws demands the exact type, so a null name must give ArgumentException itself,
        // whereas a null listener gives the derived ArgumentNullException.
        Assert.Throws<ArgumentException>(() => EventCenter.dispatchEvent(null!));
        Assert.Throws<ArgumentNullException>(() => EventCenter.addListener(Gold, null!));
    }
}
