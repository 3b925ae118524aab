/*
 * Checks the content validator by damaging a fresh copy of the minimal fixture and reading the
 * build's errors. Each theory row pairs a fault name with a piece of the expected message.
 * FailsWith copies the fixture, hands the name to Break, which edits, writes or deletes files,
 * then runs the build and asserts the failure, the message and the absence of output. The derived
 * classes hold the rows and a few positive tests, so a new fault needs both a case in Break and a
 * row in the class for its subject.
 */
using System.Text.Json.Nodes;

namespace ContentBuilder.Tests;

/// <summary>
/// The content fixture broken in one way each: the build fails, names the fault, and writes nothing. The
/// faults come in classes by subject, so that their builds run side by side.
/// </summary>
public abstract class ValidatorTests
{
    /// <summary>
    /// Relative to the content folder. The fixture's tables edited below all sit in this one file,
    /// and its name also appears in an expected message.
    /// </summary>
    private const string Config = "config/fixture.json";

    /// <summary>
    /// Returns the live node, so changes made through it reach the file when EditJson writes the
    /// root back. A table that is absent fails here instead of being created.
    /// </summary>
    private static JsonObject Table(JsonObject root, string table) => root[table]!.AsObject();

    /// <summary>Breaks the fixture in one way.</summary>
    /// <summary>A slime whose animator has one "walk" state with the given motion (and transitions).</summary>
    protected static string Animated(string motion, string transitions = "[]") => $$"""
        { "name": "Slime", "components": [ { "type": "Animator", "states": [
            { "name": "walk", "length": 1, "motions": [ {{motion}} ], "transitions": {{transitions}} } ] } ],
          "children": [ { "name": "Body" }, { "name": "Head", "children": [ { "name": "AttackStartPos" } ] } ] }
        """;

    /// <summary>
    /// Each case should leave the rest of the fixture valid, so that the error found comes from the
    /// named fault. Several EditJson calls on one file add up, since each reads what the last one
    /// wrote.
    /// </summary>
    private static void Break(ContentFolder c, string fault)
    {
        switch (fault)
        {
            case "english text missing":
                // The list holds Chinese first and English second, so a list of one entry lacks
                // the English text.
                c.EditJson(Config, j => Table(j, "languages")["yin"]!["languages"] = new JsonArray("阴"));
                break;
            case "chinese text empty":
                // Both entries are present here: an empty string must count as missing, just like
                // a list that is too short.
                c.EditJson(Config, j => Table(j, "languages")["towerName_1001"]!["languages"] = new JsonArray("", "Stone Tower"));
                break;
            case "text of a record missing":
                // Removes the whole entry while skill 2001 stays, so the missing key has to be
                // worked out from the record's id.
                c.EditJson(Config, j => Table(j, "languages").Remove("skillName_2001"));
                break;
            case "format text with a placeholder too many":
                // Placeholders count from zero, so {3} asks for at least four arguments. Both
                // languages are changed; the row looks for the Chinese one in the message.
                c.EditJson(Config, j => Table(j, "languages")["skillDesc_2001"]!["languages"] = new JsonArray("{3}", "{3}"));
                break;
            case "unknown sound key":
                c.EditJson(Config, j =>
                {
                    // The entry is renamed rather than just removed: the table keeps a valid
                    // record for the same audio file, and the only thing wrong is that nothing
                    // answers to "click".
                    var s = Table(j, "sounds");
                    s.Remove("click");
                    s["clack"] = JsonNode.Parse("""{ "key": "clack", "files": ["assets/gamelogic/res/audio/click.wav"] }""");
                });
                break;
            case "sound file nobody makes":
                c.EditJson(Config, j => Table(j, "sounds")["click"]!["files"] = new JsonArray("assets/gamelogic/res/audio/tick.wav"));
                break;
            case "window key missing":
                c.EditJson(Config, j => Table(j, "uiPaths").Remove("mainUI"));
                break;
            case "unknown buff id":
                // No buff record 1099 exists, so this fails on the table lookup. The next case
                // adds the record to get past that lookup.
                c.EditJson(Config, j => Table(j, "skills")["2001"]!["buffIds"] = new JsonArray(1099));
                break;
            case "buff the game cannot create":
                // The record now exists, but 1099 is not added to buffIds in game-references.json,
                // so the error is about what the game can create and not about a missing record.
                // The skill must apply the buff, because the message names the skill.
                c.EditJson(Config, j => Table(j, "buffs")["1099"] = JsonNode.Parse("""{ "id": 1099, "attackInterval": 30, "duration": 30 }"""));
                c.EditJson(Config, j => Table(j, "skills")["2001"]!["buffIds"] = new JsonArray(1099));
                break;
            case "unknown monster id in a wave list":
                // Changes the game's side of the check: the list of ids the game uses gains a
                // monster, while the monster table stays as it was.
                c.EditJson("game-references.json", j => j["monsterIds"]!.AsArray().Add(1099));
                break;
            case "missing template path":
                c.EditJson(Config, j => Table(j, "towers")["1001"]!["prefabPath"] = "assets/gamelogic/res/prefab/tower/nope.prefab");
                break;
            case "missing fixed asset":
                // No record is touched; the path is one the game loads by itself. The message
                // gives it with the prefix assets/gamelogic/ in front of the path inside the
                // content folder.
                File.Delete(c.PathOf("res/prefab/map/skillrange.prefab"));
                break;
            case "tower skill missing":
                // 2001 stays in the list, so the message must single out 2002, the one without a
                // record.
                c.EditJson(Config, j => Table(j, "towers")["1001"]!["skills"] = new JsonArray(2001, 2002));
                break;
            case "record id differs from its key":
                // The table key stays 1002 while the id inside becomes 1003; the two must agree.
                c.EditJson(Config, j => Table(j, "monsters")["1002"]!["id"] = 1003);
                break;
            case "entry defined in two files":
                // The record is well formed by itself; the fault is that a second file defines id
                // 1000 again. Tables are merged across files, and neither file may win silently.
                c.Write("config/extra.json", """{ "buffs": { "1000": { "id": 1000, "attackInterval": 30, "duration": 30 } } }""");
                break;
            case "misspelt field":
                // An unknown field must fail the file. If it were ignored, the typing slip would
                // go unnoticed and the interval would be left unset.
                c.Write("config/extra.json", """{ "buffs": { "1001": { "id": 1001, "atackInterval": 30 } } }""");
                break;
            case "unknown component kind":
                c.Write("res/prefab/monster/slime.prefab", """{ "name": "Slime", "components": [{ "type": "MeshRender", "mesh": "sphere" }] }""");
                break;
            case "bad mesh name":
                c.Write("res/prefab/monster/slime.prefab", """{ "name": "Slime", "components": [{ "type": "MeshRenderer", "mesh": "blob" }] }""");
                break;
            case "reference into nothing":
                // This template has no children at all, so the path Head/Gun leads nowhere. The
                // component kind and field are meant to be accepted, leaving the reference as the
                // fault.
                c.Write("res/prefab/monster/slime.prefab", """{ "name": "Slime", "components": [{ "type": "TestTurret", "attackStart": { "ref": "Head/Gun" } }] }""");
                break;
            case "animator moving its own object":
                // An empty target path stands for the object that carries the animator.
                c.Write("res/prefab/monster/slime.prefab", Animated("""{ "target": "", "kind": "bob" }"""));
                break;
            case "animator moving the shooting point":
                c.Write("res/prefab/monster/slime.prefab", Animated("""{ "target": "Head/AttackStartPos", "kind": "recoil" }"""));
                break;
            case "animator moving a part that holds the shooting point":
                // Head is the parent of AttackStartPos in the Animated template, so swinging it
                // would carry the shooting point along even though the target is another object.
                c.Write("res/prefab/monster/slime.prefab", Animated("""{ "target": "Head", "kind": "swing" }"""));
                break;
            case "animator moving a missing part":
                c.Write("res/prefab/monster/slime.prefab", Animated("""{ "target": "Tail", "kind": "swing" }"""));
                break;
            case "animator transition to no state":
                // The motion is a valid one and "walk" is the only state, so the transition to
                // "run" is the single fault.
                c.Write("res/prefab/monster/slime.prefab", Animated("""{ "target": "Body", "kind": "bob" }""", """[{ "to": "run" }]"""));
                break;
            case "animator motion of an unknown kind":
                c.Write("res/prefab/monster/slime.prefab", Animated("""{ "target": "Body", "kind": "wobble" }"""));
                break;
            case "prerequisite missing":
                // The prerequisite is an id without a technology record.
                c.EditJson(Config, j => Table(j, "technologys")["1000"]!["preNeedId"] = 1050);
                break;
            case "attack speed technology reaching 1":
                // The value per level times the highest level gives the total: 0.1 * 10 = 1,
                // exactly the limit, so reaching 1 must already be refused.
                c.EditJson(Config, j => Table(j, "technologys")["1001"] = JsonNode.Parse(
                    """{ "id": 1001, "buffTypes": [3], "buffTypesVaule": [0.1], "maxLv": 10, "upgradeCostGold": 100 }"""));
                c.EditJson(Config, j =>
                {
                    // The new technology brings its own name and description texts; without them
                    // the build would also report missing texts and the fault would not stand
                    // alone.
                    Table(j, "languages")["technologyName_1001"] = JsonNode.Parse("""{ "key": "technologyName_1001", "languages": ["机关", "Clockwork"] }""");
                    Table(j, "languages")["technologyDesc_1001"] = JsonNode.Parse("""{ "key": "technologyDesc_1001", "languages": ["{0}%", "{0}%"] }""");
                });
                break;
            case "haste stopping a tower":
                // Four edits make one fault: the buff record exists, the game's list includes it,
                // and skill 2001 of tower 1001 applies it. That gets the buff past the missing and
                // cannot-create checks, so the build reaches the rule on attack intervals.
                c.EditJson(Config, j => Table(j, "buffs")["1003"] = JsonNode.Parse("""{ "id": 1003, "attackInterval": 30, "duration": 150, "params": [5] }"""));
                c.EditJson("game-references.json", j => j["buffIds"]!.AsArray().Add(1003));
                c.EditJson(Config, j => Table(j, "skills")["2001"]!["buffIds"] = new JsonArray(1003));
                c.EditJson(Config, j => Table(j, "skills")["2001"]!["findTargetCount"] = 1);
                break;
            case "package written over the file list":
                // The first package in the list must be the one called "config", since the
                // expected messages of this case and the next name it.
                c.EditJson("packages.json", j => j["packages"]![0]!["path"] = "remoteFileListConfig.bytes");
                break;
            case "package in the save folder":
                c.EditJson("packages.json", j => j["packages"]![0]!["path"] = "tmp/config.pkg");
                break;
            case "package without a path":
                // Assigning null keeps the property with a JSON null value; it does not remove it.
                c.EditJson("packages.json", j => j["packages"]![0]!["path"] = null);
                break;
            default:
                // A row whose fault name matches no case stops here with that name, instead of
                // looking like a build that wrongly succeeded.
                throw new ArgumentException(fault);
        }
    }

    /// <summary>Breaks a copy of the fixture with <paramref name="fault"/> and builds it.</summary>
    protected static void FailsWith(string fault, string expected)
    {
        // Each call gets a folder of its own with a random name, so rows in classes running side
        // by side cannot touch each other's files.
        using var c = ContentFolder.Minimal();
        Break(c, fault);

        var result = ContentBuild.Run(c.Content, c.Out);

        Assert.False(result.Succeeded);
        // Looks for a fragment in any of the errors, so one fault may cause further messages
        // without failing the test.
        Assert.Contains(result.Diagnostics.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        // Minimal creates only the content folder, so an out folder here could only have come from
        // the build.
        Assert.False(Directory.Exists(c.Out));
    }
}

/// <summary>Texts, sounds and window keys the game looks up by name.</summary>
public sealed class TextAndSoundFaultTests : ValidatorTests
{
    /// <summary>
    /// The first string must match a case label in Break exactly; the second is a case-sensitive
    /// part of the message, so rewording a message means changing its row.
    /// </summary>
    [Theory]
    [InlineData("english text missing", "text key \"yin\" has no English text")]
    [InlineData("chinese text empty", "text key \"towerName_1001\" has no Chinese text")]
    [InlineData("text of a record missing", "text key \"skillName_2001\" is missing from the text table")]
    [InlineData("format text with a placeholder too many", "text key \"skillDesc_2001\" (Chinese) is not a valid format text")]
    [InlineData("unknown sound key", "sound key \"click\" is missing from the sound table")]
    [InlineData("sound file nobody makes", "names the audio file 'assets/gamelogic/res/audio/tick.wav', which is not in the content")]
    [InlineData("window key missing", "window key \"mainUI\" is missing from uiPaths")]
    public void A_broken_reference_fails_the_build_with_its_name_and_writes_nothing(string fault, string expected) => FailsWith(fault, expected);
}

/// <summary>Records that name other records, templates and fixed assets, and numbers that break the balance rules.</summary>
public sealed class RecordFaultTests : ValidatorTests
{
    [Theory]
    [InlineData("unknown buff id", "skill 2001 applies the buff 1099, which is missing from the buff table")]
    [InlineData("buff the game cannot create", "skill 2001 applies the buff 1099, which the game cannot create")]
    [InlineData("unknown monster id in a wave list", "monster id 1099 of the wave monster list is missing from the monster table")]
    [InlineData("missing template path", "tower 1001 names the template 'assets/gamelogic/res/prefab/tower/nope.prefab', which is not in the content")]
    [InlineData("missing fixed asset", "the game loads 'assets/gamelogic/res/prefab/map/skillrange.prefab'")]
    [InlineData("tower skill missing", "tower 1001 carries the skill 2002, which is missing from the skill table")]
    [InlineData("record id differs from its key", "monsters entry 1002 carries the id 1003")]
    [InlineData("entry defined in two files", "buffs 1000 is defined in both config/extra.json and config/fixture.json")]
    [InlineData("misspelt field", "config/extra.json: not a valid configuration file")]
    [InlineData("prerequisite missing", "technology 1000 needs technology 1050 first")]
    [InlineData("attack speed technology reaching 1", "status kind 3 to 1 at their highest levels")]
    [InlineData("haste stopping a tower", "shortens tower 1001's attack interval")]
    public void A_broken_reference_fails_the_build_with_its_name_and_writes_nothing(string fault, string expected) => FailsWith(fault, expected);
}

/// <summary>Templates: component kinds, fields, references and animators.</summary>
public sealed class TemplateFaultTests : ValidatorTests
{
    /// <summary>
    /// The message for the shooting point itself is also the beginning of the one for a part
    /// holding it, so that row accepts either wording while the row after it demands the longer
    /// one.
    /// </summary>
    [Theory]
    [InlineData("unknown component kind", "unknown component kind 'MeshRender'")]
    [InlineData("bad mesh name", "field 'mesh': expected one of box, cylinder, cone, sphere, plane")]
    [InlineData("reference into nothing", "reference 'Head/Gun' names no object of this template")]
    [InlineData("animator moving its own object", "motions[0]': a motion cannot move the animator's own object")]
    [InlineData("animator moving the shooting point", "motions[0]': a motion cannot move 'AttackStartPos'")]
    [InlineData("animator moving a part that holds the shooting point", "motions[0]': a motion cannot move 'AttackStartPos' or a part holding it")]
    [InlineData("animator moving a missing part", "target 'Tail' names no child")]
    [InlineData("animator transition to no state", "state 'walk' has a transition to 'run', which is not a state")]
    [InlineData("animator motion of an unknown kind", "field 'states.motions.kind': expected one of bob, swing")]
    public void A_broken_reference_fails_the_build_with_its_name_and_writes_nothing(string fault, string expected) => FailsWith(fault, expected);

    /// <summary>
    /// The baseline for the fault rows: if the untouched fixture had errors, a failing build would
    /// prove nothing about the fault put into it.
    /// </summary>
    [Fact]
    public void The_fixture_itself_is_valid()
    {
        using var c = ContentFolder.Minimal();
        // With no output folder given, only the diagnostics are of interest here.
        var result = ContentBuild.Run(c.Content, null);
        Assert.Empty(result.Diagnostics.Errors);
    }

    [Fact]
    public void An_animator_moving_child_parts_beside_the_shooting_point_builds()
    {
        using var c = ContentFolder.Minimal();
        // Body is a sibling of Head, so moving it leaves AttackStartPos in place. The transition
        // leads back to "walk", the only state there is, and is therefore valid. This guards
        // against rules that refuse too much.
        c.Write("res/prefab/monster/slime.prefab", Animated("""{ "target": "Body", "kind": "bob", "axis": [0, 1, 0], "amplitude": 0.1 }""",
            """[{ "to": "walk", "parameter": "state", "equals": 1 }]"""));
        var result = ContentBuild.Run(c.Content, null);
        Assert.Empty(result.Diagnostics.Errors);
    }
}

/// <summary>The package list: where each package is written.</summary>
public sealed class PackageFaultTests : ValidatorTests
{
    /// <summary>
    /// A package may not take a path that the file list or the save folder uses. The last row
    /// checks only that the error names packages.json.
    /// </summary>
    [Theory]
    [InlineData("package written over the file list", "package \"config\" has the path \"remoteFileListConfig.bytes\", which the file list")]
    [InlineData("package in the save folder", "package \"config\" has the path \"tmp/config.pkg\", which the file list")]
    [InlineData("package without a path", "packages.json: ")]
    public void A_broken_reference_fails_the_build_with_its_name_and_writes_nothing(string fault, string expected) => FailsWith(fault, expected);
}
