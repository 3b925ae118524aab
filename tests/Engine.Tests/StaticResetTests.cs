/*
 * Checks that registered static resets run in their given order and that one throwing reset is
 * reported without stopping the rest.
 */
namespace Engine.Tests;

public sealed class StaticResetTests
{
    private static class Holder
    {
        public static readonly List<string> Calls = new();
        public static void Throw() => throw new InvalidOperationException("broken reset");
        public static void Count() => Calls.Add("count");
        public static void Scene() => Calls.Add("scene");
    }

    [Fact]
    public void ResetsRunInOrderAndAFailingOneDoesNotStopTheOthers()
    {
        StaticReset.Register(Holder.Throw);
        StaticReset.Register(Holder.Count);
        StaticReset.Register(Holder.Scene, ResetOrder.Scene);
        try
        {
            Assert.Equal(3, StaticReset.Registered.Count(t => t == typeof(Holder)));
            var e = Assert.Throws<AggregateException>(() => StaticReset.ResetAll(ResetOrder.Game));
            Assert.Contains(nameof(Holder), e.InnerExceptions.Single().Message);
            // Scene runs first although registered last, because its order comes before the
            // default one.
            Assert.Equal(["scene", "count"], Holder.Calls);
        }
        finally
        {
            // Registrations are static, so a leftover Throw would make later ResetAll calls in the
            // run fail.
            StaticReset.UnregisterForTests(typeof(Holder));
        }
    }
}
