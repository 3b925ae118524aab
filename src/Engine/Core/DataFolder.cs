namespace Engine;

/// <summary>The desktop systems the game knows the folder conventions of.</summary>
public enum DesktopSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the game keeps a player's data (save, downloaded content, logs) by each system's convention:
/// Linux <c>$XDG_DATA_HOME/FivePhases</c> or <c>~/.local/share/FivePhases</c>; Windows
/// <c>%LOCALAPPDATA%\FivePhases</c> (the folder also holds the content packages and logs, which a roaming
/// profile should not carry); macOS <c>~/Library/Application Support/FivePhases</c>.
/// </summary>
public static class DataFolder
{
    public const string Name = "FivePhases";

    public static DesktopSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>The folder for this machine and user.</summary>
    public static string Current() =>
        For(CurrentSystem, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>
    /// The folder on <paramref name="system"/> with the environment <paramref name="env"/>; <paramref name="home"/>
    /// is the user's home folder, used where the environment names none. A variable that does not hold an
    /// absolute path is ignored, as the conventions ask.
    /// </summary>
    public static string For(DesktopSystem system, Func<string, string?> env, string home)
    {
        switch (system)
        {
            case DesktopSystem.Windows:
                string? local = env("LOCALAPPDATA");
                string baseDir = IsAbsolute(system, local) ? local! : Join(system, env("USERPROFILE") is { } p && IsAbsolute(system, p) ? p : home, "AppData", "Local");
                return Join(system, baseDir, Name);
            case DesktopSystem.MacOS:
                return Join(system, UnixHome(system, env, home), "Library", "Application Support", Name);
            default:
                string? xdg = env("XDG_DATA_HOME");
                return IsAbsolute(system, xdg) ? Join(system, xdg!, Name) : Join(system, UnixHome(system, env, home), ".local", "share", Name);
        }
    }

    private static string UnixHome(DesktopSystem system, Func<string, string?> env, string home) =>
        env("HOME") is { } h && IsAbsolute(system, h) ? h : home;

    private static bool IsAbsolute(DesktopSystem system, string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (system != DesktopSystem.Windows) return path[0] == '/';
        return path.StartsWith(@"\\", StringComparison.Ordinal)
               || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/');
    }

    /// <summary>Joins with the system's own separator, so the answer for another system reads as it would there.</summary>
    private static string Join(DesktopSystem system, string first, params string[] rest)
    {
        char sep = system == DesktopSystem.Windows ? '\\' : '/';
        string result = first.TrimEnd('/', sep);
        if (result.Length == 0) result = sep.ToString();
        foreach (string part in rest) result = (result.EndsWith(sep) ? result : result + sep) + part;
        return result;
    }
}
