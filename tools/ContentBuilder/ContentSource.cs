using System.Text.Json;
using ConfigProtobuf;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace ContentBuilder;

/// <summary>How content folders map onto asset paths and which assets go into which package (content/packages.json).</summary>
public sealed class PackageLayout
{
    /// <summary>Content sub-folder to asset path prefix, e.g. "res" to "assets/gamelogic/res/".</summary>
    public Dictionary<string, string> Sources { get; init; } = new();

    public List<PackageDefinition> Packages { get; init; } = new();
}

public sealed class PackageDefinition
{
    public string Name { get; init; } = "";

    /// <summary>Relative path of the package file under StreamingAssets/, e.g. "packages/config.pkg".</summary>
    public string Path { get; init; } = "";

    /// <summary>Asset path prefixes this package takes; an asset goes to the first package whose prefix matches.</summary>
    public List<string> Include { get; init; } = new();
}

/// <summary>
/// What the game's code asks the content for (content/game-references.json): fixed text, sound and window
/// keys, the buff ids the buff factory can create, the monster ids of the built-in wave lists, fixed asset
/// paths and the component kinds the game registers. The builder checks the content against it.
/// </summary>
public sealed class GameReferences
{
    public List<string> TextKeys { get; init; } = new();

    /// <summary>Text keys that are composite format strings, with the number of arguments the game passes.</summary>
    public Dictionary<string, int> FormatTexts { get; init; } = new();

    public List<string> SoundKeys { get; init; } = new();
    public List<string> WindowKeys { get; init; } = new();
    public List<int> BuffIds { get; init; } = new();
    public List<int> MonsterIds { get; init; } = new();
    public List<int> BossIds { get; init; } = new();
    public int SpiderSpawnId { get; init; }
    public List<int> TowerIds { get; init; } = new();
    public List<int> SkillIds { get; init; } = new();
    public List<int> TechnologyIds { get; init; } = new();
    public List<string> AssetPaths { get; init; } = new();

    /// <summary>Component kinds of the game's assemblies that templates may name (until the builder can load those assemblies).</summary>
    public List<string> GameComponentKinds { get; init; } = new();
}

/// <summary>Everything read from a content folder, before anything is generated or written.</summary>
public sealed class ContentSource
{
    public const string LayoutFile = "packages.json";
    public const string ReferencesFile = "game-references.json";
    public const string ConfigFolder = "config";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A null where the layout needs a value is a content error, not a crash later on.
        RespectNullableAnnotations = true,
    };

    private ContentSource(string root) => Root = root;

    public string Root { get; }
    public PackageLayout Layout { get; private set; } = new();
    public GameReferences References { get; private set; } = new();

    /// <summary>The configuration merged from every file in config/, in file-name order.</summary>
    public Configs Config { get; } = new();

    /// <summary>Which config file each table entry came from ("towers 1001" to "towers.json"), for messages.</summary>
    public Dictionary<string, string> ConfigOrigins { get; } = new();

    /// <summary>Assets read from the content folders, by asset path.</summary>
    public SortedDictionary<string, ContentAsset> Files { get; } = new(StringComparer.Ordinal);

    public static ContentSource Load(string root, Diagnostics d)
    {
        var s = new ContentSource(Path.GetFullPath(root));
        if (!Directory.Exists(s.Root))
        {
            d.Error($"content folder '{root}' does not exist");
            return s;
        }
        s.Layout = ReadJson<PackageLayout>(s.Root, LayoutFile, d) ?? new PackageLayout();
        s.References = ReadJson<GameReferences>(s.Root, ReferencesFile, d) ?? new GameReferences();
        s.LoadConfig(d);
        s.LoadFiles(d);
        return s;
    }

    private static T? ReadJson<T>(string root, string name, Diagnostics d) where T : class
    {
        string file = Path.Combine(root, name);
        if (!File.Exists(file))
        {
            d.Error($"{name} is missing from the content folder");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(file), JsonOptions) ?? throw new JsonException("the file is empty");
        }
        catch (JsonException e)
        {
            d.Error($"{name}: {e.Message}");
            return null;
        }
    }

    private void LoadConfig(Diagnostics d)
    {
        string folder = Path.Combine(Root, ConfigFolder);
        if (!Directory.Exists(folder))
        {
            d.Error($"the configuration folder '{ConfigFolder}/' is missing");
            return;
        }
        var parser = new JsonParser(JsonParser.Settings.Default.WithIgnoreUnknownFields(false));
        foreach (string file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string name = ConfigFolder + "/" + Path.GetFileName(file);
            Configs part;
            try
            {
                part = parser.Parse<Configs>(File.ReadAllText(file));
            }
            catch (Exception e) when (e is InvalidProtocolBufferException or InvalidJsonException or FormatException)
            {
                d.Error($"{name}: not a valid configuration file: {e.Message}");
                continue;
            }
            Merge(part, name, d);
        }
    }

    /// <summary>Adds one file's tables; an entry that another file already defines is an error, not a silent override.</summary>
    private void Merge(Configs part, string file, Diagnostics d)
    {
        foreach (FieldDescriptor field in Configs.Descriptor.Fields.InDeclarationOrder())
        {
            var from = (System.Collections.IDictionary)field.Accessor.GetValue(part);
            var into = (System.Collections.IDictionary)field.Accessor.GetValue(Config);
            foreach (System.Collections.DictionaryEntry e in from)
            {
                string id = $"{field.Name} {e.Key}";
                if (into.Contains(e.Key))
                {
                    d.Error($"{id} is defined in both {ConfigOrigins[id]} and {file}");
                    continue;
                }
                into[e.Key] = e.Value;
                ConfigOrigins[id] = file;
            }
        }
    }

    private void LoadFiles(Diagnostics d)
    {
        foreach (var (folder, prefix) in Layout.Sources)
        {
            string dir = Path.Combine(Root, folder);
            if (!Directory.Exists(dir))
            {
                d.Error($"{LayoutFile} names the source folder '{folder}', which does not exist");
                continue;
            }
            foreach (string file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
                if (rel.Split('/').Any(p => p.StartsWith('.'))) continue; // editor and system leftovers
                string assetPath = AssetPaths.Normalize(prefix.TrimEnd('/') + "/" + rel);
                string shown = folder + "/" + rel;
                if (Files.TryGetValue(assetPath, out var other))
                {
                    d.Error($"{shown} and {Path.GetRelativePath(Root, other.Origin)} both become the asset '{assetPath}' (asset paths ignore letter case)");
                    continue;
                }
                Files[assetPath] = ContentAsset.FromFile(assetPath, file);
            }
        }
    }
}
