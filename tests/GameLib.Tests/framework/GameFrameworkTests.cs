/*
 * Starts the framework on a small local package and steps it by hand, checking the content path,
 * the managers it brings up and the timed cache clearing. A full start needs the config file, the
 * package list and a Canvas in place before init; the test then runs host frames until the ready
 * callback fires. Framework, engine and managers keep static state, so the constructor resets the
 * first two, and tests that start managers reset those before and after.
 */
using Engine;
using GameLib.Assets;
using GameLib.Events;
using GameLib.Gesture;
using GameLib.Net;
using GameLib.Tests.Data;
using GameLib.View;
using TestSupport;
using Tutorial;

namespace GameLib.Tests.Framework;

public sealed class GameFrameworkTests : DataTest
{
    public GameFrameworkTests()
    {
        // Earlier tests may leave an update routine behind; start from a clean engine and framework.
        EngineLoop.ResetAll();
        GameFramework.reset();
        GameFramework.time = 0;
        // The field is still 0 at this point, so Clears() returns the raw count, which becomes the
        // baseline for this test.
        _clearsBefore = Clears();
    }

    private readonly int _clearsBefore;

    /// <summary>A shipped content list of one small package: the least content a start accepts.</summary>
    private static void OnePackageShipped()
    {
        string file = Path.Combine(Platform.StreamingAssetsPath, "packages", "one.pkg");
        TestFiles.WritePackage(file, new Dictionary<string, byte[]> { ["assets/one.bytes"] = TestFiles.Utf8("one") });
        // The list carries the SHA-256 of the package as lowercase hex, so it has to be computed
        // after the package is written.
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));
        File.WriteAllText(Path.Combine(Platform.StreamingAssetsPath, "remoteFileListConfig.bytes"), $"one,packages/one.pkg,{hash},assets/one.bytes\n");
    }

    /// <summary>
    /// Cache clears are seen only through the log line they write, so changing that text in the
    /// framework breaks the tests that count them.
    /// </summary>
    private int Clears() => Cap.Lines.Count(l => l.Text == "清理垃圾") - _clearsBefore;

    /// <summary>
    /// The word is matched with its exact case; any other setting is used unchanged as the content
    /// path, even "Local".
    /// </summary>
    [Theory]
    [InlineData("local", true)]
    [InlineData("Local", false)]
    [InlineData("LOCAL", false)]
    [InlineData("http://127.0.0.1:9/cdn", false)]
    public void OnlyExactlyLocalSelectsTheShippedData(string setting, bool shipped)
    {
        File.WriteAllText(Path.Combine(Platform.StreamingAssetsPath, "defaultConfig.bytes"), "cdnPath=" + setting + "\n");
        GameFramework.init(() => { }, () => { });
        // Checked with no frame run in between, so init must set the path before it returns.
        Assert.Equal(shipped ? Platform.StreamingAssetsPath : setting, AssetBundleConst.cdnPath);
    }

    [Fact]
    public void TheWindowManagerStartsUnderTheCanvasOnceTheContentIsUpToDate()
    {
        UIManager.ResetForTests();
        File.WriteAllText(Path.Combine(Platform.StreamingAssetsPath, "defaultConfig.bytes"), "cdnPath=local\n");
        OnePackageShipped();
        new GameObject("Canvas").AddComponent<Engine.UI.Canvas>();
        bool ready = false;
        // If the second callback runs, the window manager must not exist yet; it may appear only
        // once the content is ready.
        GameFramework.init(() => ready = true, () => Assert.Null(UIManager.root));

        Assert.True(new HeadlessHost().RunUntilReal(() => ready));
        Assert.Equal("Canvas", UIManager.root!.transform.parent!.gameObject.name);
        UIManager.ResetForTests();
    }

    [Fact]
    public void TheNetworkManagerAndInputComeUpWithTheFrameworkRunEachFrameAndGoWithQuitAndReset()
    {
        NetManager.ResetForTests();
        InputControl.ResetForTests();
        File.WriteAllText(Path.Combine(Platform.StreamingAssetsPath, "defaultConfig.bytes"), "cdnPath=local\n");
        OnePackageShipped();
        new GameObject("Canvas").AddComponent<Engine.UI.Canvas>();
        bool ready = false;
        GameFramework.init(() => ready = true, () => { });
        var host = new HeadlessHost();
        Assert.True(host.RunUntilReal(() => ready));
        try
        {
            Assert.IsType<ProtobufProtocol>(GameClient.Instance.protocol);
            var heard = new List<string>();
            EventCenter.addListener("Work", (name, _) => heard.Add(name));
            // A decoded message has to come out again as an event named after its type, which
            // shows that the network manager is listening.
            EventCenter.dispatchEvent(GameSocketEvent.ProtobufProtocolDecode, new ProtobufGameMsg { MsgType = GameMsgType.Work });

            // The game leaves the gesture layer off; switched on, the framework step feeds it.
            InputControl.enable = true;
            InputControl.addGesture(new PinchGestureRecognizer { PinchUpdateAction = g => heard.Add("pinch " + g.delta) });
            // The host frame takes in the wheel value, so setting it back to 0 loses nothing. No
            // pinch is heard until GameFramework.update steps the input, and one wheel step gives
            // a delta of 10.
            host.Input.Wheel = 1;
            host.RunFrame();
            host.Input.Wheel = 0;
            Assert.Equal(["Work"], heard);
            GameFramework.update(0.1f);
            Assert.Equal(["Work", "pinch 10"], heard);

            using var server = new GameLib.Tests.Net.TcpPeer();
            NetManager.connect("127.0.0.1", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var peer = server.Accept();
            GameFramework.quit();
            // The peer sees the stream end only if quit really closed the connection.
            Assert.True(peer.SeesEndOfStream());

            GameFramework.reset();
            Assert.False(InputControl.enable);
            Assert.False(EventCenter.HasEntry(GameSocketEvent.ProtobufProtocolDecode));
        }
        finally
        {
            // The managers are static, so they are reset even when an assertion fails, or later
            // tests would inherit them.
            NetManager.ResetForTests();
            InputControl.ResetForTests();
            UIManager.ResetForTests();
        }
    }

    [Fact]
    public void NothingRunsBeforeTheContentUpdateCompletes()
    {
        // 5 + 6 = 11 seconds would be enough for a clear if time were counted, but it must stay at
        // 0 until the update completes.
        GameFramework.update(5f);
        GameFramework.update(6f);
        Assert.Equal(0, GameFramework.time);
        Assert.Equal(0, Clears());
    }

    [Fact]
    public void CacheIsClearedOnceMoreThanTenSecondsHavePassed()
    {
        // Set by hand so that time counts without running a content update.
        GameFramework.isUpdate = true;
        for (int frame = 1; frame <= 33; frame++) GameFramework.update(0.3f);
        Assert.Equal(0, Clears()); // 9.9 s
        GameFramework.update(0.3f);
        Assert.Equal(1, Clears()); // 10.2 s on the 34th frame
        // The clear starts the count again from 0 and does not carry over the extra 0.2 s.
        Assert.Equal(0, GameFramework.time);
    }
}
