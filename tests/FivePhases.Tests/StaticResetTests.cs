using System.Reflection;
using Engine;

namespace FivePhases.Tests;

public sealed class StaticResetTests
{
    private static readonly Assembly[] GameAssemblies =
    {
        typeof(Engine.EngineLoop).Assembly, typeof(GameLib.GameFramework).Assembly,
        typeof(GameLogic.Data.PBData).Assembly, typeof(FivePhases.Main).Assembly,
    };

    /// <summary>
    /// A static holder with a reset for tests must register it, or a full reset would leave it as the last
    /// test left it. Generic holders register once per closed type and are not listed here.
    /// </summary>
    [Fact]
    public void EveryStaticHolderWithAResetRegistersItOnFirstUse()
    {
        var holders = GameAssemblies.SelectMany(a => a.GetTypes())
            .Where(t => !t.ContainsGenericParameters && t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Any(m => m.Name is "ResetForTests" or "Reset" && m.GetParameters().Length == 0 && m.ReturnType == typeof(void)))
            .ToList();
        Assert.Contains(typeof(GameLib.Net.NetManager), holders);

        foreach (var t in holders) StaticReset.Touch(t);
        var missing = holders.Except(StaticReset.Registered).Select(t => t.FullName).ToList();
        Assert.True(missing.Count == 0, "not registered with StaticReset: " + string.Join(", ", missing));
    }
}
