using System.Net;

namespace Engine;

/// <summary>
/// An HTTP GET of an http:// or https:// address, or a read of a local file (a plain path or a file://
/// address). The transfer runs in the background; its result is handed to the main thread through the
/// <see cref="MainThreadQueue"/>, so <see cref="isDone"/> and the results change only at the start of a
/// frame. Wait for it in a routine with <c>yield return Wait.Until(() =&gt; request.isDone)</c>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request carries its own timeout
    };

    private readonly CancellationTokenSource _cancel = new();
    private byte[]? _bytes;
    private string? _text;
    private bool _started;
    private bool _disposed;
    private long _received;
    private long _total = -1;

    private WebRequest(string url) => this.url = url;

    public static WebRequest Get(string url, int timeoutSeconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        return new WebRequest(url) { timeout = timeoutSeconds };
    }

    public string url { get; }

    /// <summary>Seconds the whole transfer may take; 0 or less means no limit.</summary>
    public int timeout { get; set; }

    public bool isDone { get; private set; }

    /// <summary>The error text, null when the request succeeded.</summary>
    public string? error { get; private set; }

    /// <summary>The address could not be reached (or the file read), or the request timed out.</summary>
    public bool isNetworkError { get; private set; }

    /// <summary>The server answered with an error status (400 and above).</summary>
    public bool isHttpError { get; private set; }

    /// <summary>The HTTP status code (200 for a local file that was read; 0 when nothing answered).</summary>
    public long responseCode { get; private set; }

    /// <summary>The received body (also for an HTTP error answer); empty before completion.</summary>
    public byte[] bytes => _bytes ?? Array.Empty<byte>();

    /// <summary>Bytes of the body received so far; safe to read while the transfer runs.</summary>
    public long downloadedBytes => Interlocked.Read(ref _received);

    /// <summary>The body's announced length, -1 while it is not known.</summary>
    public long totalBytes => Interlocked.Read(ref _total);

    /// <summary>The received body as UTF-8 text.</summary>
    public string text => _text ??= TextAsset.DecodeUtf8(bytes);

    /// <summary>Starts the transfer. Call once, on the main thread.</summary>
    public WebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_started) throw new InvalidOperationException($"the request for '{url}' was already sent");
        _started = true;
        // The queue must know the main thread before a worker first touches it.
        MainThreadQueue.EnsureCreated();
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(token), CancellationToken.None);
        return this;
    }

    /// <summary>Releases the request; a transfer still running is cancelled and its result dropped.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync(CancellationToken token)
    {
        Result r;
        try
        {
            r = IsHttp(url) ? await GetHttpAsync(token).ConfigureAwait(false) : await ReadFileAsync(token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            r = new Result(null, 0, e.Message, Network: true, Http: false);
        }
        if (token.IsCancellationRequested && _disposed) return;
        MainThreadQueue.Enqueue(() => Complete(r));
    }

    private async Task<Result> GetHttpAsync(CancellationToken token)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (timeout > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        try
        {
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(response.Content, cts.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code >= 400)
                return new Result(body, code, $"HTTP/{response.Version} {code} {response.ReasonPhrase}", Network: false, Http: true);
            return new Result(body, code, null, false, false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return new Result(null, 0, "Request timeout", Network: true, Http: false);
        }
        catch (HttpRequestException e)
        {
            return new Result(null, 0, e.Message, Network: true, Http: false);
        }
    }

    /// <summary>Reads the body in pieces so that <see cref="downloadedBytes"/> follows the transfer.</summary>
    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        long? length = content.Headers.ContentLength;
        if (length is long n) Interlocked.Exchange(ref _total, n);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = length is > 0 and < int.MaxValue ? new MemoryStream((int)length.Value) : new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            ms.Write(buffer, 0, read);
            Interlocked.Add(ref _received, read);
        }
        return ms.ToArray();
    }

    private async Task<Result> ReadFileAsync(CancellationToken token)
    {
        string path = url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
        try
        {
            var data = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
            Interlocked.Exchange(ref _total, data.Length);
            Interlocked.Exchange(ref _received, data.Length);
            return new Result(data, 200, null, false, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Result(null, 0, $"Cannot read file '{path}': {e.Message}", Network: true, Http: false);
        }
    }

    private void Complete(Result r)
    {
        if (_disposed) return;
        _bytes = r.Body;
        _text = null;
        responseCode = r.Code;
        error = r.Error;
        isNetworkError = r.Network;
        isHttpError = r.Http;
        isDone = true;
    }

    private static bool IsHttp(string u) =>
        u.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || u.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private sealed record Result(byte[]? Body, long Code, string? Error, bool Network, bool Http);
}
