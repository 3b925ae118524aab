using Engine;
using GameLib.Assets;
using GameLib.Tests.Data;

namespace GameLib.Tests.Framework;

public sealed class GameFrameworkTests : DataTest
{
    public GameFrameworkTests()
    {
        // Earlier tests may leave an update routine behind; start from a clean engine and framework.
        EngineLoop.ResetAll();
        GameFramework.reset();
        GameFramework.time = 0;
        _clearsBefore = Clears();
    }

    private readonly int _clearsBefore;

    private int Clears() => Cap.Lines.Count(l => l.Text == "清理垃圾") - _clearsBefore;

    [Theory]
    [InlineData("local", true)]
    [InlineData("Local", false)]
    [InlineData("LOCAL", false)]
    [InlineData("http://127.0.0.1:9/cdn", false)]
    public void OnlyExactlyLocalSelectsTheShippedData(string setting, bool shipped)
    {
        File.WriteAllText(Path.Combine(Platform.StreamingAssetsPath, "defaultConfig.bytes"), "cdnPath=" + setting + "\n");
        GameFramework.init(() => { }, () => { });
        Assert.Equal(shipped ? Platform.StreamingAssetsPath : setting, AssetBundleConst.cdnPath);
    }

    [Fact]
    public void NothingRunsBeforeTheContentUpdateCompletes()
    {
        GameFramework.update(5f);
        GameFramework.update(6f);
        Assert.Equal(0, GameFramework.time);
        Assert.Equal(0, Clears());
    }

    [Fact]
    public void CacheIsClearedOnceMoreThanTenSecondsHavePassed()
    {
        GameFramework.isUpdate = true;
        for (int frame = 1; frame <= 33; frame++) GameFramework.update(0.3f);
        Assert.Equal(0, Clears()); // 9.9 s
        GameFramework.update(0.3f);
        Assert.Equal(1, Clears()); // 10.2 s on the 34th frame
        Assert.Equal(0, GameFramework.time);
    }
}
