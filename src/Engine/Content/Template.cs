using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// An object template: a JSON tree of scene objects (name, active flag, transform, components with
/// their field values, children) that <see cref="Instantiate"/> turns into live objects.
/// <code>
/// { "name": "Tower", "position": [0,0,0], "euler": [0,90,0], "scale": [1,1,1], "active": true, "layer": 0,
///   "components": [ { "type": "MeshRenderer", "mesh": "cylinder", "color": "#8B5A2B" } ],
///   "children": [ { "name": "Top", "position": [0,1,0] } ] }
/// </code>
/// Field values: numbers, booleans, strings, enum member names, [x,y], [x,y,z], [x,y,z,w] vectors,
/// rotations as [x,y,z] Euler degrees, "#RRGGBB[AA]" colours, arrays for arrays and lists,
/// {"ref": "A/B"} for an object of the same instance by path from the root ("" is the root; the field's
/// type picks the object, its transform or a component of that type), {"asset": "path"} for an asset
/// (through <see cref="Templates.AssetResolver"/>), and JSON objects for plain nested values.
/// </summary>
public sealed class Template
{
    /// <summary>How content JSON is read (templates and sprite atlases): trailing commas and comments allowed.</summary>
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private Template(string path, TemplateNode root)
    {
        this.path = path;
        Root = root;
        Count(root);
    }

    // Objects and components of the whole tree: an instance's lists are made at their size.
    internal int ObjectCount { get; private set; }
    internal int ComponentCount { get; private set; }

    private void Count(TemplateNode node)
    {
        ObjectCount++;
        ComponentCount += node.Components.Count;
        foreach (var child in node.Children) Count(child);
    }

    /// <summary>The asset path the template was read from (used in error messages).</summary>
    public string path { get; }

    /// <summary>The root object's name.</summary>
    public string name => Root.Name;

    internal TemplateNode Root { get; }

    public static Template Parse(string json, string path) => Parse(System.Text.Encoding.UTF8.GetBytes(json), path);

    /// <summary>Reads a template; malformed JSON or a malformed object entry is an error naming the template and object.</summary>
    public static Template Parse(byte[] json, string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(TextAsset.WithoutByteOrderMark(json), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new TemplateException(path, "", null, null, $"not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new TemplateException(path, "", null, null, "a template must be one JSON object (the root scene object)");
            return new Template(path, TemplateNode.Read(doc.RootElement, path, ""));
        }
    }

    /// <summary>
    /// Creates the objects of the template under <paramref name="parent"/> (or at the scene root). The
    /// whole tree is built inactive, every field is set, and then the root takes its own active flag, so
    /// behaviours wake up with their fields already set. A bad field, kind or reference is a
    /// <see cref="TemplateException"/> and leaves nothing behind.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null) => Build(null, parent);

    private TemplateBuilder? _spareBuilder;

    private GameObject Build(LeanPlan? lean, Transform? parent)
    {
        // One builder is kept for the next instance (monsters and shots are made by the hundred); an
        // instance made while it is busy (from a behaviour waking up, or another thread) takes a new one.
        var builder = Interlocked.Exchange(ref _spareBuilder, null) ?? new TemplateBuilder(this);
        try
        {
            builder.Lean = lean;
            return builder.Build(parent);
        }
        finally
        {
            builder.Clear();
            Volatile.Write(ref _spareBuilder, builder);
        }
    }

    /// <summary>
    /// Like <see cref="Instantiate(Transform?)"/> but without the components of the kinds in
    /// <paramref name="leaveOut"/>, and without the child objects whose whole subtree holds only such
    /// components; a kept component's reference to what is left out stays empty. A unit of a battle that
    /// nobody sees needs no model, bar, level text or range ring, and making them is most of the cost of a unit.
    /// </summary>
    public GameObject InstantiateWithout(IReadOnlySet<string> leaveOut, Transform? parent = null)
    {
        var lean = _lean;
        if (lean is null || !ReferenceEquals(lean.LeaveOut, leaveOut)) _lean = lean = new LeanPlan(leaveOut, Root);
        return Build(lean, parent);
    }

    private LeanPlan? _lean;

    public override string ToString() => $"template {path}";
}

/// <summary>Shared template settings and helpers.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Action<GameObject, JsonElement, TemplateContext>> KeyHandlers = new(StringComparer.Ordinal);

    static Templates()
    {
        RegisterEngineKeys();
        StaticReset.Register(ResetForTests, ResetOrder.Engine);
    }

    // The keys the engine itself understands beyond the built-in ones: "rect" for UI rectangles and
    // "layer" for the drawing layer of the object.
    private static void RegisterEngineKeys()
    {
        KeyHandlers[UI.RectTemplateKey.Key] = UI.RectTemplateKey.Read;
        KeyHandlers["layer"] = ReadLayer;
    }

    private static void ReadLayer(GameObject go, JsonElement value, TemplateContext ctx)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int layer) || (uint)layer > 31)
            throw ctx.Error("expects a whole number from 0 to 31");
        go.layer = layer;
    }

    /// <summary>Loads the asset named by {"asset": path} as the field's type; the game sets this to its asset loader.</summary>
    public static Func<string, Type, object?>? AssetResolver { get; set; }

    /// <summary>The root object of the instance being built, while a template is instantiated (asset loaders use it as the owner).</summary>
    public static GameObject? InstantiatingRoot { get => t_instantiatingRoot; internal set => t_instantiatingRoot = value; }

    [ThreadStatic] private static GameObject? t_instantiatingRoot;

    public static GameObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    /// <summary>
    /// Lets another module read an extra key of template objects (for example "rect" for UI rectangles).
    /// The handler runs after the object's components are added and before their fields are set.
    /// </summary>
    public static void RegisterObjectKey(string key, Action<GameObject, JsonElement, TemplateContext> handler)
    {
        if (TemplateNode.BuiltInKeys.Contains(key)) throw new ArgumentException($"\"{key}\" is a built-in template key", nameof(key));
        KeyHandlers[key] = handler;
    }

    internal static bool TryGetKeyHandler(string key, out Action<GameObject, JsonElement, TemplateContext> handler) =>
        KeyHandlers.TryGetValue(key, out handler!);

    internal static void ResetForTests()
    {
        AssetResolver = null;
        InstantiatingRoot = null;
        KeyHandlers.Clear();
        RegisterEngineKeys();
    }
}

/// <summary>
/// Marks a component field or property that only reads the value a template gives it (a definition such as
/// an animator's states): every instance of the template is handed the same converted value instead of a
/// copy of its own, so instances must never change it. Values holding {"ref": ...} are still made per instance.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateSharedAttribute : Attribute;

/// <summary>A template that cannot be read or instantiated; names the template, object, component and field.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string templatePath, string objectPath, string? component, string? field, string problem, Exception? inner = null)
        : base(Compose(templatePath, objectPath, component, field, problem), inner)
    {
        TemplatePath = templatePath;
        ObjectPath = objectPath;
        Component = component;
        Field = field;
    }

    public string TemplatePath { get; }
    public string ObjectPath { get; }
    public string? Component { get; }
    public string? Field { get; }

    private static string Compose(string t, string o, string? c, string? f, string problem)
    {
        var s = $"template '{t}'";
        if (o.Length > 0) s += $", object '{o}'";
        if (c is not null) s += $", component '{c}'";
        if (f is not null) s += $", field '{f}'";
        return s + ": " + problem;
    }
}

/// <summary>Where a value being converted sits; lets object-key handlers convert values and report errors.</summary>
public sealed class TemplateContext
{
    private readonly TemplateBuilder _builder;

    internal TemplateContext(TemplateBuilder builder, string objectPath, string? component, string? field)
    {
        _builder = builder;
        ObjectPath = objectPath;
        Component = component;
        Field = field;
    }

    public string TemplatePath => _builder.Template.path;
    public string ObjectPath { get; }
    public string? Component { get; }
    public string? Field { get; }

    /// <summary>Converts a template value to <paramref name="type"/> with the template's rules.</summary>
    public object? Convert(JsonElement value, Type type) => _builder.Convert(value, type, this);

    public T Convert<T>(JsonElement value) => (T)Convert(value, typeof(T))!;

    public TemplateException Error(string problem, Exception? inner = null) =>
        new(TemplatePath, ObjectPath, Component, Field, problem, inner);

    internal TemplateContext For(string field) => new(_builder, ObjectPath, Component, field);
}

internal sealed class TemplateNode
{
    internal static readonly HashSet<string> BuiltInKeys = new(StringComparer.Ordinal)
        { "name", "active", "position", "euler", "scale", "components", "children" };

    public string Name = "";
    public string Path = "";
    public bool Active = true;
    public Vector3 Position;
    public Vector3 Euler;
    public Vector3 Scale = Vector3.One;
    public readonly List<TemplateComponentEntry> Components = new();
    public readonly List<TemplateNode> Children = new();
    public readonly List<(string Key, JsonElement Value)> Extra = new();

    public static TemplateNode Read(JsonElement e, string templatePath, string parentPath)
    {
        var node = new TemplateNode();
        if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            throw new TemplateException(templatePath, parentPath, null, null, "every template object needs a \"name\" string");
        node.Name = n.GetString()!;
        node.Path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;

        TemplateException Bad(string key, string problem) => new(templatePath, node.Path, null, key, problem);

        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad("active", "expects true or false");
                    node.Active = p.Value.GetBoolean();
                    break;
                case "position":
                    node.Position = ReadVector3(p.Value) ?? throw Bad("position", "expects [x, y, z]");
                    break;
                case "euler":
                    node.Euler = ReadVector3(p.Value) ?? throw Bad("euler", "expects [x, y, z] in degrees");
                    break;
                case "scale":
                    node.Scale = ReadVector3(p.Value) ?? throw Bad("scale", "expects [x, y, z]");
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad("components", "expects an array of components");
                    int i = 0;
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                            throw Bad("components", $"component {i} needs a \"type\" naming its kind");
                        var entry = new TemplateComponentEntry(t.GetString()!);
                        foreach (var f in c.EnumerateObject())
                            if (f.Name != "type") entry.Fields.Add((f.Name, f.Value.Clone()));
                        node.Components.Add(entry);
                        i++;
                    }
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad("children", "expects an array of objects");
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object) throw Bad("children", "every child must be a JSON object");
                        node.Children.Add(Read(c, templatePath, node.Path));
                    }
                    break;
                default:
                    node.Extra.Add((p.Name, p.Value.Clone()));
                    break;
            }
        }
        return node;
    }

    private static Vector3? ReadVector3(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) return null;
        var a = new float[3];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return null;
            a[i++] = x.GetSingle();
        }
        return new Vector3(a[0], a[1], a[2]);
    }
}

internal sealed class TemplateComponentEntry(string kind)
{
    public string Kind { get; } = kind;
    public List<(string Name, JsonElement Value)> Fields { get; } = new();

    /// <summary>Field values converted at the first instantiation that every later one can share (by field index).</summary>
    public object?[]? Converted;
    public bool[]? IsConverted;

    /// <summary>The members the fields name on the component's type, as the builder resolved them (its own record).</summary>
    public object? Members;
}

/// <summary>What a lean instance of a template leaves out: components by kind and the child objects holding only those.</summary>
internal sealed class LeanPlan
{
    public readonly IReadOnlySet<string> LeaveOut;
    public readonly HashSet<TemplateNode> Skipped = new();

    /// <summary>The paths (from the root, as references name them) of the child objects left out.</summary>
    public readonly HashSet<string> SkippedPaths = new(StringComparer.Ordinal);

    public LeanPlan(IReadOnlySet<string> leaveOut, TemplateNode root)
    {
        LeaveOut = leaveOut;
        foreach (var child in root.Children) Mark(child, child.Name);
    }

    /// <summary>Whether <paramref name="path"/> names a left-out object or one inside it.</summary>
    public bool LeavesOut(string path)
    {
        for (int cut = path.Length; cut > 0; cut = path.LastIndexOf('/', cut - 1))
        {
            if (SkippedPaths.Contains(cut == path.Length ? path : path[..cut])) return true;
        }
        return false;
    }

    public bool Keeps(TemplateComponentEntry entry) => !LeaveOut.Contains(entry.Kind);

    /// <summary>Whether components of type <paramref name="t"/> (or a kind derived from it) may be left out.</summary>
    public bool LeavesOut(Type t)
    {
        foreach (string kind in LeaveOut)
            if (ComponentRegistry.TryGet(kind, out var k) && t.IsAssignableFrom(k)) return true;
        return false;
    }

    /// <summary>True when the subtree of <paramref name="node"/> holds only left-out components (at least one).</summary>
    private bool Mark(TemplateNode node, string path)
    {
        bool onlyLeftOut = node.Extra.Count == 0;
        bool any = false;
        foreach (var entry in node.Components)
        {
            if (Keeps(entry)) onlyLeftOut = false;
            else any = true;
        }
        foreach (var child in node.Children)
        {
            bool childOut = Mark(child, path + "/" + child.Name);
            if (!childOut) onlyLeftOut = false;
            else any = true;
        }
        if (onlyLeftOut && any)
        {
            Skipped.Add(node);
            SkippedPaths.Add(path);
            return true;
        }
        return false;
    }
}
