using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port, serving the files of a folder. A fault hook may
/// answer a request instead (status, body); every request is logged with its path and User-Agent.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public LoopbackServer(string root)
    {
        Root = root;
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _loop = Task.Run(LoopAsync);
    }

    public string Root { get; }
    public int Port { get; }
    public string BaseUrl { get; }

    /// <summary>Return (status, body) to answer a request yourself, or null to serve the file.</summary>
    public Func<string, int, (int Status, byte[] Body)?>? Fault { get; set; }

    /// <summary>
    /// Return true to answer a request with its headers and its first bytes, then go silent until the
    /// server is disposed: a server that hangs in the middle of a transfer.
    /// </summary>
    public Func<string, int, bool>? Stall { get; set; }

    private readonly ManualResetEventSlim _stopped = new();

    public ConcurrentQueue<(string Path, string? UserAgent)> Requests { get; } = new();

    public int CountOf(string path) => Requests.Count(r => r.Path == path);

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private void Serve(HttpListenerContext ctx)
    {
        try
        {
            string path = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath).TrimStart('/');
            Requests.Enqueue((path, ctx.Request.UserAgent));
            int nth = CountOf(path);
            var answer = Fault?.Invoke(path, nth);
            if (answer is null)
            {
                var file = Path.Combine(Root, path);
                answer = File.Exists(file) ? (200, File.ReadAllBytes(file)) : (404, Encoding.UTF8.GetBytes("not found"));
            }
            ctx.Response.StatusCode = answer.Value.Status;
            ctx.Response.ContentLength64 = answer.Value.Body.Length;
            if (Stall?.Invoke(path, nth) == true)
            {
                ctx.Response.OutputStream.Write(answer.Value.Body.AsSpan(0, Math.Min(16, answer.Value.Body.Length)));
                ctx.Response.OutputStream.Flush();
                _stopped.Wait(TimeSpan.FromMinutes(2));
                ctx.Response.Abort();
                return;
            }
            ctx.Response.OutputStream.Write(answer.Value.Body);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stopped.Set();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (Exception)
        {
        }
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>Small files made in code for content tests.</summary>
public static class TestFiles
{
    /// <summary>Writes a content package: a zip of the given asset paths and contents.</summary>
    public static void WritePackage(string file, IReadOnlyDictionary<string, byte[]> assets)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        using var fs = File.Create(file);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, data) in assets)
        {
            var e = zip.CreateEntry(name);
            using var s = e.Open();
            s.Write(data);
        }
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>The signature and header chunk of a PNG of the given size (enough to size a texture).</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        b.AddRange("IHDR"u8.ToArray());
        b.AddRange(BigEndian(width));
        b.AddRange(BigEndian(height));
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return b.ToArray();
    }

    /// <summary>A PCM WAV file; <paramref name="extraChunk"/> adds an odd-sized chunk before the data.</summary>
    public static byte[] Wav(int rate, int channels, int bits, int frames, bool extraChunk = false)
    {
        int blockAlign = channels * bits / 8;
        int dataSize = frames * blockAlign;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0); // patched below
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)bits);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // 3 bytes and the pad byte
        }
        w.Write("data"u8);
        w.Write(dataSize);
        w.Write(new byte[dataSize]);
        w.Flush();
        var bytes = ms.ToArray();
        BitConverter.TryWriteBytes(bytes.AsSpan(4, 4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] BigEndian(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    /// <summary>A fresh empty folder under the temp folder.</summary>
    public static string TempDir(string tag)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"fp-{tag}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}

public static class HostExtensions
{
    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, waiting between frames (up to a millisecond,
    /// less as soon as a worker hands its result to the main thread) so that background transfers can
    /// finish; false if it did not hold within <paramref name="seconds"/>.
    /// </summary>
    public static bool RunUntilReal(this HeadlessHost host, Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        host.RunUntil(() =>
        {
            if (condition()) return true;
            if (DateTime.UtcNow > deadline) return true;
            MainThreadQueue.WaitForWork(TimeSpan.FromMilliseconds(1));
            return false;
        }, int.MaxValue);
        return condition();
    }
}
