/*
 * Checks how Config turns text into name and value pairs in data, and how parseUrl fetches that
 * text from a path, a file URL or HTTP. Parsing goes line by line through splitString, which a
 * subclass can override. The base class supplies a temporary folder and the log capture that the
 * assertions read.
 */
using System.Net;
using System.Text;
using GameLib.Data;

namespace GameLib.Tests.Data;

public class ConfigTests : DataTest
{
    /// <summary>
    /// Traces worth knowing: " #x=1" is kept under the name "#x", because the comment mark counts
    /// only as the first character and trimming comes later. A lone "=" stores an empty name with
    /// an empty value. In "a=1, b=2, a=3" the last value wins but a keeps its first place.
    /// </summary>
    [Theory]
    // name and value are trimmed; comments, blank lines and lines with two separators are ignored
    [InlineData("cdnPath = local\n# pbPath=x\npbPath=a=b\n\n", "cdnPath=local")]
    [InlineData("cdnPath = local\r\n# pbPath=x\r\npbPath=a=b\r\n\r\n", "cdnPath=local")]
    [InlineData("pbPath=", "pbPath=")]
    [InlineData("a=1\nb=2\na=3", "a=3;b=2")]
    [InlineData("no separator\n=\n  \t \n", "=")]
    [InlineData(" #x=1\n#y=2", "#x=1")]
    [InlineData("", "")]
    public void Lines_follow_the_setting_rules(string text, string expected)
    {
        var config = new Config();
        // This entry must be gone afterwards: a parse replaces the earlier settings and does not
        // merge into them.
        config.data["stale"] = "from an earlier parse";

        config.parseText(text);

        Assert.Equal(expected, string.Join(";", config.data.Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Fact]
    public void Every_line_is_logged_without_its_carriage_return()
    {
        new Config().parseText("# head\r\nk=v");

        Assert.Equal(new[] { "# head", "k=v" }, Cap.Infos);
    }

    [Fact]
    public void Subclass_can_parse_lines_its_own_way()
    {
        var config = new ColonConfig { separator = ":" };

        config.parseText("a:b:c\nd:e");

        Assert.Equal("d", Assert.Single(config.data).Key);
        Assert.Equal(new[] { "a:b:c" }, config.odd);
    }

    private sealed class ColonConfig : Config
    {
        public readonly List<string> odd = new();

        public override void splitString(string line)
        {
            // With ":" as separator, "a:b:c" splits into three parts and is noted as odd, while
            // "d:e" gives two. Both still go to the base method, which stores only d.
            if (line.Split(separatorArray).Length != 2) odd.Add(line);
            base.splitString(line);
        }
    }

    [Fact]
    public void ParseUrl_reads_a_local_path_and_a_file_url()
    {
        // The space, "#" and literal "%20" are special in a URL, so the file URL has to be
        // unescaped exactly once to reach this folder.
        string dir = Path.Combine(Root, "my #1 data%20");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "settings.bytes");
        // The encoding writes a byte order mark. Left in the text, it would become part of the
        // first name and the lookup of cdnPath would fail.
        File.WriteAllText(path, "cdnPath=local\n", new UTF8Encoding(true));
        var byPath = new Config();
        var byUrl = new Config();

        byPath.parseUrl(path);
        byUrl.parseUrl(new Uri(path).AbsoluteUri);

        Assert.Equal("local", byPath.data["cdnPath"]);
        Assert.Equal("local", byUrl.data["cdnPath"]);
    }

    [Fact]
    public async Task ParseUrl_reads_over_http()
    {
        using var listener = new HttpListener();
        int port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // The server answers one request from another thread, because parseUrl blocks this one
        // until the reply has been read.
        Task serve = Task.Run(() =>
        {
            HttpListenerContext context = listener.GetContext();
            byte[] body = [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("pbPath = assets/x.bytes\n")];
            context.Response.OutputStream.Write(body);
            context.Response.Close();
        });
        var config = new Config();

        config.parseUrl($"http://127.0.0.1:{port}/defaultConfig.bytes");

        // Awaiting the server task brings out an exception thrown there, and the limit keeps a
        // stuck server from hanging the run.
        await serve.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("assets/x.bytes", config.data["pbPath"]);
    }

    [Fact]
    public void ParseUrl_of_a_missing_file_leaves_the_settings_empty_and_says_so()
    {
        var config = new Config();
        config.parseText("cdnPath=local");
        string path = Path.Combine(Root, "absent.bytes");

        config.parseUrl(path);

        Assert.Empty(config.data);
        Assert.Contains(Cap.Errors, e => e.Contains(path));
    }

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose, and the number is known only once the probe has started,
        // so it is read before Stop.
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
