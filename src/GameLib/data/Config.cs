using Engine;
using GameLib.Assets;

namespace GameLib.Data;

/// <summary>
/// Setting lines of the form name=value. Lines are split at line feeds; empty lines and lines starting
/// with "#" are skipped; a line that splits into anything but exactly two pieces is ignored, so a value
/// cannot contain the separator. Later lines replace earlier ones.
/// </summary>
public class Config
{
    public Dictionary<string, string> data = new();
    public string separator = "=";
    public char[] separatorArray = "=".ToCharArray();

    public void parseText(string text)
    {
        data.Clear();
        separatorArray = separator.ToCharArray();
        foreach (string line in text.Split('\n'))
        {
            Log.Info(line.TrimEnd('\r'));
            if (line.Length == 0 || line[0] == '#') continue;
            splitString(line);
        }
    }

    public virtual void splitString(string line)
    {
        string[] pieces = line.Split(separatorArray);
        if (pieces.Length != 2) return;
        data[pieces[0].Trim()] = pieces[1].Trim();
    }

    /// <summary>Milliseconds the settings request may wait for an answer and for each read of it.</summary>
    public const int RequestTimeout = 10000;

    /// <summary>
    /// Reads the text at a local path, a file URL or an http(s) URL and parses it. Blocks until the text
    /// is there. A request that fails leaves the settings empty (callers then use their own defaults).
    /// </summary>
    public void parseUrl(string path)
    {
        string? text = null;
        Exception? error;
        try
        {
            // The same client the content update falls back to; it reports on a worker thread, so the
            // main thread can wait for it here.
            using var client = new WebClientPro(RequestTimeout);
            using var done = new ManualResetEventSlim();
            DownloadStringCompletedEventArgs? result = null;
            client.DownloadStringCompleted += (_, e) =>
            {
                result = e;
                done.Set();
            };
            client.DownloadStringAsync(WebClientPro.ToUri(path), path);
            done.Wait();
            text = result!.Result;
            error = result.Error;
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = e;
        }
        if (error is not null || text is null)
        {
            data.Clear();
            Log.Error($"settings file \"{path}\" could not be read: {error?.Message ?? "no text arrived"}");
            return;
        }
        parseText(text);
    }
}
