using Engine;
using FivePhases;

namespace FivePhases.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-run-" + Guid.NewGuid().ToString("N"));

    public HeadlessRunTests()
    {
        EngineLoop.ResetAll();
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        EngineLoop.ResetAll();
        Platform.Reset();
        Log.CloseFiles();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void HeadlessRunStartsTheGameAndLogsToTheDataFolder()
    {
        int code = GameProgram.Run(new[] { "--headless", "--frames", "90", "--data-dir", _dir });
        Assert.Equal(0, code);
        Assert.Equal(30, Application.targetFrameRate);
        string info = File.ReadAllText(Path.Combine(_dir, "logs", "info.log"));
        Assert.Contains("[info] gameStart", info);
    }

    [Theory]
    [InlineData(new[] { "--frames", "x" }, 2)]
    [InlineData(new[] { "--nope" }, 2)]
    public void UserMistakesExitWithoutAStackTrace(string[] args, int expected)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(expected, GameProgram.Run(args));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.StartsWith("error: ", err.ToString());
        Assert.DoesNotContain("   at ", err.ToString());
    }
}
