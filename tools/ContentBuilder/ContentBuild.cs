/*
 * Runs one content build and hands back its outcome. One diagnostics object is passed through
 * loading, assembling, reference checks, balance rules and package planning, and each step adds
 * its errors to it. These steps run on after an error, so one build can report problems from
 * several of them. Only an error-free build goes on to packing and, when an output folder is
 * given, to writing.
 */
using Google.Protobuf;

namespace ContentBuilder;

public sealed class BuildResult
{
    public required Diagnostics Diagnostics { get; init; }
    public required ContentSource Source { get; init; }
    public required IReadOnlyDictionary<string, ContentAsset> Assets { get; init; }
    /// <summary>
    /// Stays empty when the build has errors, even though planning had already run.
    /// </summary>
    public IReadOnlyList<BuiltPackage> Packages { get; init; } = [];
    public bool Succeeded => !Diagnostics.HasErrors;
}

/// <summary>
/// The whole build: read the content, make the generated assets (configuration file, sounds, icon
/// atlases, effect sprite sheets), check every reference, and only then pack and write StreamingAssets/
/// with the game's icon beside the packages.
/// </summary>
public static class ContentBuild
{
    public static BuildResult Run(string contentDir, string? outDir)
    {
        var d = new Diagnostics();
        var src = ContentSource.Load(contentDir, d);
        var assets = Assemble(src, d);
        ReferenceValidator.Validate(src, assets, d);
        BalanceRules.Check(src.Config, d);
        var packages = Packages.Plan(src.Layout, assets, d);
        if (d.HasErrors) return new BuildResult { Diagnostics = d, Source = src, Assets = assets };
        // Packing also runs when outDir is null, so a check-only build goes through it too and
        // skips just the writing.
        foreach (var p in packages) Packages.Pack(p);
        if (outDir is not null)
        {
            Packages.Write(outDir, packages);
            Packages.WriteIfChanged(Path.Combine(outDir, GameIconPainter.FileName), GameIconPainter.Png());
        }
        return new BuildResult { Diagnostics = d, Source = src, Assets = assets, Packages = packages };
    }

    /// <summary>Content files plus the generated assets; a content file at a generated path replaces the generated one.</summary>
    public static SortedDictionary<string, ContentAsset> Assemble(ContentSource src, Diagnostics d)
    {
        // Ordinal order keeps the enumeration of assets the same under any culture.
        var all = new SortedDictionary<string, ContentAsset>(StringComparer.Ordinal);
        if (src.Files.TryGetValue(AssetPaths.ConfigPath, out var stray))
            d.Error($"{stray.Origin}: {AssetPaths.ConfigPath} is built from config/*.json; remove this file");
        all[AssetPaths.ConfigPath] = ContentAsset.Generated(AssetPaths.ConfigPath, "the configuration in config/", src.Config.ToByteArray());

        foreach (var sound in src.Config.Sounds.Values)
        {
            foreach (string f in sound.Files)
            {
                string p = AssetPaths.Normalize(f);
                // Two sounds may list the same file; the first one adds it and later ones are
                // skipped here.
                if (src.Files.ContainsKey(p) || all.ContainsKey(p) || !p.EndsWith(".wav", StringComparison.Ordinal)) continue;
                string stem = Path.GetFileNameWithoutExtension(p);
                // The recipe is found by bare file name, so a/hit.wav and b/hit.wav would both use
                // the recipe "hit". Without a recipe no asset is added.
                if (SoundSynth.Recipes.ContainsKey(stem))
                    all[p] = ContentAsset.Generated(p, $"the sound recipe \"{stem}\"", () => SoundSynth.Make(stem)!);
            }
        }

        AddAtlas(all, src, AssetPaths.TowerIconAtlas, "the tower icon painter", IconPainter.TowerAtlas);
        AddAtlas(all, src, AssetPaths.SkillIconAtlas, "the skill icon painter", IconPainter.SkillAtlas);
        AddAtlas(all, src, AssetPaths.UiAtlas, "the window picture painter", UiPainter.UiAtlas);
        foreach (var (p, paint) in EffectSheetPainter.Sheets)
            if (!src.Files.ContainsKey(p)) all[p] = ContentAsset.Generated(p, "the effect sheet painter", paint);

        // Runs last so that content files win. A content PNG at an atlas picture's path replaces
        // the picture alone; the generated atlas stays, so the picture must fit its layout.
        foreach (var (p, a) in src.Files) all[p] = a;
        return all;
    }

    private static void AddAtlas(SortedDictionary<string, ContentAsset> all, ContentSource src, string atlasPath, string generator,
        Func<ConfigProtobuf.Configs, string, (byte[] Png, Atlas Atlas)> paint)
    {
        // A content atlas suppresses the generated picture as well, because the painted picture
        // matches only the atlas made with it.
        if (src.Files.ContainsKey(atlasPath)) return;
        string png = Path.ChangeExtension(atlasPath, ".png");
        var (bytes, atlas) = paint(src.Config, png);
        all[png] = ContentAsset.Generated(png, generator, bytes);
        all[atlasPath] = ContentAsset.Generated(atlasPath, generator, atlas.ToJson());
    }
}
