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

    /// <summary>The stall limit every transfer gets unless it sets its own: no byte for this many seconds ends it as a time-out.</summary>
    public const double DefaultStallSeconds = 15;

    /// <summary>Seconds without a byte after which the transfer ends as a time-out (see <see cref="DefaultStallSeconds"/>); 0 or less means no limit.</summary>
    public double stallSeconds { get; set; } = DefaultStallSeconds;

    /// <summary>Request headers sent with an HTTP transfer.</summary>
    public Dictionary<string, string> headers { get; } = new(StringComparer.OrdinalIgnoreCase);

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
        var options = new WebFetchOptions { TimeoutSeconds = timeout, StallSeconds = stallSeconds, Headers = headers };
        WebFetchResult r = await FetchAsync(url, options, (received, total) =>
        {
            Interlocked.Exchange(ref _received, received);
            Interlocked.Exchange(ref _total, total);
        }, token).ConfigureAwait(false);
        if (token.IsCancellationRequested && _disposed) return;
        MainThreadQueue.Enqueue(() => Complete(r));
    }

    /// <summary>
    /// The one transfer of the game's HTTP code (this request and the content update's fallback client):
    /// an HTTP GET of an http(s) address, or a read of a local file. An HTTP transfer ends as a time-out
    /// when no byte arrives for <see cref="WebFetchOptions.StallSeconds"/> (from the connection to the last
    /// byte: a server that sends its headers and goes silent is given up), or when the whole transfer
    /// passes <see cref="WebFetchOptions.TimeoutSeconds"/>. Never throws; cancelling ends it as cancelled.
    /// </summary>
    public static async Task<WebFetchResult> FetchAsync(string url, WebFetchOptions options, Action<long, long>? progress, CancellationToken token)
    {
        try
        {
            return IsHttp(url) ? await GetHttpAsync(url, options, progress, token).ConfigureAwait(false) : await ReadFileAsync(url, progress, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return new WebFetchResult(null, 0, "cancelled", NetworkError: true, HttpError: false) { Cancelled = true };
        }
        catch (Exception e)
        {
            return new WebFetchResult(null, 0, e.Message, NetworkError: true, HttpError: false);
        }
    }

    private static async Task<WebFetchResult> GetHttpAsync(string url, WebFetchOptions options, Action<long, long>? progress, CancellationToken token)
    {
        using var total = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (options.TimeoutSeconds > 0) total.CancelAfter(TimeSpan.FromSeconds(options.TimeoutSeconds));
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
        var stallSpan = options.StallSeconds > 0 ? TimeSpan.FromSeconds(options.StallSeconds) : Timeout.InfiniteTimeSpan;
        stall.CancelAfter(stallSpan);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (options.Headers is { } headers)
                foreach (var (k, v) in headers) request.Headers.TryAddWithoutValidation(k, v);
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            long length = response.Content.Headers.ContentLength ?? -1;
            progress?.Invoke(0, length);
            await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            using var ms = length is > 0 and < int.MaxValue ? new MemoryStream((int)length) : new MemoryStream();
            var buffer = new byte[64 * 1024];
            while (true)
            {
                stall.CancelAfter(stallSpan); // each byte that arrives buys the transfer another stall limit
                int read = await stream.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                if (read == 0) break;
                ms.Write(buffer, 0, read);
                progress?.Invoke(ms.Length, length);
            }
            var body = ms.ToArray();
            int code = (int)response.StatusCode;
            if (code >= 400)
                return new WebFetchResult(body, code, $"HTTP/{response.Version} {code} {response.ReasonPhrase}", NetworkError: false, HttpError: true) { Reason = response.ReasonPhrase };
            return new WebFetchResult(body, code, null, false, false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            string error = total.IsCancellationRequested ? "Request timeout" : $"Request timeout: no data for {options.StallSeconds:0.#} s";
            return new WebFetchResult(null, 0, error, NetworkError: true, HttpError: false) { TimedOut = true };
        }
        catch (HttpRequestException e)
        {
            return new WebFetchResult(null, 0, e.Message, NetworkError: true, HttpError: false);
        }
    }

    private static async Task<WebFetchResult> ReadFileAsync(string url, Action<long, long>? progress, CancellationToken token)
    {
        string path = url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
        try
        {
            var data = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
            progress?.Invoke(data.Length, data.Length);
            return new WebFetchResult(data, 200, null, false, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new WebFetchResult(null, 0, $"Cannot read file '{path}': {e.Message}", NetworkError: true, HttpError: false);
        }
    }

    private void Complete(WebFetchResult r)
    {
        if (_disposed) return;
        _bytes = r.Body;
        _text = null;
        responseCode = r.Code;
        error = r.Error;
        isNetworkError = r.NetworkError;
        isHttpError = r.HttpError;
        isDone = true;
    }

    private static bool IsHttp(string u) =>
        u.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || u.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

}

/// <summary>How one transfer may run.</summary>
public sealed class WebFetchOptions
{
    /// <summary>Seconds the whole transfer may take; 0 or less means no limit.</summary>
    public double TimeoutSeconds { get; init; }

    /// <summary>Seconds without a byte (connecting and waiting for the headers included) after which the transfer is given up; 0 or less means no limit.</summary>
    public double StallSeconds { get; init; } = WebRequest.DefaultStallSeconds;

    /// <summary>Request headers, e.g. "User-Agent".</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; init; }
}

/// <summary>The end of one transfer: the body (also of an HTTP error answer), the status code and what went wrong.</summary>
public sealed record WebFetchResult(byte[]? Body, long Code, string? Error, bool NetworkError, bool HttpError)
{
    public bool TimedOut { get; init; }
    public bool Cancelled { get; init; }

    /// <summary>The HTTP reason phrase of an error answer ("Not Found").</summary>
    public string? Reason { get; init; }
}
