/*
 * Turns the command-line arguments into one Options record and tests up front whether the paths a
 * run needs can be written. Parse reads the arguments from left to right into locals, fetches
 * option values through Value, then checks the combinations and builds the record. Mistakes in the
 * arguments leave Parse as a UsageException, while the two Check methods return null for success
 * or a one-line reason for file errors. Parse does not call those checks, so a caller has to run
 * them itself on the paths in the record. The class keeps no state between calls.
 */
using System.Globalization;

namespace FivePhases;

/// <summary>The executable's options.</summary>
public sealed record Options(string DataDir, bool Headless, int? Frames, string? Screenshot, bool AutoPlay = false, int? Seed = null,
                            int? Simulate = null, bool DataDirGiven = false)
{
    /// <summary>--clock-offset: seconds added to the device clock the game reads.</summary>
    public double? ClockOffset { get; init; }

    /// <summary>--help: print the usage and stop.</summary>
    public bool Help { get; init; }

    /// <summary>--version: print the game's version and stop.</summary>
    public bool Version { get; init; }

    /// <summary>--frame-stats: print the work per frame as one line at exit (window only).</summary>
    public bool FrameStats { get; init; }
    /// <summary>--player: which built-in player --autoplay and --simulate use.</summary>
    public GameLogic.Control.PlayerKind Player { get; init; } = GameLogic.Control.PlayerKind.Upgrader;
    /// <summary>--import FILE: a save file to offer in place of the current save once the battle runs (full path).</summary>
    public string? Import { get; init; }
}

/// <summary>A mistake on the command line: printed as one line with the usage, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// Nothing ties this text to Parse: an option, default or player name changed in the switch
    /// below has to be changed here by hand as well.
    /// </summary>
    public const string Usage =
        "usage: FivePhases [--data-dir DIR] [--headless] [--frames N] [--screenshot FILE] [--autoplay] [--seed S] [--simulate N]\n" +
        "                  [--frame-stats] [--player newcomer|upgrader|builder] [--import FILE] [--clock-offset SECONDS] [--help] [--version]\n" +
        "  --data-dir DIR     folder for the save file, downloaded content and logs (default: the user's data folder)\n" +
        "  --headless         no window; frames of 1/30 s run as fast as possible\n" +
        "  --frames N         stop after N frames (headless: N frames after the battle started)\n" +
        "  --screenshot FILE  (window only) save a PNG of the last frame, then quit\n" +
        "  --autoplay         a built-in player: camp yang, no adverts, builds a mixed army, spends spare gold on\n" +
        "                     tower levels, skills and technologies, casts the player skills on crowds near the castle;\n" +
        "                     prints one line per decided wave\n" +
        "  --seed S           seed of the battle's random source (a whole number)\n" +
        "  --simulate N       play N waves headless with the built-in player as fast as possible, then print a summary\n" +
        "                     line; uses a fresh data folder of its own unless --data-dir is given\n" +
        "  --frame-stats      (window only) at exit print the work per frame of the battle (update and drawing,\n" +
        "                     the wait left out): frame_stats frames=… median_ms=… p95_ms=… p99_ms=… max_ms=…\n" +
        "  --player P         the built-in player of --autoplay and --simulate: upgrader (the default, as above),\n" +
        "                     builder (builds stone towers by the gates, nothing else) or newcomer (the cheapest\n" +
        "                     tower by the castle, no upgrades, no skills, no adverts)\n" +
        "  --import FILE      (window only) offer the save FILE in place of the current save, after a confirmation\n" +
        "  --clock-offset SECONDS  move the device clock the game reads by SECONDS (negative: back), to try time\n" +
        "                     away and clock changes without touching the machine's clock\n" +
        "  --help             print this text and exit\n" +
        "  --version          print the game's version and exit";

    /// <summary>Frames a screenshot run draws when --frames is not given: enough for the scene to settle.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>
    /// Reads all the arguments before it returns, so --help followed by an unknown option still
    /// throws. When an option is repeated, the last value wins. --simulate leaves Headless as it
    /// was given, so a caller must look at Simulate as well to know that no window is wanted.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        string dataDir = Engine.Platform.DefaultPersistentPath();
        bool headless = false;
        int? frames = null;
        string? screenshot = null;
        bool autoplay = false;
        int? seed = null;
        bool help = false, version = false;
        int? simulate = null;
        // Kept apart from dataDir, which holds a usable default from the start and so cannot show
        // whether the user chose the folder.
        bool dataDirGiven = false;
        bool frameStats = false;
        var player = GameLogic.Control.PlayerKind.Upgrader;
        bool playerGiven = false;
        string? import = null;
        double? clockOffset = null;

        // Value moves i onto the argument it consumes, so the i++ here steps to the next option
        // and not to that value.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--data-dir":
                    dataDir = Value(args, ref i, a);
                    if (dataDir.Length == 0) throw new UsageException("--data-dir needs a folder");
                    dataDirGiven = true;
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    string n = Value(args, ref i, a);
                    // NumberStyles.None admits digits only: "+5", "-5", " 5" and "1,000" fail to
                    // parse, as does 2147483648, which overflows an int. "0" does parse, and the
                    // count test turns it away.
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
                    // A leading sign is allowed here, unlike for --frames, so "-7" and "0" are
                    // both valid seeds. A number outside the int range is refused.
                    if (!int.TryParse(sv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seedValue))
                        throw new UsageException($"--seed needs a whole number, not '{sv}'");
                    seed = seedValue;
                    break;
                case "--import":
                    import = Value(args, ref i, a);
                    if (import.Length == 0) throw new UsageException("--import needs a save file");
                    break;
                case "--clock-offset":
                    string ov = Value(args, ref i, a);
                    // Sign and decimal point are allowed, exponents and thousands separators are
                    // not: "-3600.5" passes, "1e3" does not. The limit works out at 100 × 365.25 ×
                    // 86400 = 3,155,760,000 seconds, and exactly that much is still accepted. The
                    // invariant culture keeps the point as the decimal mark on every machine.
                    if (!double.TryParse(ov, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double off)
                        || Math.Abs(off) > 100 * 365.25 * 86400)
                        throw new UsageException($"--clock-offset needs a number of seconds (at most a hundred years either way), not '{ov}'");
                    clockOffset = off;
                    break;
                case "--help" or "-h":
                    help = true;
                    break;
                case "--version":
                    version = true;
                    break;
                case "--frame-stats":
                    frameStats = true;
                    break;
                case "--simulate":
                    string wv = Value(args, ref i, a);
                    if (!int.TryParse(wv, NumberStyles.None, CultureInfo.InvariantCulture, out int waves) || waves <= 0)
                        throw new UsageException($"--simulate needs a positive whole number of waves, not '{wv}'");
                    simulate = waves;
                    break;
                case "--player":
                    string pv = Value(args, ref i, a);
                    // The match is exact and case-sensitive, so "Builder" is refused. A new player
                    // kind needs an arm here before it can be chosen.
                    player = pv switch
                    {
                        "newcomer" => GameLogic.Control.PlayerKind.Newcomer,
                        "upgrader" => GameLogic.Control.PlayerKind.Upgrader,
                        "builder" => GameLogic.Control.PlayerKind.Builder,
                        _ => throw new UsageException($"--player needs newcomer, upgrader or builder, not '{pv}'"),
                    };
                    // The default is a real player kind, so the value alone cannot tell "--player
                    // upgrader" from no option at all; the check after the loop needs this flag.
                    playerGiven = true;
                    break;
                default:
                    throw new UsageException($"unknown option '{a}'");
            }
        }
        // The combinations are checked only after the loop, so the order in which the user typed
        // the options makes no difference.
        if (headless && screenshot is not null) throw new UsageException("--screenshot needs a window; drop --headless");
        if (simulate is not null && (screenshot is not null || frames is not null))
            throw new UsageException("--simulate runs headless until its waves are played; drop --screenshot and --frames");
        // Both ways of running without a window are tested, because --simulate does not set
        // headless. The --import check below does the same for the same reason.
        if (frameStats && (headless || simulate is not null)) throw new UsageException("--frame-stats measures the window's frames; drop --headless and --simulate");
        if (playerGiven && !autoplay && simulate is null)
            throw new UsageException("--player chooses the built-in player of --autoplay or --simulate; add one of them");
        if (import is not null && (headless || simulate is not null))
            throw new UsageException("--import asks for a confirmation in the window; drop --headless and --simulate");
        // Only a screenshot run gets a default length: --screenshot alone gives 60 frames,
        // --screenshot with --frames 10 keeps 10, and without --screenshot a missing --frames
        // stays null.
        if (screenshot is not null) frames ??= DefaultScreenshotFrames;
        // The case of the extension is ignored, so "shot.PNG" passes; a name without an extension
        // is refused and none is added.
        if (screenshot is not null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"--screenshot needs a .png file name, not '{screenshot}'");
        // Relative paths are resolved against the current folder at this moment, so a later change
        // of the current folder does not move them.
        return new Options(Path.GetFullPath(dataDir), headless, frames, screenshot is null ? null : Path.GetFullPath(screenshot),
                           autoplay, seed, simulate, dataDirGiven)
        {
            Help = help,
            Version = version,
            FrameStats = frameStats,
            Player = player,
            Import = import is null ? null : Path.GetFullPath(import),
            ClockOffset = clockOffset,
        };
    }

    /// <summary>The game's version as the build stamps it.</summary>
    public static string VersionText => "Five Phases " + GameLib.Framework.GameVersion.text;

    /// <summary>
    /// Null when a screenshot can be written at <paramref name="path"/> (its folder exists or can be made,
    /// and a file can be created there); otherwise a one-line reason. Checked before the first frame, so
    /// a long run does not end without its picture.
    /// </summary>
    public static string? CheckScreenshotPath(string path)
    {
        try
        {
            // Tested first to give a plain reason; opening a folder as a file would fail with a
            // less helpful system message.
            if (Directory.Exists(path)) return $"cannot write the screenshot '{path}': it is a folder";
            string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
            Directory.CreateDirectory(folder);
            // Must be read before the open below, which creates a missing file; afterwards an
            // earlier picture and the trial file could not be told apart.
            bool existed = File.Exists(path);
            // OpenOrCreate does not truncate, so a picture already at this path keeps its content.
            // The empty block closes the handle at once, ahead of the delete.
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot write the screenshot '{path}': {e.Message}";
        }
    }

    /// <summary>
    /// Returns the argument after the option and leaves i on it. It takes that argument as it
    /// stands, even with a leading dash, which is what lets "--seed -7" work. An empty argument is
    /// returned too, so callers that need text test the length themselves.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count) throw new UsageException($"{option} needs a value");
        return args[++i];
    }

    /// <summary>Bytes the data-folder check writes and flushes to the disk: a save and a few log lines fit in them.</summary>
    public const int ProbeBytes = 16 * 1024;

    /// <summary>
    /// Makes sure the data folder exists and can be written; a one-line reason otherwise. Real bytes are
    /// written and flushed to the disk (an empty file can still be made on a full disk), then removed.
    /// </summary>
    public static string? CheckDataDir(string dir)
    {
        // The process id keeps two instances that check the same folder at once from using the
        // same probe file.
        string probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(dir);
            // Create overwrites a probe left behind under the same name. The block has to end
            // before the delete, since the stream is opened with FileShare.None.
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new byte[ProbeBytes];
                Array.Fill(bytes, (byte)'5');
                stream.Write(bytes);
                // Asks the system to write its own buffers out as well, so that a full disk can
                // show up as an exception here, inside the try, and not after the check has
                // passed.
                stream.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The failure may have come after the probe was created, so its removal is tried
            // again. An error from this second attempt is swallowed, for instance when the folder
            // itself does not exist, so that the caller gets the first and more telling reason.
            try
            {
                File.Delete(probe);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or ArgumentException)
            {
            }
            return $"cannot use data folder '{dir}': {e.Message}";
        }
    }
}
