namespace Release;

/// <summary>A platform the game is released for: its runtime identifier, the files that must be there, the archive kind.</summary>
public sealed record Target(string Rid, string Executable, string NativeRaylib, bool Zip)
{
    public static readonly IReadOnlyList<Target> All =
    [
        new("linux-x64", "FivePhases", "libraylib.so", Zip: false),
        new("win-x64", "FivePhases.exe", "raylib.dll", Zip: true),
        new("osx-arm64", "FivePhases", "libraylib.dylib", Zip: false),
    ];

    public bool IsLinux => Rid.StartsWith("linux-", StringComparison.Ordinal);

    public string FolderName(string version) => $"FivePhases-{version}-{Rid}";

    public string ArchiveName(string version) => FolderName(version) + (Zip ? ".zip" : ".tar.gz");

    public static Target Find(string rid) =>
        All.FirstOrDefault(t => t.Rid == rid)
        ?? throw new ReleaseException($"no release for '{rid}'; the releases are {string.Join(", ", All.Select(t => t.Rid))}");
}

/// <summary>A release step that cannot go on; the message says why.</summary>
public sealed class ReleaseException(string message) : Exception(message);
