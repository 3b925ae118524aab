using System.Text.Json;

namespace Release;

/// <summary>A licence text to ship: where it goes in the archive and the file it is copied from.</summary>
public sealed record LicenceFile(string ArchivePath, string Source);

/// <summary>
/// The licence texts of everything the game ships, from the list in tools/Release/licences.txt. Every NuGet
/// package in the game's deps.json (the .NET runtime pack included) must have a line there, so a new
/// dependency stops the release until its licence is added.
/// </summary>
public static class Licences
{
    public const string ManifestPath = "tools/Release/licences.txt";

    private sealed record Line(string What, bool Package, string[] Texts, int Number);

    /// <summary>
    /// The texts for the packages that <paramref name="depsJson"/> lists; <paramref name="packageRoot"/> is the
    /// NuGet package folder (for nuget: texts), <paramref name="repoRoot"/> the root of the other paths.
    /// </summary>
    public static List<LicenceFile> Collect(string manifest, string depsJson, string packageRoot, string repoRoot)
    {
        var lines = Parse(manifest);
        var shipped = ShippedPackages(depsJson);
        var files = new List<LicenceFile>();
        var problems = new List<string>();
        foreach (var (id, version) in shipped)
        {
            var line = lines.FirstOrDefault(l => l.Package && Matches(l.What, id));
            if (line is null)
            {
                problems.Add($"the game ships the package {id} {version}, but {ManifestPath} names no licence text for it");
                continue;
            }
            string folder = Path.Combine(packageRoot, id.ToLowerInvariant(), version.ToLowerInvariant());
            foreach (string text in line.Texts) Add(line, text, folder);
        }
        foreach (var line in lines.Where(l => !l.Package))
            foreach (string text in line.Texts) Add(line, text, null);
        if (problems.Count > 0) throw new ReleaseException(string.Join(Environment.NewLine, problems));
        return files;

        void Add(Line line, string text, string? packageFolder)
        {
            string source = text.StartsWith("nuget:", StringComparison.Ordinal)
                ? Path.Combine(packageFolder ?? throw new ReleaseException($"{ManifestPath}:{line.Number}: nuget: texts belong to packages"), text["nuget:".Length..])
                : Path.Combine(repoRoot, text);
            if (!File.Exists(source))
            {
                problems.Add($"{ManifestPath}:{line.Number}: the licence text '{source}' for {line.What} does not exist");
                return;
            }
            string name = line.What.TrimEnd('*').TrimEnd('.');
            string path = $"licences/{name}/{Path.GetFileName(source)}";
            if (files.All(f => f.ArchivePath != path)) files.Add(new LicenceFile(path, source));
        }
    }

    /// <summary>The NuGet packages (id, version) that a deps.json names, runtime packs included.</summary>
    public static List<(string Id, string Version)> ShippedPackages(string depsJson)
    {
        using var doc = JsonDocument.Parse(depsJson);
        var result = new List<(string, string)>();
        foreach (var lib in doc.RootElement.GetProperty("libraries").EnumerateObject())
        {
            string type = lib.Value.GetProperty("type").GetString() ?? "";
            if (type is not ("package" or "runtimepack")) continue;
            string key = lib.Name.StartsWith("runtimepack.", StringComparison.Ordinal) ? lib.Name["runtimepack.".Length..] : lib.Name;
            int slash = key.IndexOf('/');
            result.Add(slash < 0 ? (key, "") : (key[..slash], key[(slash + 1)..]));
        }
        return result;
    }

    private static bool Matches(string pattern, string id) =>
        pattern.EndsWith('*')
            ? id.StartsWith(pattern[..^1], StringComparison.OrdinalIgnoreCase)
            : string.Equals(pattern, id, StringComparison.OrdinalIgnoreCase);

    private static List<Line> Parse(string manifest)
    {
        var lines = new List<Line>();
        string[] raw = manifest.Split('\n');
        for (int i = 0; i < raw.Length; i++)
        {
            string t = raw[i].Trim();
            if (t.Length == 0 || t.StartsWith('#')) continue;
            string[] f = t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 2) throw new ReleaseException($"{ManifestPath}:{i + 1}: a line names what ships and at least one licence text");
            bool own = f[0].StartsWith('+');
            lines.Add(new Line(own ? f[0][1..] : f[0], !own, f[1..], i + 1));
        }
        return lines;
    }
}
