/*
 * Checks WebClientPro against a loopback server and against local files, both of which serve the
 * test's Streaming folder. Download turns the event-based call into a blocking one and returns the
 * event's arguments, so a failed request shows up in their Error property and not as an exception.
 */
using System.Text;
using GameLib.Assets;
using TestSupport;

namespace GameLib.Tests;

public class WebClientProTests : AssetTest
{
    private static DownloadStringCompletedEventArgs Download(Uri address, int timeout = 5000, string? userAgent = null)
    {
        using var done = new ManualResetEventSlim();
        DownloadStringCompletedEventArgs? result = null;
        var client = new WebClientPro(timeout);
        if (userAgent is not null) client.Headers["User-Agent"] = userAgent;
        client.DownloadStringCompleted += (_, e) =>
        {
            // The result is stored before the event is set, because the waiting test thread reads
            // it as soon as it wakes.
            result = e;
            done.Set();
        };
        client.DownloadStringAsync(address, "state");
        // This limit is well above the client's own timeout, so a timeout arrives as a completion,
        // and a completion that never comes fails the test instead of hanging it.
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)), "no completion");
        client.Dispose();
        return result!;
    }

    [Fact]
    public void DownloadsTextsOverHttpAndFromLocalFilesAndReportsFailures()
    {
        File.WriteAllText(Path.Combine(Streaming, "list.bytes"), "a,b,c\n");
        using var server = new LoopbackServer(Streaming);

        var ok = Download(new Uri(server.BaseUrl + "/list.bytes"), userAgent: "probe/1");
        Assert.Equal(("a,b,c\n", null, false, (object?)"state"), (ok.Result, ok.Error, ok.Cancelled, ok.UserState));
        Assert.Equal("probe/1", server.Requests.Single().UserAgent);

        Assert.Equal("a,b,c\n", Download(new Uri(Path.Combine(Streaming, "list.bytes"))).Result);

        // A list saved with a byte-order mark reads the same over HTTP as from a file.
        File.WriteAllText(Path.Combine(Streaming, "bom.bytes"), "a,b,c\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal("a,b,c\n", Download(new Uri(server.BaseUrl + "/bom.bytes")).Result);
        Assert.Equal("a,b,c\n", Download(new Uri(Path.Combine(Streaming, "bom.bytes"))).Result);

        var missing = Download(new Uri(server.BaseUrl + "/none.bytes"));
        Assert.Null(missing.Result);
        Assert.Contains("404", missing.Error!.Message);

        // The answer takes 1500 ms while the client below allows 300 ms, so the timeout has to
        // win.
        server.Fault = (_, _) =>
        {
            Thread.Sleep(1500);
            return (200, Encoding.UTF8.GetBytes("late"));
        };
        var slow = Download(new Uri(server.BaseUrl + "/list.bytes"), timeout: 300);
        Assert.IsType<TimeoutException>(slow.Error);
    }

    [Fact]
    public void DisposingRaisesDisposedOnce()
    {
        var client = new WebClientPro(1000);
        int disposed = 0;
        client.Disposed += (_, e) => disposed++;
        client.Dispose();
        client.Dispose();
        Assert.Equal(1, disposed);
        // Use after disposal throws straight to the caller and isn't reported through the
        // completion event.
        Assert.Throws<ObjectDisposedException>(() => client.DownloadStringAsync(new Uri("http://127.0.0.1:9/x")));
    }
}
