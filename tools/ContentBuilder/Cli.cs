namespace ContentBuilder;

/// <summary>
/// The command line:
///   ContentBuilder --content DIR --out DIR   build StreamingAssets/ into DIR
///   ContentBuilder --content DIR --check     check the content, write nothing
///   ContentBuilder --content DIR --balance   print the waves-against-towers table and the model runs
/// Exit codes: 0 done, 1 content errors (nothing written), 2 bad command line.
/// </summary>
public static class Cli
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? content = null, output = null;
        bool check = false, balance = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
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
        if (balance) return Balance(content, stdout, stderr);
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

    private static int Balance(string content, TextWriter stdout, TextWriter stderr)
    {
        var d = new Diagnostics();
        var src = ContentSource.Load(content, d);
        if (d.HasErrors)
        {
            foreach (string line in d.FormatForBuild()) stderr.WriteLine(line);
            return 1;
        }
        stdout.Write(BalanceReport.Write(src.Config));
        return 0;
    }

    private static int Usage(TextWriter stderr)
    {
        stderr.WriteLine("usage: ContentBuilder [--content DIR] (--out DIR | --check | --balance)");
        return 2;
    }
}
