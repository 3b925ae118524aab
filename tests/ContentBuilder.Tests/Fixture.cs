using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder.Tests;

/// <summary>A writable copy of a content folder in a temporary directory, deleted afterwards.</summary>
public sealed class ContentFolder : IDisposable
{
    private ContentFolder(string dir) => Dir = dir;

    public string Dir { get; }
    public string Out => Path.Combine(Dir, "out");

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries towards the drive root until a directory holds the
            // solution file, so it works at whatever depth the build output lies.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "FivePhases.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("the repository root (FivePhases.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    public static string MinimalFixture => Path.Combine(RepoRoot, "tests", "ContentBuilder.Tests", "Fixtures", "Minimal");

    /// <summary>A copy of the small fixture that builds without errors.</summary>
    public static ContentFolder Minimal()
    {
        string dir = Path.Combine(Path.GetTempPath(), "contentbuilder-" + Guid.NewGuid().ToString("N"));
        CopyTree(MinimalFixture, Path.Combine(dir, "content"));
        return new ContentFolder(dir);
    }

    public string Content => Path.Combine(Dir, "content");

    public string PathOf(string relative) => Path.Combine(Content, relative);

    /// <summary>Changes a JSON file of the content in place.</summary>
    public void EditJson(string relative, Action<JsonObject> edit)
    {
        string file = PathOf(relative);
        var node = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        edit(node);
        File.WriteAllText(file, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    public void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(relative))!);
        File.WriteAllText(PathOf(relative), text);
    }

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; that leaves a stray temporary
        // folder instead of failing the test.
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }

    private static void CopyTree(string from, string to)
    {
        // File.Copy does not create missing parent folders, so the directory tree is made before
        // the files.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}

/// <summary>
/// The game's own content folder built once per test run into a temporary StreamingAssets folder, which
/// the tests only read; the folder goes when the test process ends.
/// </summary>
public static class GameContentBuild
{
    public static readonly string Out = Path.Combine(Path.GetTempPath(), "fp-game-content-" + Guid.NewGuid().ToString("N"));

    public static readonly Lazy<BuildResult> Result = new(() =>
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Out, recursive: true); }
            catch (IOException) { }
        };
        return ContentBuild.Run(Path.Combine(ContentFolder.RepoRoot, "content"), Out);
    });
}
