/*
 * Checks how JSON templates become live object trees, from parsing through field conversion and
 * references to the errors for bad input. Turret offers members of many kinds for a template to
 * fill, and its Awake records what was already set when it woke up. Component kinds must be
 * registered before a template naming them is instantiated, and assets come through a static
 * resolver, so both test classes set these up in their constructors. Template.Parse rejects a
 * malformed object structure, while wrong component data shows up at Instantiate. Sprites named
 * through an atlas have a test class of their own at the end.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Engine.Tests;

/// <summary>
/// The Tower template writes "attack" in lower case, so names are matched without regard to case.
/// The error for an unknown name lists these members.
/// </summary>
public enum TurretMode { Idle, Attack }

/// <summary>
/// Its members cover the value kinds a template can hold: numbers, enum, colour, vectors, rotation,
/// nullable, lists, references, assets, a nested object and a property. Renaming a member breaks
/// the JSON that names it.
/// </summary>
public sealed class Turret : Behaviour
{
    public float speed;
    public int count;
    public TurretMode mode;
    public Color tint = Color.White;
    public Vector3 offset;
    public Vector2 uv;
    public Vector4 weights;
    public Quaternion aim = Quaternion.Identity;
    public float? boost;
    public List<int> levels = new();
    public string[] tags = [];
    public List<Transform> points = new();
    public Transform? muzzle;
    public GameObject? top;
    /// <summary>
    /// The reference in the JSON names an object; the type of the field decides which of its
    /// components is taken.
    /// </summary>
    public MeshRenderer? barrel;
    public Turret? self;
    public Texture? icon;
    public Range range = new();
    /// <summary>
    /// The attribute lets instances of one template hold the same converted list, so a change made
    /// through one instance would show in the others.
    /// </summary>
    [TemplateShared] public List<Range> shared = new();
    /// <summary>
    /// Marked as shared too, but it holds references into the instance's own tree, so each copy
    /// must still get its own list.
    /// </summary>
    [TemplateShared] public List<Transform> sharedPoints = new();
    public string label { get; set; } = "";
    /// <summary>
    /// Has no setter, so a template that names it must be refused, just like one with a misspelt
    /// name.
    /// </summary>
    public string readOnly => "fixed";

    // What Awake saw: the fields must already be set when the object wakes up.
    public float speedAtAwake = -1;
    public Transform? muzzleAtAwake;
    public int awakeCount;

    /// <summary>
    /// Copies the fields as they are at wake-up. Filling them after Awake would leave speedAtAwake
    /// at 0 and muzzleAtAwake null.
    /// </summary>
    protected override void Awake()
    {
        awakeCount++;
        speedAtAwake = speed;
        muzzleAtAwake = muzzle;
    }
}

/// <summary>
/// A plain class, not a behaviour: it serves as a nested value in templates and as a type the
/// registry must refuse. Inside this namespace the name means this class and not System.Range.
/// </summary>
public sealed class Range
{
    public float min;
    public float max;
}

public class TemplateTests : EngineTest
{
    /// <summary>
    /// References are paths from the template's root without the root's own name: "Top/Muzzle" is a
    /// grandchild and "" is the root itself. Spare is inactive and has its own Turret, for the late
    /// wake-up.
    /// </summary>
    private const string Tower = """
        {
          "name": "Tower", "position": [1, 0, 2], "euler": [0, 90, 0], "scale": [2, 2, 2],
          "components": [
            { "type": "Turret", "speed": 2.5, "count": 3, "mode": "attack", "tint": "#FF000080",
              "offset": [1, 2, 3], "uv": [0.5, 0.25], "weights": [1, 2, 3, 4], "aim": [0, 90, 0], "boost": null,
              "levels": [1, 2, 3], "tags": ["a", "b"], "points": [{ "ref": "Top" }, { "ref": "Top/Muzzle" }],
              "muzzle": { "ref": "Top/Muzzle" }, "top": { "ref": "Top" }, "barrel": { "ref": "Top" }, "self": { "ref": "" },
              "icon": { "asset": "assets/gamelogic/res/image/x.png" }, "range": { "min": 1, "max": 4.5 }, "label": "main" }
          ],
          "children": [
            { "name": "Top", "position": [0, 1, 0],
              "components": [ { "type": "MeshRenderer", "mesh": "cylinder", "color": "#8B5A2B", "textureScale": [2, 1] } ],
              "children": [ { "name": "Muzzle", "position": [0, 0.2, 0.5] } ] },
            { "name": "Spare", "active": false, "components": [ { "type": "Turret", "speed": 9 } ] }
          ]
        }
        """;

    /// <summary>
    /// Records each request to the resolver, so a test can check both the path and the type asked
    /// for.
    /// </summary>
    private readonly List<(string Path, Type Type)> _asked = new();
    private readonly Texture _icon = new(4, 4) { name = "x" };

    /// <summary>
    /// Runs before each test. The resolver is static, so setting it here also replaces one left by
    /// an earlier test. It finds paths ending in ".png" and answers null for others.
    /// </summary>
    public TemplateTests()
    {
        ComponentRegistry.Register<Turret>();
        Templates.AssetResolver = (path, type) =>
        {
            _asked.Add((path, type));
            return path.EndsWith(".png") ? _icon : null;
        };
    }

    [Fact]
    public void InstantiateBuildsTheTreeSetsEveryFieldKindAndWakesUpAfterwards()
    {
        var root = Template.Parse(Tower, "tower.prefab").Instantiate();

        Assert.Equal("Tower", root.name);
        Assert.True(root.activeSelf);
        Assert.Equal(new Vector3(1, 0, 2), root.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.transform.localScale);
        var top = root.transform.Find("Top")!;
        var muzzle = root.transform.Find("Top/Muzzle")!;
        // Yaw 90 turns the child's +z offset onto +x, scaled by 2.
        Assert.True(Vector3.Distance(new Vector3(2, 2.4f, 2), muzzle.position) < 1e-4f, muzzle.position.ToString());

        var t = root.GetComponent<Turret>()!;
        Assert.Equal((2.5f, 3, TurretMode.Attack), (t.speed, t.count, t.mode));
        // The colour is written as RRGGBBAA: FF gives red 1, and the last pair, 80 in hex, is 128,
        // so alpha is 128/255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), t.tint);
        Assert.Equal((new Vector3(1, 2, 3), new Vector2(0.5f, 0.25f), new Vector4(1, 2, 3, 4)), (t.offset, t.uv, t.weights));
        // A rotation is written as three euler angles. The dot product of two equal unit
        // quaternions is 1, and the margin allows for float rounding.
        Assert.True(Quaternion.Dot(Transform.FromEuler(new Vector3(0, 90, 0)), t.aim) > 0.9999f);
        Assert.Null(t.boost);
        Assert.Equal([1, 2, 3], t.levels);
        Assert.Equal(["a", "b"], t.tags);
        Assert.Equal([top, muzzle], t.points);
        Assert.Same(muzzle, t.muzzle);
        Assert.Same(top.gameObject, t.top);
        // The same reference "Top" gave the object itself for the field above and gives its
        // MeshRenderer here.
        Assert.Same(top.GetComponent<MeshRenderer>(), t.barrel);
        Assert.Same(t, t.self);
        Assert.Same(_icon, t.icon);
        // One request, with the path unchanged and the field's type, shows that the resolver is
        // told what kind of asset is wanted.
        Assert.Equal([("assets/gamelogic/res/image/x.png", typeof(Texture))], _asked);
        Assert.Equal((1f, 4.5f), (t.range.min, t.range.max));
        Assert.Equal("main", t.label);

        var mesh = top.GetComponent<MeshRenderer>()!;
        Assert.Equal((PrimitiveMesh.Cylinder, new Vector2(2, 1)), (mesh.mesh, mesh.textureScale));
        Assert.Equal(Color.Parse("#8B5A2B"), mesh.color);

        // Awake ran once, with the fields and references in place.
        Assert.Equal((1, 2.5f), (t.awakeCount, t.speedAtAwake));
        Assert.Same(muzzle, t.muzzleAtAwake);
        // The inactive child keeps its flag and does not wake up until it is activated.
        var spare = root.transform.Find("Spare")!.gameObject;
        var sleeper = spare.GetComponent<Turret>()!;
        Assert.False(spare.activeSelf);
        Assert.Equal(0, sleeper.awakeCount);
        spare.SetActive(true);
        // The speed of 9 was filled in while the object was built, though Awake waited for
        // SetActive.
        Assert.Equal((1, 9f), (sleeper.awakeCount, sleeper.speedAtAwake));
    }

    /// <summary>
    /// A lean copy leaves out the components of the kinds named and the children that hold nothing else;
    /// references to what it left out stay empty, references to what it kept are filled as in a whole copy.
    /// </summary>
    [Fact]
    public void ALeanCopyLeavesOutTheNamedKindsAndTheChildrenOnlyThoseHoldAndEmptiesTheirReferences()
    {
        var template = Template.Parse("""
            { "name": "T",
              "components": [ { "type": "Turret", "barrel": { "ref": "Top" }, "top": { "ref": "Ring" }, "muzzle": { "ref": "Top/Muzzle" },
                                "points": [{ "ref": "Ring/Inner" }, { "ref": "Top" }] } ],
              "children": [
                { "name": "Top", "components": [ { "type": "MeshRenderer", "mesh": "box" } ], "children": [ { "name": "Muzzle" } ] },
                { "name": "Ring", "components": [ { "type": "MeshRenderer", "mesh": "box" } ],
                  "children": [ { "name": "Inner", "components": [ { "type": "MeshRenderer", "mesh": "box" } ] } ] } ] }
            """, "t.prefab");
        // Kinds are named as in the template's "type", and the ordinal comparer makes upper and
        // lower case count.
        var leaveOut = new HashSet<string>(StringComparer.Ordinal) { "MeshRenderer" };

        var lean = template.InstantiateWithout(leaveOut);
        var t = lean.GetComponent<Turret>()!;
        // Ring has nothing but a renderer, and so has Inner inside it, so the whole branch goes.
        Assert.Null(lean.transform.Find("Ring"));
        Assert.Null(t.top);
        Assert.Null(t.barrel);
        // The list keeps its length: the reference to the missing Inner becomes a null entry, and
        // Top stays at index 1.
        Assert.Equal(new Transform?[] { null, lean.transform.Find("Top") }, t.points);
        // Top stays for the muzzle inside it, without its renderer.
        Assert.Same(lean.transform.Find("Top/Muzzle"), t.muzzle);
        Assert.Null(lean.transform.Find("Top")!.GetComponent<MeshRenderer>());

        // A whole copy made after the lean one still has everything, so leaving parts out does not
        // change the template.
        var whole = template.Instantiate().GetComponent<Turret>()!;
        Assert.Same(whole.transform.Find("Ring")!.gameObject, whole.top);
        Assert.NotNull(whole.barrel);
    }

    [Fact]
    public void InstancesUnderAParentUseTheirLocalTransformAndAnInactiveRootStaysAsleep()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var template = Template.Parse("""{ "name": "A", "active": false, "position": [1, 0, 0], "components": [ { "type": "Turret" } ] }""", "a.prefab");

        // Both ways of instantiating take a parent and must behave alike. Each call builds a new
        // object.
        var a = Templates.Instantiate(template, parent.transform);
        var b = template.Instantiate(parent.transform);

        Assert.NotSame(a, b);
        Assert.Same(parent.transform, a.transform.parent);
        // The template's position is local: 1 along x under a parent at 10 gives 11 in the world.
        Assert.Equal(new Vector3(11, 0, 0), a.transform.position);
        Assert.False(a.activeSelf);
        Assert.Equal(0, a.GetComponent<Turret>()!.awakeCount);
    }

    [Fact]
    public void EveryInstanceGetsTheTemplatesValuesAndItsOwnListsAndReferences()
    {
        // Plain values are converted once per template; lists, nested values and references never shared.
        var template = Template.Parse("""
            { "name": "T", "children": [ { "name": "Top" } ],
              "components": [ { "type": "Turret", "speed": 2.5, "tint": "#FF000080", "label": "x", "levels": [1, 2],
                                "range": { "min": 1, "max": 2 }, "top": { "ref": "Top" } } ] }
            """, "t.prefab");
        var a = template.Instantiate().GetComponent<Turret>()!;
        // The first instance is changed before the second is made. If the template handed out its
        // own list or Range, b would show three levels and a max of 7.
        a.speed = 9;
        a.levels.Add(3);
        a.range.max = 7;
        var b = template.Instantiate().GetComponent<Turret>()!;
        Assert.Equal((2.5f, new Color(1, 0, 0, 128 / 255f), "x"), (b.speed, b.tint, b.label));
        Assert.Equal(new[] { 1, 2 }, b.levels);
        Assert.Equal(2, b.range.max);
        // Each reference leads to the Top of its own tree, so the two instances must not meet in
        // one object.
        Assert.NotSame(a.top, b.top);
        Assert.Same(b.transform.Find("Top")!.gameObject, b.top);
    }

    [Fact]
    public void ASharedMemberGetsOneValueForEveryInstanceButReferencesStayPerInstance()
    {
        var template = Template.Parse("""
            { "name": "T", "children": [ { "name": "Top" } ],
              "components": [ { "type": "Turret", "shared": [ { "min": 1, "max": 2 } ], "sharedPoints": [ { "ref": "Top" } ] } ] }
            """, "t.prefab");
        var a = template.Instantiate().GetComponent<Turret>()!;
        var b = template.Instantiate().GetComponent<Turret>()!;
        Assert.Same(a.shared, b.shared);
        Assert.Equal(2, b.shared.Single().max);
        // Sharing this list would make the second instance point into the first one's tree.
        Assert.NotSame(a.sharedPoints, b.sharedPoints);
        Assert.Same(b.transform.Find("Top"), b.sharedPoints.Single());
        // Another template has a value of its own.
        var other = Template.Parse("""{ "name": "U", "components": [ { "type": "Turret", "shared": [ { "max": 5 } ] } ] }""", "u.prefab");
        Assert.Equal(5, other.Instantiate().GetComponent<Turret>()!.shared.Single().max);
        // Reading the other template must leave the value held by the first one's instances alone.
        Assert.Equal(2, a.shared.Single().max);
    }

    /// <summary>
    /// Each case gives a component, the field the error must name and a piece of the message. The
    /// field is null where the kind itself is unknown. Places inside a value are named by index or
    /// dot, as in "levels[1]" and "range.mid".
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Nope" }""", null, "unknown component kind 'Nope'")]
    [InlineData("""{ "type": "Turret", "speeed": 1 }""", "speeed", "no public field or settable property")]
    [InlineData("""{ "type": "Turret", "readOnly": "x" }""", "readOnly", "no public field or settable property")]
    [InlineData("""{ "type": "Turret", "speed": "fast" }""", "speed", "expects a number")]
    [InlineData("""{ "type": "Turret", "count": 1.5 }""", "count", "not a whole number")]
    [InlineData("""{ "type": "Turret", "mode": "Sleep" }""", "mode", "\"Idle\", \"Attack\"")]
    [InlineData("""{ "type": "Turret", "tint": "red" }""", "tint", "#RRGGBB")]
    [InlineData("""{ "type": "Turret", "offset": [1, 2] }""", "offset", "[x, y, z]")]
    [InlineData("""{ "type": "Turret", "levels": [1, "x"] }""", "levels[1]", "expects a number")]
    [InlineData("""{ "type": "Turret", "muzzle": { "ref": "Nope" } }""", "muzzle", "dangling reference: no object 'Nope'")]
    [InlineData("""{ "type": "Turret", "barrel": { "ref": "" } }""", "barrel", "has no MeshRenderer")]
    [InlineData("""{ "type": "Turret", "muzzle": "Top" }""", "muzzle", "{\"ref\"")]
    [InlineData("""{ "type": "Turret", "icon": { "asset": "missing.png" } }""", "icon", "'missing.png' was not found")]
    [InlineData("""{ "type": "Turret", "range": { "mid": 2 } }""", "range.mid", "no public field")]
    public void BadComponentsNameTheTemplateObjectAndFieldAndLeaveNothingBehind(string component, string? field, string problem)
    {
        // Replaces the constructor's resolver, which would find "missing.png" because of its
        // ending.
        Templates.AssetResolver = (_, _) => null;
        // With two dollar signs, double braces insert the value and single braces remain plain
        // JSON.
        var json = $$"""{ "name": "T", "children": [ { "name": "Kid", "components": [ {{component}} ] } ] }""";
        // Parsing must succeed here: component contents are checked when an instance is built.
        var template = Template.Parse(json, "bad.prefab");

        var e = Assert.Throws<TemplateException>(() => template.Instantiate());

        Assert.Contains("template 'bad.prefab'", e.Message);
        // Unlike a reference path, the object path in an error begins with the root's name.
        Assert.Contains("object 'T/Kid'", e.Message);
        if (field is not null) Assert.Contains($"field '{field}'", e.Message);
        Assert.Contains(problem, e.Message);
        // The failure comes midway through building, so the objects already made must be removed
        // at once, without waiting for a frame.
        Assert.Empty(Scene.Roots);
    }

    /// <summary>
    /// These faults lie in the object structure or the JSON itself, so Parse throws and no instance
    /// is ever attempted.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [] }""", "\"name\"")]
    [InlineData("""{ "name": "T", "position": [1, 2] }""", "field 'position'")]
    [InlineData("""{ "name": "T", "active": "yes" }""", "field 'active'")]
    [InlineData("""{ "name": "T", "components": [ { "speed": 1 } ] }""", "\"type\"")]
    [InlineData("""[1, 2]""", "one JSON object")]
    [InlineData("""{ "name": "T", """, "not valid JSON")]
    public void MalformedTemplatesFailWhenRead(string json, string problem)
    {
        var e = Assert.Throws<TemplateException>(() => Template.Parse(json, "x.prefab"));
        Assert.Contains("template 'x.prefab'", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void ExtraObjectKeysNeedAHandler()
    {
        // The unknown key passes parsing and fails at Instantiate. That is why the same parsed
        // template works below once a handler is registered.
        var template = Template.Parse("""{ "name": "Panel", "layout": { "pivot": [0.5, 1] } }""", "ui.prefab");
        var e = Assert.Throws<TemplateException>(() => template.Instantiate());
        Assert.Contains("unknown object key \"layout\"", e.Message);

        Vector2? seen = null;
        // The handler gets the new object, the key's JSON value and a context whose Convert turns
        // JSON into engine types.
        Templates.RegisterObjectKey("layout", (go, value, ctx) => seen = ctx.Convert<Vector2>(value.GetProperty("pivot")));
        template.Instantiate();
        Assert.Equal(new Vector2(0.5f, 1), seen);
        // "children" is a key that templates use themselves, so a handler may not take it over.
        Assert.Throws<ArgumentException>(() => Templates.RegisterObjectKey("children", (_, _, _) => { }));
    }

    [Fact]
    public void RegistryKnowsTheEngineKindsAndRefusesClashesAndNonComponents()
    {
        Assert.True(ComponentRegistry.TryGet("MeshRenderer", out var mr));
        Assert.Equal(typeof(MeshRenderer), mr);
        Assert.True(ComponentRegistry.TryGet("Camera", out _));
        Assert.False(ComponentRegistry.TryGet("Transform", out _));

        ComponentRegistry.Register<Turret>(); // again: no change
        // Kinds are registered under their short name, so a different type also called Turret
        // clashes, while the same type again is accepted.
        Assert.Throws<InvalidOperationException>(() => ComponentRegistry.Register(typeof(Other.Turret)));
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register(typeof(Range)));
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register(typeof(Transform)));
        // Get throws for an unknown name and puts the name in the message, where TryGet returns
        // false.
        Assert.Contains("'Nope'", Assert.Throws<KeyNotFoundException>(() => ComponentRegistry.Get("Nope")).Message);
    }
}

/// <summary>
/// The outer class allows a second type with the short name Turret beside the first.
/// </summary>
public static class Other
{
    public sealed class Turret : Behaviour;
}

/// <summary>
/// Covers the JSON form that names a sprite by its atlas and its name within that atlas, for a
/// single field, an array and three failures.
/// </summary>
public sealed class TemplateSpriteTests : EngineTest
{
    public sealed class Badge : Behaviour
    {
        public Sprite? picture;
        public Sprite[] frames = [];
        /// <summary>
        /// Target of the case where a sprite is given to a field that can't hold one.
        /// </summary>
        public Texture? texture;
    }

    public TemplateSpriteTests()
    {
        ComponentRegistry.Register<Badge>();
        var tex = new Texture(64, 32) { name = "ui.png" };
        var atlas = new SpriteAtlas { name = "ui.asset", texture = tex };
        // The two sprites split the 64 by 32 texture into halves: gold starts at x = 0 and gem at
        // x = 32.
        atlas.sprites.Add(new Sprite("gold", tex, new RectInt(0, 0, 32, 32)));
        atlas.sprites.Add(new Sprite("gem", tex, new RectInt(32, 0, 32, 32)));
        // Answers only a request for a SpriteAtlas. Asking with the field's own type, Sprite,
        // would find nothing, so the atlas must be loaded first and the sprite looked up in it.
        Templates.AssetResolver = (path, type) => path == "ui.asset" && type == typeof(SpriteAtlas) ? atlas : null;
    }

    [Theory]
    [InlineData("""{ "picture": { "asset": "ui.asset", "sprite": "gem" } }""", null)]
    [InlineData("""{ "frames": [ { "asset": "ui.asset", "sprite": "gold" }, { "asset": "ui.asset", "sprite": "gem" } ] }""", null)]
    [InlineData("""{ "picture": { "asset": "ui.asset", "sprite": "ruby" } }""", "has no sprite 'ruby'")]
    [InlineData("""{ "picture": { "asset": "none.asset", "sprite": "gem" } }""", "'none.asset' was not found")]
    [InlineData("""{ "texture": { "asset": "ui.asset", "sprite": "gem" } }""", "cannot fill a field of type")]
    public void ASpriteOfAnAtlasIsNamedByAtlasAndSpriteName(string fields, string? problem)
    {
        // The range [1..^1] cuts off the outer braces of the case, so its members can follow
        // "type" within the same object.
        var json = $$"""{ "name": "B", "components": [ { "type": "Badge", {{fields[1..^1]}} } ] }""";
        var template = Template.Parse(json, "badge.prefab");
        if (problem is not null)
        {
            Assert.Contains(problem, Assert.Throws<TemplateException>(() => template.Instantiate()).Message);
            return;
        }
        var badge = template.Instantiate().GetComponent<Badge>()!;
        // In the array case picture stays null, so the names come from frames, and the comparison
        // below also checks their order.
        var names = badge.picture is { } p ? new[] { p.name } : badge.frames.Select(f => f.name).ToArray();
        Assert.Equal(fields.Contains("frames") ? new[] { "gold", "gem" } : new[] { "gem" }, names);
    }
}
