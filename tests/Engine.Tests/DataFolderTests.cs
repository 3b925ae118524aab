/*
 * Checks which folder DataFolder.For picks for the game's data on each desktop system. Each row
 * describes a made-up environment as text, which the test turns into a lookup function, so the
 * real environment and the system running the tests play no part.
 */
using Engine;

namespace Engine.Tests;

public class DataFolderTests
{
    /// <summary>
    /// The rows cover the order of fallbacks as well as the normal case: on Windows a relative
    /// LOCALAPPDATA is passed over for USERPROFILE, and without that the home argument is used.
    /// Trailing separators must not be doubled.
    /// </summary>
    public static TheoryData<DesktopSystem, string, string, string> Cases => new()
    {
        // system, environment (NAME=value;...), home folder, expected folder
        { DesktopSystem.Linux, "HOME=/home/ann", "/home/ann", "/home/ann/.local/share/FivePhases" },
        { DesktopSystem.Linux, "HOME=/home/ann;XDG_DATA_HOME=/data/ann/", "/home/ann", "/data/ann/FivePhases" },
        // Relative or empty XDG_DATA_HOME is invalid by the convention and ignored.
        { DesktopSystem.Linux, "HOME=/home/ann;XDG_DATA_HOME=share", "/home/ann", "/home/ann/.local/share/FivePhases" },
        { DesktopSystem.Linux, "XDG_DATA_HOME=", "/home/bob", "/home/bob/.local/share/FivePhases" },
        { DesktopSystem.Linux, "HOME=/", "/", "/.local/share/FivePhases" },
        { DesktopSystem.MacOS, "HOME=/Users/ann;XDG_DATA_HOME=/x", "/Users/ann", "/Users/ann/Library/Application Support/FivePhases" },
        { DesktopSystem.MacOS, "", "/Users/bob", "/Users/bob/Library/Application Support/FivePhases" },
        { DesktopSystem.Windows, @"LOCALAPPDATA=C:\Users\Ann\AppData\Local;APPDATA=C:\Users\Ann\AppData\Roaming", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Local\FivePhases" },
        { DesktopSystem.Windows, @"LOCALAPPDATA=\\srv\profiles\ann\", @"C:\Users\Ann", @"\\srv\profiles\ann\FivePhases" },
        { DesktopSystem.Windows, @"LOCALAPPDATA=AppData;USERPROFILE=D:\Home\Ann", @"C:\Users\Ann", @"D:\Home\Ann\AppData\Local\FivePhases" },
        { DesktopSystem.Windows, "XDG_DATA_HOME=/x", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Local\FivePhases" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FollowsEachSystemsConvention(DesktopSystem system, string environment, string home, string expected)
    {
        // An empty text gives no variables at all, while "XDG_DATA_HOME=" gives one with an empty
        // value, so unset and empty can be tested apart.
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.Equal(expected, DataFolder.For(system, name => env.GetValueOrDefault(name), home));
    }
}
