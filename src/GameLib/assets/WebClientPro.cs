using Engine;

namespace GameLib.Assets;

/// <summary>
/// The fallback HTTP client of the content update: downloads a text in the background with custom
/// headers, through the same transfer as <see cref="WebRequest"/>. <see cref="Timeout"/> (milliseconds) is
/// its stall limit: the transfer ends as a time-out when no byte arrives for that long, from the connection
/// to the last byte. Its events are raised on a worker thread; handlers hand their work to the main thread
/// themselves. Also reads local files (file:// addresses), so a local content folder works the same.
/// </summary>
public sealed class WebClientPro : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private int _busy;
    private bool _disposed;

    public WebClientPro(int timeout)
    {
        Timeout = timeout;
    }

    /// <summary>Milliseconds without a byte before the download is given up; 0 or less means no limit.</summary>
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
        var options = new WebFetchOptions { StallSeconds = Timeout / 1000.0, Headers = new Dictionary<string, string>(Headers) };
        string url = address.IsFile ? address.LocalPath : address.AbsoluteUri;
        _ = Task.Run(() => RunAsync(url, options, userState, token), CancellationToken.None);
    }

    /// <summary>Stops a running download; its completion then reports it as cancelled.</summary>
    public void CancelAsync()
    {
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
        Disposed?.Invoke(this, EventArgs.Empty);
    }

    private async Task RunAsync(string url, WebFetchOptions options, object? userState, CancellationToken token)
    {
        var r = await WebRequest.FetchAsync(url, options, (received, total) =>
        {
            int percent = total > 0 ? (int)(received * 100 / total) : 0;
            if (received > 0) DownloadProgressChanged?.Invoke(this, new DownloadProgressChangedEventArgs(percent, received, total, userState));
        }, token).ConfigureAwait(false);
        Exception? error = r switch
        {
            { Cancelled: true } => null,
            { TimedOut: true } => new TimeoutException($"{r.Error} ({url}, stall limit {Timeout} ms)"),
            { HttpError: true } => new HttpRequestException($"The remote server returned an error: ({r.Code}) {r.Reason}.", null, (System.Net.HttpStatusCode)r.Code),
            { NetworkError: true } => new HttpRequestException(r.Error),
            _ => null,
        };
        string? result = error is null && !r.Cancelled ? TextAsset.DecodeUtf8(r.Body ?? []) : null;
        Volatile.Write(ref _busy, 0);
        DownloadStringCompleted?.Invoke(this, new DownloadStringCompletedEventArgs(result, error, r.Cancelled, userState));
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
