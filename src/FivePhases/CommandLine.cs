using System.Globalization;

namespace FivePhases;

/// <summary>The executable's options.</summary>
public sealed record Options(string DataDir, bool Headless, int? Frames, string? Screenshot, bool AutoPlay = false, int? Seed = null);

/// <summary>A mistake on the command line: printed as one line with the usage, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    public const string Usage =
        "usage: FivePhases [--data-dir DIR] [--headless] [--frames N] [--screenshot FILE] [--autoplay] [--seed S]\n" +
        "  --data-dir DIR     folder for the save file, downloaded content and logs (default: the user's data folder)\n" +
        "  --headless         no window; frames of 1/30 s run as fast as possible\n" +
        "  --frames N         stop after N frames (with --autoplay: N frames after the battle started)\n" +
        "  --screenshot FILE  (window only) save a PNG of the last frame, then quit\n" +
        "  --autoplay         a built-in player: camp yang, no adverts, builds the selected tower kind near the castle;\n" +
        "                     prints one line per decided wave\n" +
        "  --seed S           seed of the battle's random source (a whole number)";

    /// <summary>Frames a screenshot run draws when --frames is not given: enough for the scene to settle.</summary>
    public const int DefaultScreenshotFrames = 60;

    public static Options Parse(IReadOnlyList<string> args)
    {
        string dataDir = Engine.Platform.DefaultPersistentPath();
        bool headless = false;
        int? frames = null;
        string? screenshot = null;
        bool autoplay = false;
        int? seed = null;

        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--data-dir":
                    dataDir = Value(args, ref i, a);
                    if (dataDir.Length == 0) throw new UsageException("--data-dir needs a folder");
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    string n = Value(args, ref i, a);
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count <= 0)
                        throw new UsageException($"--frames needs a positive whole number, not '{n}'");
                    frames = count;
                    break;
                case "--screenshot":
                    screenshot = Value(args, ref i, a);
                    if (screenshot.Length == 0) throw new UsageException("--screenshot needs a file name");
                    break;
                case "--autoplay":
                    autoplay = true;
                    break;
                case "--seed":
                    string sv = Value(args, ref i, a);
                    if (!int.TryParse(sv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seedValue))
                        throw new UsageException($"--seed needs a whole number, not '{sv}'");
                    seed = seedValue;
                    break;
                default:
                    throw new UsageException($"unknown option '{a}'");
            }
        }
        if (headless && screenshot is not null) throw new UsageException("--screenshot needs a window; drop --headless");
        if (screenshot is not null) frames ??= DefaultScreenshotFrames;
        return new Options(Path.GetFullPath(dataDir), headless, frames, screenshot is null ? null : Path.GetFullPath(screenshot),
                           autoplay, seed);
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count) throw new UsageException($"{option} needs a value");
        return args[++i];
    }

    /// <summary>Makes sure the data folder exists and can be written; a one-line reason otherwise.</summary>
    public static string? CheckDataDir(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot use data folder '{dir}': {e.Message}";
        }
    }
}
