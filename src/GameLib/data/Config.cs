using System.Text;
using Engine;

namespace GameLib.Data;

/// <summary>
/// Setting lines of the form name=value. Lines are split at line feeds; empty lines and lines starting
/// with "#" are skipped; a line that splits into anything but exactly two pieces is ignored, so a value
/// cannot contain the separator. Later lines replace earlier ones.
/// </summary>
public class Config
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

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

    /// <summary>
    /// Reads the text at a local path, a file URL or an http(s) URL and parses it. Blocks until the text
    /// is there. A request that fails leaves the settings empty (callers then use their own defaults).
    /// </summary>
    public void parseUrl(string path)
    {
        string text;
        try
        {
            text = fetch(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException
                                      or TaskCanceledException or NotSupportedException or ArgumentException)
        {
            data.Clear();
            Log.Error($"settings file \"{path}\" could not be read: {e.Message}");
            return;
        }
        parseText(text);
    }

    private static string fetch(string path)
    {
        if (Uri.TryCreate(path, UriKind.Absolute, out Uri? uri))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using HttpResponseMessage response = Http.Send(request);
                response.EnsureSuccessStatusCode();
                using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
                return reader.ReadToEnd();
            }
            if (uri.IsFile) return File.ReadAllText(uri.LocalPath, Encoding.UTF8);
        }
        return File.ReadAllText(path, Encoding.UTF8);
    }
}
