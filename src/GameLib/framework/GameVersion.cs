using System.Reflection;

namespace GameLib.Framework;

/// <summary>
/// The game's version, stamped into every assembly by the build from &lt;Version&gt; in Directory.Build.props:
/// the one place it is set, read by --version, the settings window and the release archives.
/// </summary>
public static class GameVersion
{
    public static string text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";
}
