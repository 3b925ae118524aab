using Engine;

namespace Engine.Tests;

/// <summary>Every engine test starts from an empty scene and a fresh clock.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected EngineTest()
    {
        EngineLoop.ResetAll();
        Log.ToConsole = false;
        Host = new HeadlessHost();
    }

    public void Dispose()
    {
        EngineLoop.ResetAll();
        GC.SuppressFinalize(this);
    }
}
