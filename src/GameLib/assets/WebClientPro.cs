using System.Net;
using System.Text;

namespace GameLib.Assets;

/// <summary>
/// The fallback HTTP client of the content update: downloads a text in the background with custom
/// headers. <see cref="Timeout"/> (milliseconds) bounds the request up to its response headers and each
/// read of the body. Its events are raised on a worker thread; handlers hand their work to the main
/// thread themselves. Also reads local files (file:// addresses), so a local content folder works the same.
/// </summary>
public sealed class WebClientPro : IDisposable
{
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly CancellationTokenSource _cancel = new();
    private HttpClient? _http;
    private int _busy;
    private volatile bool _cancelRequested;
    private bool _disposed;

    public WebClientPro(int timeout)
    {
        Timeout = timeout;
    }

    /// <summary>Milliseconds for the request and for each read; 0 or less means no limit.</summary>
    public int Timeout { get; }

    /// <summary>Request headers, e.g. "User-Agent".</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public bool IsBusy => Volatile.Read(ref _busy) != 0;

    /// <summary>An absolute URL (http, https, file) as it stands; anything else is a local file path.</summary>
    public static Uri ToUri(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri : new Uri(Path.GetFullPath(address));

    public event EventHandler<DownloadStringCompletedEventArgs>? DownloadStringCompleted;
    public event EventHandler<DownloadProgressChangedEventArgs>? DownloadProgressChanged;
    public event EventHandler? Disposed;

    /// <summary>Starts downloading <paramref name="address"/> as UTF-8 text; one download at a time per client.</summary>
    public void DownloadStringAsync(Uri address, object? userState = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Interlocked.Exchange(ref _busy, 1) != 0) throw new InvalidOperationException("WebClientPro runs one download at a time");
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(address, userState, token), CancellationToken.None);
    }

    /// <summary>Stops a running download; its completion then reports it as cancelled.</summary>
    public void CancelAsync()
    {
        _cancelRequested = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CancelAsync();
        _http?.Dispose();
        Disposed?.Invoke(this, EventArgs.Empty);
    }

    private async Task RunAsync(Uri address, object? userState, CancellationToken token)
    {
        string? result = null;
        Exception? error = null;
        try
        {
            result = address.IsFile
                ? await File.ReadAllTextAsync(address.LocalPath, Encoding.UTF8, token).ConfigureAwait(false)
                : await GetAsync(address, userState, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_cancelRequested)
        {
        }
        catch (Exception e)
        {
            error = e;
        }
        bool cancelled = _cancelRequested && error is null && result is null;
        Volatile.Write(ref _busy, 0);
        DownloadStringCompleted?.Invoke(this, new DownloadStringCompletedEventArgs(cancelled ? null : result, error, cancelled, userState));
    }

    private async Task<string> GetAsync(Uri address, object? userState, CancellationToken token)
    {
        var span = Timeout > 0 ? TimeSpan.FromMilliseconds(Timeout) : System.Threading.Timeout.InfiniteTimeSpan;
        _http = new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        foreach (var (k, v) in Headers) request.Headers.TryAddWithoutValidation(k, v);

        using var headerTimeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        headerTimeout.CancelAfter(span);
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headerTimeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer from {address} within {Timeout} ms");
        }
        using (response)
        {
            if ((int)response.StatusCode >= 400)
                throw new HttpRequestException($"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.", null, response.StatusCode);
            long total = response.Content.Headers.ContentLength ?? -1;
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buffer = new byte[16 * 1024];
            while (true)
            {
                using var readTimeout = CancellationTokenSource.CreateLinkedTokenSource(token);
                readTimeout.CancelAfter(span);
                int n;
                try
                {
                    n = await body.ReadAsync(buffer, readTimeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    throw new TimeoutException($"reading {address} stalled for {Timeout} ms");
                }
                if (n == 0) break;
                ms.Write(buffer, 0, n);
                int percent = total > 0 ? (int)(ms.Length * 100 / total) : 0;
                DownloadProgressChanged?.Invoke(this, new DownloadProgressChangedEventArgs(percent, ms.Length, total, userState));
            }
            // A leading byte-order mark is not part of the text (the engine's request and local files drop it too).
            ReadOnlySpan<byte> text = ms.GetBuffer().AsSpan(0, (int)ms.Length);
            if (text.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
            return Encoding.UTF8.GetString(text);
        }
    }
}

public sealed class DownloadStringCompletedEventArgs(string? result, Exception? error, bool cancelled, object? userState) : EventArgs
{
    /// <summary>The downloaded text; null after an error or a cancellation.</summary>
    public string? Result { get; } = result;
    public Exception? Error { get; } = error;
    public bool Cancelled { get; } = cancelled;
    public object? UserState { get; } = userState;
}

public sealed class DownloadProgressChangedEventArgs(int progressPercentage, long bytesReceived, long totalBytesToReceive, object? userState) : EventArgs
{
    public int ProgressPercentage { get; } = progressPercentage;
    public long BytesReceived { get; } = bytesReceived;

    /// <summary>-1 when the server sent no length.</summary>
    public long TotalBytesToReceive { get; } = totalBytesToReceive;
    public object? UserState { get; } = userState;
}
