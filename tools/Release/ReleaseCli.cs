/*
 * Turns the command line into either a check of an existing release or a build of new ones. A
 * build takes the targets one after another: Make has Publish run dotnet, adds licences and extra
 * files to the published folder, packs it, then unpacks the archive again to test it. Both modes
 * judge a game folder by the problem list from GameFolder.Problems, where an empty list means it
 * passed. A failed step throws ReleaseException, which Run turns into an error line and exit code
 * 1, so a failing target also ends the run for the targets after it.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Release;

/// <summary>
/// The release command:
///   dotnet run --project tools/Release [-- [--out DIR] [--rid RID]...]
///       publishes the game for each platform (all three when no --rid is given) and writes
///       FivePhases-VERSION-RID.tar.gz (Linux, macOS) or .zip (Windows) into DIR (default artifacts/release/)
///   dotnet run --project tools/Release -- --check ARCHIVE|FOLDER RID
///       checks that an archive (or an unpacked folder) holds the game, raylib's native library for RID and the content
/// Exit codes: 0 done, 1 a step failed (the message says which), 2 bad command line.
/// </summary>
public static class ReleaseCli
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            // Check mode needs exactly three arguments with --check first; in any other shape
            // --check reaches the loop below as an unknown option and gives exit code 2. An
            // unknown RID throws in Target.Find and gives 1.
            if (args.Length == 3 && args[0] == "--check") return Check(args[1], Target.Find(args[2]), stdout, stderr);
            string? outDir = null;
            var rids = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    // The guard sends an option without a value, such as a final --out, to the
                    // default case. The ++i consumes the value so that the loop does not read it
                    // as an option.
                    case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                    case "--rid" when i + 1 < args.Length: rids.Add(args[++i]); break;
                    default:
                        stderr.WriteLine($"error: unknown option '{args[i]}'");
                        stderr.WriteLine("usage: Release [--out DIR] [--rid RID]...   |   Release --check ARCHIVE|FOLDER RID");
                        return 2;
                }
            }
            string repo = RepoRoot();
            // A relative --out is resolved against the caller's current directory. It must be
            // absolute from here on, because dotnet publish runs with the repository as its
            // working directory.
            outDir = Path.GetFullPath(outDir ?? Path.Combine(repo, "artifacts", "release"));
            // ToList looks up each requested RID now, so a misspelt one stops the run before
            // anything is published.
            var targets = rids.Count == 0 ? Target.All : rids.Select(Target.Find).ToList();
            foreach (var target in targets) Make(repo, outDir, target, stdout);
            return 0;
        }
        catch (ReleaseException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// An archive is unpacked into a temporary folder with a random name, which is removed
    /// afterwards; a folder is checked in place and left alone.
    /// </summary>
    private static int Check(string path, Target target, TextWriter stdout, TextWriter stderr)
    {
        string? temp = null;
        try
        {
            string folder = path;
            if (File.Exists(path))
            {
                temp = Path.Combine(Path.GetTempPath(), "fivephases-check-" + Guid.NewGuid().ToString("N")[..8]);
                folder = Archive.Extract(path, temp);
            }
            var problems = GameFolder.Problems(folder, target);
            foreach (string p in problems) stderr.WriteLine("error: " + p);
            if (problems.Count == 0) stdout.WriteLine($"{path}: the game for {target.Rid} with its native raylib library and content");
            return problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            if (temp is not null) Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>Publishes, fills and packs one platform's release, then checks the archive as a player gets it.</summary>
    private static void Make(string repo, string outDir, Target target, TextWriter stdout)
    {
        var clock = Stopwatch.StartNew();
        string stage = Path.Combine(outDir, "stage", target.Rid);
        // Leftovers of an earlier run would end up in the archive, and Directory.Move below fails
        // if its destination exists.
        if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
        // The version is known only once the build has reported it, so the output goes to a fixed
        // folder first and is then renamed, for example to FivePhases-1.2.0-linux-x64.
        var build = Publish(repo, target, Path.Combine(stage, "publish"));
        string folder = Path.Combine(stage, target.FolderName(build.Version));
        Directory.Move(Path.Combine(stage, "publish"), folder);

        var problems = GameFolder.Problems(folder, target);
        if (problems.Count > 0) throw new ReleaseException(string.Join(Environment.NewLine, problems));

        // Collect throws when a shipped package has no licence text, so this stops the release
        // before an archive is written.
        var licences = Licences.Collect(File.ReadAllText(Path.Combine(repo, Licences.ManifestPath)),
            File.ReadAllText(build.DepsFile), build.PackageRoot, repo);
        foreach (var l in licences) Copy(l.Source, Path.Combine(folder, l.ArchivePath));

        string files = Path.Combine(repo, "tools", "Release", "files");
        File.WriteAllText(Path.Combine(folder, "README.txt"), File.ReadAllText(Path.Combine(files, "README.txt")).Replace("{version}", build.Version));
        var executables = new HashSet<string>(StringComparer.Ordinal) { target.Executable };
        if (target.IsLinux)
        {
            Copy(Path.Combine(files, "fivephases.desktop"), Path.Combine(folder, "fivephases.desktop"));
            Copy(Path.Combine(files, "install-desktop-entry.sh"), Path.Combine(folder, "install-desktop-entry.sh"));
            Copy(Path.Combine(folder, "StreamingAssets", "icon.png"), Path.Combine(folder, "fivephases.png"));
            executables.Add("install-desktop-entry.sh");
        }

        string archive = Path.Combine(outDir, target.ArchiveName(build.Version));
        Archive.Write(folder, archive, executables);
        string check = Path.Combine(stage, "check");
        problems = GameFolder.Problems(Archive.Extract(archive, check), target);
        // The unpacked copy is deleted before the result is judged, so a failed check does not
        // leave it behind.
        Directory.Delete(check, recursive: true);
        if (problems.Count > 0) throw new ReleaseException($"{archive}: " + string.Join(Environment.NewLine, problems));
        stdout.WriteLine($"{archive}: {new FileInfo(archive).Length / 1048576.0:0.0} MB, {licences.Count} licence texts, {clock.Elapsed.TotalSeconds:0.0} s");
    }

    private sealed record Build(string Version, string DepsFile, string PackageRoot);

    /// <summary>
    /// Runs dotnet publish and reads the build's properties from its standard output. With several
    /// -getProperty switches MSBuild prints a JSON object holding "Properties"; with a single one
    /// it prints the bare value, which the parsing below could not read.
    /// </summary>
    private static Build Publish(string repo, Target target, string into)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = repo,
        };
        foreach (string a in new[]
                 {
                     "publish", Path.Combine(repo, "src", "FivePhases"), "-c", "Release", "-r", target.Rid, "-o", into,
                     "-getProperty:Version", "-getProperty:ProjectDepsFilePath", "-getProperty:NuGetPackageRoot",
                 })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new ReleaseException($"'{dotnet}' could not be started");
        // Standard error is drained while standard output is read to its end; otherwise dotnet
        // could block on a full error pipe and neither process would go on.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new ReleaseException($"dotnet publish for {target.Rid} failed:{Environment.NewLine}{output}{err.Result}");
        using var doc = JsonDocument.Parse(output);
        var props = doc.RootElement.GetProperty("Properties");
        // An empty value counts as missing, since an empty version or path would only cause
        // trouble later in Make.
        string Prop(string name) => props.GetProperty(name).GetString() is { Length: > 0 } v ? v : throw new ReleaseException($"the build gave no {name}");
        return new Build(Prop("Version"), Prop("ProjectDepsFilePath"), Prop("NuGetPackageRoot"));
    }

    /// <summary>
    /// Creates the missing parent folders first, which the nested licences/NAME/ paths depend on.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    /// <summary>
    /// Walks up from the current directory, then from the program's own folder, and returns the
    /// nearest folder holding FivePhases.slnx. Started in tools/Release, it tries that folder, then
    /// tools, then the root.
    /// </summary>
    private static string RepoRoot()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "FivePhases.slnx"))) return d.FullName;
        throw new ReleaseException("run this inside the game's repository (no FivePhases.slnx found)");
    }
}
