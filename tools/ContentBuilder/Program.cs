using ContentBuilder;

// Builds StreamingAssets/ from the content folder:
//   ContentBuilder --content <content folder> --out <StreamingAssets folder>
//   ContentBuilder --content <content folder> --check          (validate only, write nothing)
//   ContentBuilder --content <content folder> --balance        (print the wave-versus-tower table)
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
            Console.Error.WriteLine($"unknown option '{args[i]}'");
            return Usage();
    }
}
content ??= "content";
if (balance)
{
    var d = new Diagnostics();
    var src = ContentSource.Load(content, d);
    if (d.HasErrors)
    {
        foreach (string line in d.FormatForBuild()) Console.Error.WriteLine(line);
        return 1;
    }
    Console.Write(BalanceReport.Write(src.Config));
    return 0;
}
if (output is null && !check) return Usage();

var result = ContentBuild.Run(content, check ? null : output);
if (!result.Succeeded)
{
    foreach (string line in result.Diagnostics.FormatForBuild()) Console.Error.WriteLine(line);
    Console.Error.WriteLine($"ContentBuilder: {result.Diagnostics.Errors.Count} content error(s); nothing was written.");
    return 1;
}
Console.WriteLine(check
    ? $"ContentBuilder: content is valid ({result.Assets.Count} assets in {result.Packages.Count} packages)."
    : $"ContentBuilder: wrote {result.Packages.Count} packages with {result.Assets.Count} assets to {Path.GetFullPath(output!)}.");
return 0;

static int Usage()
{
    Console.Error.WriteLine("usage: ContentBuilder --content DIR (--out DIR | --check | --balance)");
    return 2;
}
