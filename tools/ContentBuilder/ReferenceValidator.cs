/*
 * Validates the loaded content by walking the configuration tables and the lists of keys and ids
 * the game uses, and records what fails in the Diagnostics object it is given. Validate runs the
 * table checks one after another, then the fixed asset paths, the templates and the atlases; none
 * of them returns a result or stops the next. Paths are normalized before they are looked up among
 * the assets, because the asset dictionary is searched by exact key. Atlas turns an ".asset" file
 * into a texture path and sprite rectangles, and Packages.Plan uses it as well. Several callers
 * read the same atlas, so CheckAtlases passes the real Diagnostics and the others pass a throwaway
 * one, which keeps a broken atlas from being reported repeatedly.
 */
using System.Globalization;
using System.Text.Json;
using ConfigProtobuf;

namespace ContentBuilder;

/// <summary>
/// Cross-checks the configuration, the templates, the atlases and the package layout against each other
/// and against what the game asks for. Every dangling reference becomes one error naming it.
/// </summary>
public static class ReferenceValidator
{
    /// <summary>The status kinds (BuffType numbers) a technology may raise.</summary>
    public static readonly IReadOnlySet<int> BuffTypes = new HashSet<int> { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 10000 };

    /// <summary>
    /// The position in this array is the position in a text record's Languages list: 0 is Chinese,
    /// 1 is English. CheckTexts loops over its length, so adding a name here makes that language
    /// mandatory for each required text.
    /// </summary>
    private static readonly string[] LanguageNames = ["Chinese", "English"];

    /// <summary>
    /// A failed check does not end the run: later checks still execute, so one build can show
    /// problems from all the tables. The caller learns the outcome from d alone.
    /// </summary>
    public static void Validate(ContentSource src, IReadOnlyDictionary<string, ContentAsset> assets, Diagnostics d)
    {
        Configs c = src.Config;
        GameReferences r = src.References;
        // Normalizes before the lookup, so callers may pass a path as it is written in the
        // configuration. The checks below receive this function instead of the asset dictionary.
        bool Has(string path) => assets.ContainsKey(AssetPaths.Normalize(path));

        CheckRecordKeys(c, d);
        CheckTexts(c, r, d);
        CheckSounds(c, r, Has, d);
        CheckWindows(c, r, Has, d);
        CheckMonsters(c, r, Has, d);
        CheckTowers(c, r, Has, d);
        CheckSkills(c, r, Has, d);
        CheckTechnologies(c, r, d);
        // These are paths the game asks for directly, not through a table. Covers relies on this
        // loop to report a missing icon atlas and stays silent itself.
        foreach (string p in r.AssetPaths)
            if (!Has(p)) d.Error($"the game loads '{AssetPaths.Normalize(p)}', which is not in the content");

        var kinds = new ComponentKinds(r.GameComponentKinds);
        // Returns the sprite names of an atlas, or null when the path is absent, is not an
        // ".asset" or cannot be parsed. Parse errors go to a discarded Diagnostics here, because
        // CheckAtlases reads the same file later and reports them. The path is looked up as given,
        // without normalizing.
        IReadOnlySet<string>? SpritesOf(string path) =>
            assets.TryGetValue(path, out var a) && a.Extension == ".asset" && Atlas.TryRead(a, new Diagnostics()) is { } atlas
                ? atlas.Sprites.Select(s => s.Name).ToHashSet()
                : null;
        var templates = new TemplateChecker(kinds, a => assets.ContainsKey(a), SpritesOf);
        foreach (var a in assets.Values.Where(a => a.Extension == ".prefab")) templates.Check(a.Path, a.Bytes, d);
        CheckAtlases(c, assets, d);
    }

    /// <summary>
    /// The other checks build messages and text keys from the id inside the record, not from the
    /// entry key. If tower entry 5 carried the id 6, RequiredTexts would ask for "towerName_6"
    /// while lookups by key still found tower 5, so the two must agree.
    /// </summary>
    private static void CheckRecordKeys(Configs c, Diagnostics d)
    {
        foreach (var (k, v) in c.Sounds) if (v.Key != k) d.Error($"sounds entry \"{k}\" carries the key \"{v.Key}\"; a record's key must equal its entry key");
        foreach (var (k, v) in c.UiPaths) if (v.Key != k) d.Error($"uiPaths entry \"{k}\" carries the key \"{v.Key}\"; a record's key must equal its entry key");
        foreach (var (k, v) in c.Languages) if (v.Key != k) d.Error($"languages entry \"{k}\" carries the key \"{v.Key}\"; a record's key must equal its entry key");
        // The record types are looked at only through the selector passed in, so one generic
        // helper can serve all five integer-keyed tables.
        void Ids<T>(string table, IDictionary<int, T> map, Func<T, int> id)
        {
            foreach (var (k, v) in map) if (id(v) != k) d.Error($"{table} entry {k} carries the id {id(v)}; a record's id must equal its entry key");
        }
        Ids("monsters", c.Monsters, v => v.Id);
        Ids("skills", c.Skills, v => v.Id);
        Ids("towers", c.Towers, v => v.Id);
        Ids("buffs", c.Buffs, v => v.Id);
        Ids("technologys", c.Technologys, v => v.Id);
    }

    /// <summary>Text keys that every record of the tables implies, with the format arguments the screens pass (0 = plain text).</summary>
    public static IEnumerable<(string Key, int Args)> RequiredTexts(Configs c, GameReferences r)
    {
        // A key with no entry in FormatTexts gets 0 from GetValueOrDefault and so counts as plain
        // text.
        foreach (string k in r.TextKeys) yield return (k, r.FormatTexts.GetValueOrDefault(k));
        foreach (var t in c.Towers.Values) yield return ("towerName_" + t.Id, 0);
        foreach (var s in c.Skills.Values)
        {
            yield return ("skillName_" + s.Id, 0);
            // The argument count depends on the description type: type 3 is formatted with two
            // values, the others with three. A change to what the skill screen passes has to be
            // mirrored here, or valid texts are rejected and bad ones accepted.
            yield return ("skillDesc_" + s.Id, s.DescType == 3 ? 2 : 3);
        }
        foreach (var t in c.Technologys.Values)
        {
            yield return ("technologyName_" + t.Id, 0);
            // One argument per raised status kind. A technology with two buffTypes may use {0} and
            // {1}; one with none is treated as plain text and its braces are not checked.
            yield return ("technologyDesc_" + t.Id, t.BuffTypes.Count);
        }
    }

    private static void CheckTexts(Configs c, GameReferences r, Diagnostics d)
    {
        foreach (var (key, args) in RequiredTexts(c, r))
        {
            // A missing record gives a single error and skips the language loop, which would
            // otherwise have nothing to index.
            if (!c.Languages.TryGetValue(key, out var text))
            {
                d.Error($"text key \"{key}\" is missing from the text table");
                continue;
            }
            for (int lang = 0; lang < LanguageNames.Length; lang++)
            {
                // The count is tested first, so a record with fewer languages than names never
                // reaches the index. Blank text counts as missing, and the other language is still
                // checked.
                if (text.Languages.Count <= lang || string.IsNullOrWhiteSpace(text.Languages[lang]))
                {
                    d.Error($"text key \"{key}\" has no {LanguageNames[lang]} text (languages[{lang}])");
                    continue;
                }
                if (args > 0) CheckFormat(key, LanguageNames[lang], text.Languages[lang], args, d);
            }
        }
    }

    private static void CheckFormat(string key, string language, string text, int args, Diagnostics d)
    {
        try
        {
            // Formats the text for real with the number 1 in each slot and throws the result away.
            // With two arguments, "{0} of {1}" passes, while "{2}" or an unclosed brace raises
            // FormatException. A text that uses fewer slots than it is offered passes too.
            _ = string.Format(CultureInfo.InvariantCulture, text, Enumerable.Repeat<object>(1, args).ToArray());
        }
        catch (FormatException)
        {
            d.Error($"text key \"{key}\" ({language}) is not a valid format text for {args} argument(s) {{0}}..{{{args - 1}}}: \"{text}\"");
        }
    }

    private static void CheckSounds(Configs c, GameReferences r, Func<string, bool> has, Diagnostics d)
    {
        foreach (string k in r.SoundKeys)
            if (!c.Sounds.ContainsKey(k)) d.Error($"sound key \"{k}\" is missing from the sound table");
        foreach (var s in c.Sounds.Values)
        {
            if (s.Files.Count == 0) d.Error($"sound \"{s.Key}\" lists no audio file");
            foreach (string f in s.Files)
            {
                // Normalized once here so that the extension test and the messages see the same
                // form that the lookup uses. The ending is compared by exact case, and the lookup
                // runs only when the ending is accepted, giving one error per file name.
                string p = AssetPaths.Normalize(f);
                if (!p.EndsWith(".wav", StringComparison.Ordinal) && !p.EndsWith(".ogg", StringComparison.Ordinal))
                    d.Error($"sound \"{s.Key}\" names '{p}', which is not a .wav or .ogg file");
                else if (!has(p)) d.Error($"sound \"{s.Key}\" names the audio file '{p}', which is not in the content");
            }
        }
    }

    private static void CheckWindows(Configs c, GameReferences r, Func<string, bool> has, Diagnostics d)
    {
        foreach (string k in r.WindowKeys)
            if (!c.UiPaths.ContainsKey(k)) d.Error($"window key \"{k}\" is missing from uiPaths");
        foreach (var w in c.UiPaths.Values) CheckTemplatePath($"window \"{w.Key}\"", w.Path, has, d);
    }

    /// <summary>
    /// Shared by windows, monsters, towers and skills; owner is the start of the message. The three
    /// tests form a chain from empty path to wrong ending to absent file, so a path yields at most
    /// one error, the most basic one.
    /// </summary>
    private static void CheckTemplatePath(string owner, string path, Func<string, bool> has, Diagnostics d)
    {
        string p = AssetPaths.Normalize(path);
        if (p.Length == 0) d.Error($"{owner} names no template path");
        else if (!p.EndsWith(".prefab", StringComparison.Ordinal)) d.Error($"{owner} names '{p}', which is not a template (.prefab)");
        else if (!has(p)) d.Error($"{owner} names the template '{p}', which is not in the content");
    }

    private static void CheckMonsters(Configs c, GameReferences r, Func<string, bool> has, Diagnostics d)
    {
        foreach (int id in r.MonsterIds)
            if (!c.Monsters.ContainsKey(id)) d.Error($"monster id {id} of the wave monster list is missing from the monster table");
        foreach (int id in r.BossIds)
            if (!c.Monsters.ContainsKey(id)) d.Error($"monster id {id} of the wave boss list is missing from the monster table");
        // A spawn id of 0 means that no such monster is set, so the table is not consulted.
        if (r.SpiderSpawnId != 0 && !c.Monsters.ContainsKey(r.SpiderSpawnId))
            d.Error($"monster id {r.SpiderSpawnId} (the spider's spawn) is missing from the monster table");
        foreach (var m in c.Monsters.Values) CheckTemplatePath($"monster {m.Id}", m.PrefabPath, has, d);
    }

    private static void CheckTowers(Configs c, GameReferences r, Func<string, bool> has, Diagnostics d)
    {
        foreach (int id in r.TowerIds)
            if (!c.Towers.ContainsKey(id)) d.Error($"tower id {id} is missing from the tower table");
        foreach (var t in c.Towers.Values)
        {
            CheckTemplatePath($"tower {t.Id}", t.PrefabPath, has, d);
            if (t.Wuxing is < 1 or > 5) d.Error($"tower {t.Id} has the element {t.Wuxing}; elements are 1 to 5");
            // Skills are matched against the table alone; the skill records themselves are
            // examined in CheckSkills.
            foreach (int s in t.Skills)
                if (!c.Skills.ContainsKey(s)) d.Error($"tower {t.Id} carries the skill {s}, which is missing from the skill table");
        }
    }

    private static void CheckSkills(Configs c, GameReferences r, Func<string, bool> has, Diagnostics d)
    {
        foreach (int id in r.SkillIds)
            if (!c.Skills.ContainsKey(id)) d.Error($"skill id {id} is missing from the skill table");
        // A buff has to pass two separate tests: it needs a record in the buff table, and its id
        // must be among those the game can create. This set answers the second one.
        var creatable = r.BuffIds.ToHashSet();
        foreach (int id in r.BuffIds)
            if (!c.Buffs.ContainsKey(id)) d.Error($"buff id {id} is missing from the buff table");
        foreach (var s in c.Skills.Values)
        {
            // Unlike windows, monsters and towers, a skill may leave its template path empty;
            // CheckTemplatePath would report that as an error, so it is called only for a path
            // that is set.
            if (s.PrefabPath.Length > 0) CheckTemplatePath($"skill {s.Id}", s.PrefabPath, has, d);
            if (s.MaxLv < 1) d.Error($"skill {s.Id} has maxLv {s.MaxLv}; it must be at least 1");
            foreach (int b in s.BuffIds)
            {
                // The table is tested first, so a buff that fails both tests is reported once, as
                // missing.
                if (!c.Buffs.ContainsKey(b)) d.Error($"skill {s.Id} applies the buff {b}, which is missing from the buff table");
                else if (!creatable.Contains(b)) d.Error($"skill {s.Id} applies the buff {b}, which the game cannot create (not a buff id of the game)");
            }
        }
        foreach (var b in c.Buffs.Values)
            if (b.AttackInterval < 1) d.Error($"buff {b.Id} has attackInterval {b.AttackInterval}; it must be at least 1 frame (skill descriptions divide by it)");
    }

    private static void CheckTechnologies(Configs c, GameReferences r, Diagnostics d)
    {
        foreach (int id in r.TechnologyIds)
            if (!c.Technologys.ContainsKey(id)) d.Error($"technology id {id} is missing from the technology table");
        foreach (var t in c.Technologys.Values)
        {
            if (t.MaxLv < 1) d.Error($"technology {t.Id} has maxLv {t.MaxLv}; it must be at least 1");
            // The two lists run in parallel: the value at index i belongs to the status kind at
            // index i, so their lengths must match.
            if (t.BuffTypes.Count != t.BuffTypesVaule.Count)
                d.Error($"technology {t.Id} lists {t.BuffTypes.Count} buffTypes but {t.BuffTypesVaule.Count} buffTypesVaule values");
            foreach (int b in t.BuffTypes)
                if (!BuffTypes.Contains(b)) d.Error($"technology {t.Id} raises the status kind {b}, which is no BuffType");
            // Zero or a negative number means the technology has no prerequisite.
            if (t.PreNeedId > 0 && !c.Technologys.ContainsKey(t.PreNeedId))
                d.Error($"technology {t.Id} needs technology {t.PreNeedId} first, which is missing from the technology table");
        }
        // Prerequisites must form a tree: following preNeedId from any technology must end.
        foreach (var t in c.Technologys.Values)
        {
            // Remembers the ids met on this walk, starting with the technology itself, so that a
            // direct self-reference is caught at the first step.
            var seen = new HashSet<int> { t.Id };
            // The walk ends at a technology without a prerequisite or at one whose prerequisite is
            // missing, which was reported above. For 1 needing 2, 2 needing 3 and 3 needing 2, the
            // walk from 1 adds 2 and 3, meets 2 again, reports and breaks; without the break it
            // would circle forever. A technology that merely leads into a loop is therefore
            // reported as well.
            for (var cur = t; cur.PreNeedId > 0 && c.Technologys.TryGetValue(cur.PreNeedId, out var next); cur = next)
            {
                if (seen.Add(next.Id)) continue;
                d.Error($"technology {t.Id} is part of a prerequisite loop ({string.Join(" -> ", seen)} -> {next.Id})");
                break;
            }
        }
    }

    private static void CheckAtlases(Configs c, IReadOnlyDictionary<string, ContentAsset> assets, Diagnostics d)
    {
        foreach (var a in assets.Values.Where(a => a.Extension == ".asset"))
        {
            // This read uses the real Diagnostics, so it is the one that reports an ".asset" file
            // that is not a valid atlas.
            var atlas = Atlas.TryRead(a, d);
            if (atlas is null) continue;
            if (!assets.TryGetValue(atlas.Texture, out var png))
            {
                d.Error($"atlas {a.Path} uses the texture '{atlas.Texture}', which is not in the content");
                continue;
            }
            var size = Atlas.PngSize(png.Bytes);
            if (size is null)
            {
                d.Error($"atlas {a.Path} uses '{atlas.Texture}', which is not a PNG image");
                continue;
            }
            foreach (var s in atlas.Sprites)
            {
                // The length is tested first because the rest index four numbers: x, y, width,
                // height. Touching the far edge is allowed: in a texture 64 wide, x 32 with width
                // 32 ends at 64 and passes, while x 33 ends at 65 and fails.
                if (s.Rect.Length != 4 || s.Rect[0] < 0 || s.Rect[1] < 0 || s.Rect[2] <= 0 || s.Rect[3] <= 0
                    || s.Rect[0] + s.Rect[2] > size.Value.W || s.Rect[1] + s.Rect[3] > size.Value.H)
                    d.Error($"atlas {a.Path}: sprite \"{s.Name}\" has the rectangle [{string.Join(", ", s.Rect)}], outside the {size.Value.W}x{size.Value.H} texture");
            }
        }
        // Icons are found by sprite name, which must be the id in plain decimal digits: tower 12
        // needs a sprite called "12". The invariant culture keeps that spelling independent of the
        // build machine.
        void Covers(string atlasPath, IEnumerable<int> ids, string what)
        {
            if (!assets.TryGetValue(atlasPath, out var a)) return; // reported with the fixed asset paths
            var atlas = Atlas.TryRead(a, new Diagnostics());
            if (atlas is null) return;
            var names = atlas.Sprites.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
            foreach (int id in ids)
                if (!names.Contains(id.ToString(CultureInfo.InvariantCulture))) d.Error($"atlas {atlasPath} has no sprite \"{id}\" for {what} {id}");
        }
        // The ids come from the tables, not from the game's own id lists, so adding a tower or
        // skill record also requires drawing its icon.
        Covers(AssetPaths.TowerIconAtlas, c.Towers.Keys, "tower");
        Covers(AssetPaths.SkillIconAtlas, c.Skills.Keys, "skill");
    }
}

/// <summary>A sprite atlas asset (".asset"): a texture of the same package and named sprite rectangles in pixels from the top left.</summary>
public sealed class Atlas
{
    public string Texture { get; init; } = "";
    public List<AtlasSprite> Sprites { get; init; } = new();

    /// <summary>
    /// ToJson writes lower-case names while the properties start with capitals; without this option
    /// "texture" would not bind to Texture and the atlas would be refused as naming none.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    public static Atlas? TryRead(ContentAsset a, Diagnostics d)
    {
        try
        {
            var atlas = JsonSerializer.Deserialize<Atlas>(a.Bytes, Options);
            // Thrown as a JsonException on purpose, so that a missing texture takes the same route
            // as malformed JSON: one error in d and a null result.
            if (atlas is null || atlas.Texture.Length == 0) throw new JsonException("it names no \"texture\"");
            // Builds a new object because the properties can be set only at creation. The
            // normalized texture path lets CheckAtlases and Packages.Plan use it directly as a
            // dictionary key.
            return new Atlas { Texture = AssetPaths.Normalize(atlas.Texture), Sprites = atlas.Sprites };
        }
        catch (JsonException e)
        {
            d.Error($"atlas {a.Path}: not a valid atlas: {e.Message}");
            return null;
        }
    }

    /// <summary>Width and height from a PNG header, or null when the bytes are no PNG.</summary>
    public static (int W, int H)? PngSize(byte[] png)
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // 24 bytes are the least that hold both sizes: 8 of signature, 4 of chunk length, 4 of
        // chunk type, then 4 each for width and height, which puts them at offsets 16 and 20. PNG
        // stores them with the high byte first.
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(sig)) return null;
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        return (w, h);
    }

    /// <summary>
    /// The lower-case member names of the anonymous objects become the JSON names, and TryRead
    /// accepts them. An atlas written here can thus be read back.
    /// </summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new { texture = Texture, sprites = Sprites.Select(s => new { name = s.Name, rect = s.Rect }) },
        new JsonSerializerOptions { WriteIndented = true });
}

/// <summary>
/// Rect holds x, y, width and height in that order. It defaults to an empty array, so a sprite
/// whose JSON leaves out the rectangle fails the length test in CheckAtlases.
/// </summary>
public sealed class AtlasSprite
{
    public string Name { get; init; } = "";
    public int[] Rect { get; init; } = [];
}
