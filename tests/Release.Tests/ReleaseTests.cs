/*
 * Checks how a release is put together: which licence texts ship, whether a game folder is
 * complete, and what the archives hold. Most tests build small fake trees under a temp folder of
 * their own, with Write, FakeSources and GameFolderFor laying down the files that Licences,
 * GameFolder and Archive then read from disk. One test instead reads the repository's manifest and
 * the game's build output, so it needs the game built and its packages restored first.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using Release;

namespace Release.Tests;

public sealed class ReleaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random suffix gives each its own folder and
    /// parallel runs don't collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "release-tests-" + Guid.NewGuid().ToString("N")[..8]);

    public ReleaseTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string relative, string text)
    {
        // Path.Combine returns its second argument alone when that is rooted, which is why
        // GameFolderFor can pass full paths here.
        string file = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Each argument is "name/version type": "Raylib-cs/7.0.2 package" becomes
    /// "Raylib-cs/7.0.2":{"type":"package"}, the part of a deps.json these tests need.
    /// </summary>
    private static string Deps(params string[] libraries) =>
        "{\"libraries\":{" + string.Join(",", libraries.Select(l => $"\"{l.Split(' ')[0]}\":{{\"type\":\"{l.Split(' ')[1]}\"}}")) + "}}";

    private const string Manifest = """
        # a comment
        Raylib-cs                        repo/licences/raylib.txt
        Microsoft.NETCore.App.Runtime.*  nuget:LICENSE.TXT nuget:THIRD-PARTY-NOTICES.TXT
        +Font                            repo/font/OFL.txt
        """;

    private void FakeSources()
    {
        Write("repo/licences/raylib.txt", "zlib");
        Write("repo/font/OFL.txt", "OFL");
        Write("nuget/microsoft.netcore.app.runtime.win-x64/10.0.12/LICENSE.TXT", "MIT");
        Write("nuget/microsoft.netcore.app.runtime.win-x64/10.0.12/THIRD-PARTY-NOTICES.TXT", "notices");
    }

    [Fact]
    public void Licences_come_from_the_repository_and_the_package_folders_for_each_shipped_package()
    {
        FakeSources();
        // The project entry needs no manifest line, and the runtime pack must match the wildcard
        // despite its "runtimepack." prefix and platform suffix. Font is in no dependency list,
        // yet its "+" line still yields a file.
        var files = Licences.Collect(Manifest,
            Deps("FivePhases/1.0.0 project", "Raylib-cs/7.0.2 package", "runtimepack.Microsoft.NETCore.App.Runtime.win-x64/10.0.12 runtimepack"),
            Path.Combine(_dir, "nuget"), Path.Combine(_dir, "repo", ".."));
        Assert.Equal(
            ["licences/Raylib-cs/raylib.txt", "licences/Microsoft.NETCore.App.Runtime/LICENSE.TXT",
             "licences/Microsoft.NETCore.App.Runtime/THIRD-PARTY-NOTICES.TXT", "licences/Font/OFL.txt"],
            files.Select(f => f.ArchivePath));
        // The text is read through Source to show that the path leads into the lower-case,
        // versioned package folder.
        Assert.Equal("notices", File.ReadAllText(files[2].Source));
    }

    [Fact]
    public void A_shipped_package_without_a_licence_line_or_with_a_missing_text_stops_the_release()
    {
        FakeSources();
        // Sqlite has no manifest line, and the message must name it with its version.
        var e = Assert.Throws<ReleaseException>(() => Licences.Collect(Manifest,
            Deps("Raylib-cs/7.0.2 package", "Microsoft.Data.Sqlite/10.0.0 package"), Path.Combine(_dir, "nuget"), _dir));
        Assert.Contains("Microsoft.Data.Sqlite 10.0.0", e.Message);

        // Only Raylib is shipped here, so the failure shows that a "+" line's text is checked
        // whatever the dependencies are.
        File.Delete(Path.Combine(_dir, "repo/font/OFL.txt"));
        e = Assert.Throws<ReleaseException>(() => Licences.Collect(Manifest, Deps("Raylib-cs/7.0.2 package"), Path.Combine(_dir, "nuget"), _dir));
        Assert.Contains("licences.txt:4", e.Message);
        Assert.Contains("OFL.txt", e.Message);
    }

    [Fact]
    public void Every_package_the_game_ships_has_a_licence_text_in_the_repository()
    {
        // The game's own build output beside this test's (same configuration).
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // From <repo>/tests/Release.Tests/bin/Debug/<framework>, one step up names the
        // configuration and five reach the repository root.
        string configuration = bin.Parent!.Name, repo = bin.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        string deps = Path.Combine(repo, "src", "FivePhases", "bin", configuration, bin.Name, "FivePhases.deps.json");
        string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
                          ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var files = Licences.Collect(File.ReadAllText(Path.Combine(repo, Licences.ManifestPath)), File.ReadAllText(deps), packages, repo);
        Assert.Contains(files, f => f.ArchivePath == "licences/Raylib-cs/raylib.txt");
        Assert.Contains(files, f => f.ArchivePath.StartsWith("licences/Google.Protobuf/", StringComparison.Ordinal));
    }

    /// <summary>A complete little game folder for <paramref name="target"/>.</summary>
    private string GameFolderFor(Target target)
    {
        string root = Path.Combine(_dir, "FivePhases-1.0.0-" + target.Rid);
        Write(Path.Combine(root, target.Executable), "exe");
        Write(Path.Combine(root, target.NativeRaylib), "native");
        Write(Path.Combine(root, "StreamingAssets/defaultConfig.bytes"), "cdnPath=local\n");
        Write(Path.Combine(root, "StreamingAssets/icon.png"), "png");
        string pkg = Write(Path.Combine(root, "StreamingAssets/packages/config.pkg"), "zip bytes");
        // The hash is taken from the bytes on disk, so the content list matches until a test
        // alters the package.
        string hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(pkg)));
        Write(Path.Combine(root, "StreamingAssets/remoteFileListConfig.bytes"), $"config,packages/config.pkg,{hash},a\n");
        return root;
    }

    [Fact]
    public void A_game_folder_without_its_native_library_or_with_a_damaged_package_is_refused()
    {
        var win = Target.Find("win-x64");
        string folder = GameFolderFor(win);
        Assert.Empty(GameFolder.Problems(folder, win));

        // Both faults are made before one check, which proves that the first problem found doesn't
        // hide the second.
        File.Delete(Path.Combine(folder, "raylib.dll"));
        File.AppendAllText(Path.Combine(folder, "StreamingAssets/packages/config.pkg"), "!");
        Assert.Equal(
            ["win-x64: raylib's native library 'raylib.dll' is missing",
             "win-x64: the content package 'packages/config.pkg' does not match its hash in the content list"],
            GameFolder.Problems(folder, win));
        // The Linux build in the same folder lacks its own library and executable.
        Assert.Contains("linux-x64: raylib's native library 'libraylib.so' is missing", GameFolder.Problems(folder, Target.Find("linux-x64")));
    }

    [Theory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    public void Archives_hold_one_top_folder_with_the_executable_marked_runnable(string rid)
    {
        var target = Target.Find(rid);
        string folder = GameFolderFor(target);
        string archive = Path.Combine(_dir, "out", target.ArchiveName("1.0.0"));
        // The fake executable is written as an ordinary text file, so its execute permission has
        // to come from this set.
        Archive.Write(folder, archive, new HashSet<string> { target.Executable });

        var modes = new Dictionary<string, UnixFileMode>();
        if (target.Zip)
        {
            using var zip = ZipFile.OpenRead(archive);
            // A zip entry keeps its Unix mode in the upper 16 bits of the external attributes;
            // shifting them down makes it comparable with a tar entry's Mode.
            foreach (var e in zip.Entries) modes[e.FullName] = (UnixFileMode)(e.ExternalAttributes >> 16);
        }
        else
        {
            using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e) modes[e.Name] = e.Mode;
        }
        string top = "FivePhases-1.0.0-" + rid + "/";
        Assert.All(modes.Keys, name => Assert.StartsWith(top, name));
        Assert.True(modes[top + target.Executable].HasFlag(UnixFileMode.OtherExecute));
        Assert.False(modes[top + "StreamingAssets/icon.png"].HasFlag(UnixFileMode.UserExecute));

        // The round trip ends with the folder check, so a package whose bytes changed in the
        // archive would fail its hash.
        string unpacked = Archive.Extract(archive, Path.Combine(_dir, "unpacked"));
        Assert.Equal("FivePhases-1.0.0-" + rid, Path.GetFileName(unpacked));
        Assert.Empty(GameFolder.Problems(unpacked, target));
    }
}
