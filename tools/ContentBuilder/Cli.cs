namespace ContentBuilder;

/// <summary>
/// The command line:
///   ContentBuilder --content DIR --out DIR   build StreamingAssets/ into DIR
///   ContentBuilder --content DIR --check     check the content, write nothing
///   ContentBuilder --content DIR --balance [--seeds K] [--waves N]
///                                            build the content into a temporary folder and play the real
///                                            battle headless with the built-in player, K seeds of N waves
///   ContentBuilder --simulate-battle CONTENT DATA WAVES SEED   one such battle (the report's worker process)
/// Exit codes: 0 done, 1 content errors (nothing written), 2 bad command line.
/// </summary>
public static class Cli
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 5 && args[0] == "--simulate-battle")
            return BalanceReport.SimulateBattle(args[1], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture), stdout);
        string? content = null, output = null;
        bool check = false, balance = false;
        int seeds = 3, waves = 100;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seeds" when i + 1 < args.Length && int.TryParse(args[i + 1], out int k) && k > 0: seeds = k; i++; break;
                case "--waves" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0: waves = n; i++; break;
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--check": check = true; break;
                case "--balance": balance = true; break;
                default:
                    stderr.WriteLine($"unknown option '{args[i]}'");
                    return Usage(stderr);
            }
        }
        content ??= "content";
        if (balance) return Balance(content, seeds, waves, stdout, stderr);
        if (output is null && !check) return Usage(stderr);

        var result = ContentBuild.Run(content, check ? null : output);
        if (!result.Succeeded)
        {
            foreach (string line in result.Diagnostics.FormatForBuild()) stderr.WriteLine(line);
            stderr.WriteLine($"ContentBuilder: {result.Diagnostics.Errors.Count} content error(s); nothing was written.");
            return 1;
        }
        stdout.WriteLine(check
            ? $"ContentBuilder: content is valid ({result.Assets.Count} assets in {result.Packages.Count} packages)."
            : $"ContentBuilder: wrote {result.Packages.Count} packages with {result.Assets.Count} assets to {Path.GetFullPath(output!)}.");
        return 0;
    }

    private static int Balance(string content, int seeds, int waves, TextWriter stdout, TextWriter stderr)
    {
        string built = Path.Combine(Path.GetTempPath(), "fivephases-balance-content-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var result = ContentBuild.Run(content, built);
            if (!result.Succeeded)
            {
                foreach (string line in result.Diagnostics.FormatForBuild()) stderr.WriteLine(line);
                return 1;
            }
            stdout.Write(BalanceReport.Write(built, seeds, waves));
            return 0;
        }
        finally
        {
            if (Directory.Exists(built)) Directory.Delete(built, true);
        }
    }

    private static int Usage(TextWriter stderr)
    {
        stderr.WriteLine("usage: ContentBuilder [--content DIR] (--out DIR | --check | --balance [--seeds K] [--waves N])");
        return 2;
    }
}
