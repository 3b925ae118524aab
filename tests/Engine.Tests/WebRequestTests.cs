/*
 * Checks web requests against a loopback server and a temporary folder that the constructor fills
 * with one small file. Requests go out through Fetch, which runs host frames until the answer is
 * in, or directly where a test has to watch completion itself. The server is given the same folder
 * that the local path and file URI cases read, so all three routes should yield the same content.
 */
using System.Text;
using Engine;
using TestSupport;

namespace Engine.Tests;

public class WebRequestTests : EngineTest, IDisposable
{
    private readonly string _dir = TestFiles.TempDir("web");
    private readonly LoopbackServer _server;

    public WebRequestTests()
    {
        File.WriteAllText(Path.Combine(_dir, "list.bytes"), "a,b,c\nd,e,f");
        _server = new LoopbackServer(_dir);
    }

    private WebRequest Fetch(string url, int timeout = 10)
    {
        var req = WebRequest.Get(url, timeout).SendWebRequest();
        Assert.True(Host.RunUntilReal(() => req.isDone), $"no answer from {url}");
        return req;
    }

    [Fact]
    public void GetsHttpAndLocalFilesAndFinishesOnlyInAFrame()
    {
        var req = WebRequest.Get(_server.BaseUrl + "/list.bytes", 10).SendWebRequest();
        // No frame runs during this sleep, so the answer can arrive but must not be reported yet.
        Thread.Sleep(300);
        Assert.False(req.isDone); // the answer waits for the main thread's next frame
        Assert.True(Host.RunUntilReal(() => req.isDone));
        Assert.Equal((200L, null, false, false), (req.responseCode, req.error, req.isNetworkError, req.isHttpError));
        Assert.Equal("a,b,c\nd,e,f", req.text);

        var local = Path.Combine(_dir, "list.bytes");
        Assert.Equal("a,b,c\nd,e,f", Fetch(local).text);
        Assert.Equal(Encoding.UTF8.GetBytes("a,b,c\nd,e,f"), Fetch(new Uri(local).AbsoluteUri).bytes);
    }

    [Fact]
    public void ErrorsAreFlaggedByKind()
    {
        var missing = Fetch(_server.BaseUrl + "/nope.bytes");
        Assert.True(missing.isHttpError);
        Assert.False(missing.isNetworkError);
        Assert.Equal(404, missing.responseCode);
        Assert.Contains("404", missing.error);

        // Nothing should be listening on a free port, so the connection fails before any HTTP
        // status exists.
        var refused = Fetch($"http://127.0.0.1:{LoopbackServer.FreePort()}/x");
        Assert.True(refused.isNetworkError);
        Assert.False(refused.isHttpError);
        Assert.False(string.IsNullOrEmpty(refused.error));

        var noFile = Fetch(Path.Combine(_dir, "none.bytes"));
        Assert.True(noFile.isNetworkError);
        Assert.Contains("none.bytes", noFile.error);

        // The handler sleeps 2.5 s, longer than the 1 s timeout below, so the timeout ends the
        // request first.
        _server.Fault = (_, _) =>
        {
            Thread.Sleep(2500);
            return (200, Encoding.UTF8.GetBytes("late"));
        };
        var slow = Fetch(_server.BaseUrl + "/list.bytes", timeout: 1);
        Assert.True(slow.isNetworkError);
        Assert.Equal("Request timeout", slow.error);
    }

    [Fact]
    public void ADisposedRequestNeverCompletes()
    {
        var req = WebRequest.Get(_server.BaseUrl + "/list.bytes", 10).SendWebRequest();
        req.Dispose();
        // The result is ignored on purpose: the wait is expected to run out.
        Host.RunUntilReal(() => req.isDone, seconds: 1);
        Assert.False(req.isDone);
        Assert.Throws<ObjectDisposedException>(() => req.SendWebRequest());
    }

    /// <summary>
    /// Hides the base method; because the class lists IDisposable again, disposal through the
    /// interface lands here, and the base must be called by hand.
    /// </summary>
    public new void Dispose()
    {
        _server.Dispose();
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
