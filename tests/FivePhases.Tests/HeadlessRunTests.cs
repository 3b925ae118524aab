using System.IO.Compression;
using System.Security.Cryptography;
using Engine;
using FivePhases;
using GameLib.Assets;
using GameLib.Framework;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>The executable's own entry point: exit codes, standard output and error, the logs.</summary>
public sealed class HeadlessRunTests() : GameFolderTest("run")
{
    private static (int Code, string Out, string Err) Run(string[] args, string? streamingAssets = null)
    {
        var err = new StringWriter();
        var output = new StringWriter();
        var oldErr = Console.Error;
        var oldOut = Console.Out;
        Console.SetError(err);
        Console.SetOut(output);
        try
        {
            int code = GameProgram.Run(args, streamingAssets ?? BuiltContent.Folder);
            return (code, output.ToString(), err.ToString());
        }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
    }

    [Fact]
    public void HeadlessRunStartsTheGameAndLogsToTheDataFolder()
    {
        var (code, _, err) = Run(new[] { "--headless", "--frames", "90", "--data-dir", _dir });
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal(30, Application.targetFrameRate);
        string info = File.ReadAllText(Path.Combine(_dir, "logs", "info.log"));
        Assert.Contains("[info] gameStart", info);
        Assert.Contains("[info] framework: quit", info);
        // The frames count from the battle's start, so even on an empty data folder the battle is reached;
        // and a first start says it starts a new game, not that an old save is deleted.
        Assert.Contains("no tower stands: wave 1 waits for the player to start it", info);
        Assert.Contains(GameLogic.Data.SaveGameRecord.NewGameLog, info);
        Assert.DoesNotContain(GameLogic.Data.SaveGameRecord.VersionMismatchLog, info);
    }

    [Theory]
    [InlineData(new[] { "--frames", "x" }, 2)]
    [InlineData(new[] { "--nope" }, 2)]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, 2)]
    [InlineData(new[] { "--screenshot", "/proc/no-such-folder/shot.png" }, 2)]
    [InlineData(new[] { "--screenshot", "/proc/version" }, 2)]
    public void UserMistakesExitWithOneLineAndNoStackTrace(string[] args, int expected)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(expected, code);
        Assert.StartsWith("error: ", err);
        Assert.DoesNotContain("   at ", err);
        Assert.False(File.Exists("shot.jpg"));
    }

    [Fact]
    public void HelpAndVersionPrintAndExitZero()
    {
        var help = Run(new[] { "--help" });
        Assert.Equal((0, CommandLine.Usage + Environment.NewLine, ""), help);
        Assert.Contains("--version", help.Out);

        var version = Run(new[] { "--version", "--headless" });
        Assert.Equal(0, version.Code);
        Assert.Equal("", version.Err);
        // The build's one version, exactly: no source revision or other suffix added on the way.
        Assert.Equal($"Five Phases {BuildVersion()}{Environment.NewLine}", version.Out);
    }

    /// <summary>The &lt;Version&gt; of the repository's Directory.Build.props.</summary>
    private static string BuildVersion()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The repository's own settings, beside the solution (tests/ has a settings file of its own).
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "FivePhases.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props"));
        string? v = props.Descendants("Version").FirstOrDefault()?.Value;
        Assert.False(string.IsNullOrWhiteSpace(v), "Directory.Build.props sets no <Version>");
        return v!;
    }

    /// <summary>The game's shipped data folder with its configuration package replaced by one whose configuration is garbage.</summary>
    private string BrokenConfigContent()
    {
        string root = Path.Combine(_dir, "StreamingAssets");
        foreach (var file in Directory.GetFiles(BuiltContent.Folder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(BuiltContent.Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string package = Path.Combine(root, "packages", "config.pkg");
        TestFiles.WritePackage(package, new Dictionary<string, byte[]> { ["assets/gamelogic/res/config/pb.bytes"] = [0xff, 0xff, 0xff, 0x07, 0x01] });
        string hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(package)));
        string list = Path.Combine(root, "remoteFileListConfig.bytes");
        File.WriteAllLines(list, File.ReadAllLines(list).Select(l =>
        {
            var f = l.Split(',');
            if (f[0] == "config") f[2] = hash;
            return string.Join(",", f);
        }));
        return root;
    }

    [Theory]
    [InlineData("configuration", "the configuration did not load")]
    [InlineData("no content", "could not be fetched after 1 attempts")]
    [InlineData("data folder", "cannot use data folder")]
    [InlineData("simulation without content", "could not be fetched after 1 attempts")]
    public void AFailedStartUpExitsNonZeroAndSaysWhyOnStandardError(string fault, string reason)
    {
        string content = BuiltContent.Folder;
        string data = Path.Combine(_dir, "data");
        string logs = Path.Combine(data, "logs");
        if (fault == "configuration")
        {
            content = BrokenConfigContent();
        }
        else if (fault == "data folder")
        {
            // A folder below a plain file can never be made; the log goes to the temporary folder instead.
            Directory.CreateDirectory(_dir);
            File.WriteAllText(Path.Combine(_dir, "file"), "");
            data = Path.Combine(_dir, "file", "data");
            logs = Path.Combine(Path.GetTempPath(), "FivePhases-logs");
        }
        else
        {
            // A data folder that ships no content at all, and no patience for the server.
            content = Path.Combine(_dir, "empty");
            Directory.CreateDirectory(content);
            File.Copy(Path.Combine(BuiltContent.Folder, "defaultConfig.bytes"), Path.Combine(content, "defaultConfig.bytes"));
            AssetBundleUpdate.giveUpAfter = 1;
        }

        var (code, _, err) = Run(fault.StartsWith("simulation") ? ["--simulate", "1", "--data-dir", data] : ["--headless", "--data-dir", data], content);

        Assert.Equal(StartupFailure.ExitCode, code);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: the game could not start: ", line);
        Assert.Contains(reason, line);
        Assert.EndsWith($"(log: {Path.Combine(logs, "error.log")})", line);
        Assert.Contains("start-up failed: " + StartupFailure.detail, File.ReadAllText(Path.Combine(logs, "error.log")));
        Assert.False(File.Exists(Path.Combine(data, "logs", "info.log")) && File.ReadAllText(Path.Combine(data, "logs", "info.log")).Contains("start-up: done"));
    }
}
