/*
 * Walks the JSON of one template and reports what it finds to a Diagnostics. Check parses the
 * bytes and gathers the object paths, then CheckObject recurses through the children and hands
 * components to CheckComponent. That sends a field to CheckValue when the type of the component is
 * known, and to CheckLinks when it is not. A Where value goes down with the walk and gains detail,
 * so a message can name its place. The engine's own parser runs last, and only when the walk added
 * no error.
 */
using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// Checks an object template (".prefab" JSON): its shape, the component kinds it names, the fields of
/// kinds the builder can see, and that every {"ref"} points into the template and every {"asset"} at an
/// asset of the content.
/// </summary>
public sealed class TemplateChecker
{
    /// <summary>
    /// Used only for the text of the unknown-key error; the switch in CheckObject decides what is
    /// accepted. A new key has to be added in both places.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "active", "position", "euler", "scale", "components", "children", "rect", "layer" };
    /// <summary>
    /// Unlike ObjectKeys, this set itself decides which keys CheckRect accepts. The comparison is
    /// ordinal, so "Pivot" is refused where "pivot" passes.
    /// </summary>
    private static readonly HashSet<string> RectKeys = new(StringComparer.Ordinal)
        { "anchorMin", "anchorMax", "offsetMin", "offsetMax", "pivot", "anchoredPosition", "sizeDelta" };

    /// <summary>
    /// JsonDocument refuses trailing commas and comments by default; these options let templates
    /// contain both.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly ComponentKinds _kinds;
    /// <summary>
    /// Asked with paths that have been through AssetPaths.Normalize, so it must recognise that
    /// form.
    /// </summary>
    private readonly Func<string, bool> _assetExists;
    private readonly Func<string, IReadOnlySet<string>?> _spritesOf;

    /// <param name="spritesOf">The sprite names of an atlas asset (null when the asset is no atlas).</param>
    public TemplateChecker(ComponentKinds kinds, Func<string, bool> assetExists, Func<string, IReadOnlySet<string>?>? spritesOf = null)
    {
        // Without a lookup no asset counts as an atlas, so a sprite link to an existing asset is
        // reported as "not a sprite atlas".
        _spritesOf = spritesOf ?? (_ => null);
        _kinds = kinds;
        _assetExists = assetExists;
    }

    /// <summary>Object paths of the template ("" for the root, then "Head/Barrel"), gathered while checking.</summary>
    public static IReadOnlySet<string> ObjectPaths(JsonElement root)
    {
        // The root's own name never enters a path: it is "" from the start, and {"ref": ""}
        // therefore resolves to the root. The root must be a JSON object, because TryGetProperty
        // throws on other kinds; Check tests this before calling.
        var set = new HashSet<string>(StringComparer.Ordinal) { "" };
        void Walk(JsonElement e, string path)
        {
            if (!e.TryGetProperty("children", out var ch) || ch.ValueKind != JsonValueKind.Array) return;
            foreach (var c in ch.EnumerateArray())
            {
                // A child without a string name is skipped together with everything below it,
                // since no path can be built through it. CheckObject reports such a child on its
                // own walk.
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) continue;
                string p = path.Length == 0 ? n.GetString()! : path + "/" + n.GetString();
                set.Add(p);
                Walk(c, p);
            }
        }
        Walk(root, "");
        return set;
    }

    public void Check(string assetPath, byte[] json, Diagnostics d)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            d.Error($"template {assetPath}: not valid JSON: {e.Message}");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                d.Error($"template {assetPath}: a template must be one JSON object (its root scene object)");
                return;
            }
            // All paths are gathered before any field is checked, so a reference may point to an
            // object that comes later in the file.
            var paths = ObjectPaths(doc.RootElement);
            // The Diagnostics may already hold errors from earlier work, so only growth of the
            // count tells whether this template failed. With 4 errors before and 4 after, the
            // engine's parser still runs; with 5 after, the method stops here.
            int before = d.Errors.Count;
            CheckObject(new Where(assetPath, ""), doc.RootElement, paths, d);
            if (d.Errors.Count > before) return;
        }
        // The engine's own reader must accept it as well.
        try
        {
            Engine.Template.Parse(json, assetPath);
        }
        catch (Engine.TemplateException e)
        {
            d.Error(e.Message);
        }
    }

    /// <summary>
    /// The place a message talks about. Callers narrow it with "with", which copies, so a sibling
    /// never inherits the detail of the one before. A full one prints like "template a.prefab,
    /// object 'Head/Barrel', component Animator, field 'states[0]'".
    /// </summary>
    private readonly record struct Where(string Template, string Object, string? Component = null, string? Field = null)
    {
        public override string ToString()
        {
            string s = $"template {Template}";
            s += Object.Length > 0 ? $", object '{Object}'" : ", root object";
            if (Component is not null) s += $", component {Component}";
            if (Field is not null) s += $", field '{Field}'";
            return s;
        }
    }

    private void CheckObject(Where at, JsonElement e, IReadOnlySet<string> paths, Diagnostics d)
    {
        // An object without a usable name ends its check here, so its other keys and its children
        // go unreported until the name is there.
        if (!e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || name.GetString()!.Length == 0)
        {
            d.Error($"{at}: every object needs a non-empty \"name\"");
            return;
        }
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) d.Error($"{at}: \"active\" must be true or false");
                    break;
                case "position" or "euler" or "scale":
                    if (!IsNumbers(p.Value, 3)) d.Error($"{at}: \"{p.Name}\" must be an array of 3 numbers");
                    break;
                case "rect":
                    CheckRect(at, p.Value, d);
                    break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number. It returns false for 3.5 or a value too large for an int, so those
                    // get the same message as 32 or -1.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int layer) || layer is < 0 or > 31)
                        d.Error($"{at}: \"layer\" must be a whole number from 0 to 31");
                    break;
                case "components":
                    // This break leaves only the switch; the remaining keys of the object are
                    // still checked.
                    if (p.Value.ValueKind != JsonValueKind.Array) { d.Error($"{at}: \"components\" must be an array"); break; }
                    foreach (var c in p.Value.EnumerateArray()) CheckComponent(at, c, paths, d);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) { d.Error($"{at}: \"children\" must be an array"); break; }
                    // One set per children list, so names must be unique among siblings only:
                    // "A/Barrel" and "B/Barrel" can coexist.
                    var seen = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object) { d.Error($"{at}: every child must be a JSON object"); continue; }
                        string childName = c.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString()! : "";
                        string childPath = at.Object.Length == 0 ? childName : at.Object + "/" + childName;
                        // Empty names are left out here because the CheckObject call below reports
                        // them. A duplicate is reported and then still checked like any other
                        // child.
                        if (childName.Length > 0 && !seen.Add(childName))
                            d.Error($"{at}: two children are named '{childName}', so a reference to '{childPath}' would be ambiguous");
                        CheckObject(at with { Object = childPath }, c, paths, d);
                    }
                    break;
                default:
                    d.Error($"{at}: unknown key \"{p.Name}\" (an object has {string.Join(", ", ObjectKeys)})");
                    break;
            }
        }
    }

    private static void CheckRect(Where at, JsonElement rect, Diagnostics d)
    {
        if (rect.ValueKind != JsonValueKind.Object) { d.Error($"{at}: \"rect\" must be an object"); return; }
        foreach (var p in rect.EnumerateObject())
        {
            if (!RectKeys.Contains(p.Name)) d.Error($"{at}: unknown rect key \"{p.Name}\"");
            else if (!IsNumbers(p.Value, 2)) d.Error($"{at}: rect \"{p.Name}\" must be an array of 2 numbers");
        }
    }

    private void CheckComponent(Where at, JsonElement c, IReadOnlySet<string> paths, Diagnostics d)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            d.Error($"{at}: every component entry needs a \"type\" string");
            return;
        }
        string kind = t.GetString()!;
        var here = at with { Component = kind };
        if (!_kinds.IsKnown(kind))
        {
            d.Error($"{here}: unknown component kind '{kind}'");
            return;
        }
        // Null means the kind is known but its type is not available here. Field names and value
        // types then cannot be judged, and only the links inside the values are checked.
        Type? type = _kinds.TypeOf(kind);
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var field = here with { Field = p.Name };
            if (type is null)
            {
                CheckLinks(field, p.Value, paths, null, d);
                continue;
            }
            Type? member = ComponentKinds.MemberType(type, p.Name);
            if (member is null)
            {
                d.Error($"{field}: {kind} has no public field or settable property '{p.Name}'");
                continue;
            }
            CheckValue(field, p.Value, member, paths, d);
        }
        // An extra pass over the states, on top of the check each field got in the loop. It covers
        // rules that a member's type cannot express, such as unique names and valid transition
        // targets.
        if (type == typeof(Engine.Animator) && c.TryGetProperty("states", out var states) && states.ValueKind == JsonValueKind.Array)
            CheckAnimatorStates(here with { Field = "states" }, states, paths, d);
    }

    /// <summary>
    /// Animator states: unique names, positive lengths, transitions to states of the list, registered hooks,
    /// and motions that move a child part of the animator's object, never the object itself nor the part the
    /// battle shoots from ("AttackStartPos") or a part holding it.
    /// </summary>
    private static void CheckAnimatorStates(Where at, JsonElement states, IReadOnlySet<string> paths, Diagnostics d)
    {
        // Motion targets are relative to the animator's object, while the path set is relative to
        // the root. For an animator on "Tower", target "Head" becomes "Tower/Head".
        string Full(string target) => at.Object.Length == 0 ? target : at.Object + "/" + target;
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Collected during the loop and resolved after it, because a state may have a transition
        // to one that stands later in the list.
        var transitions = new List<(string From, string To)>();
        int i = 0;
        foreach (var st in states.EnumerateArray())
        {
            // The index advances before any entry is skipped, so the number in a message is the
            // entry's position in the JSON array.
            var here = at with { Field = $"states[{i++}]" };
            if (st.ValueKind != JsonValueKind.Object) continue;
            string name = st.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (name.Length == 0) d.Error($"{here}: a state needs a non-empty \"name\"");
            else if (!names.Add(name)) d.Error($"{here}: two states are named '{name}'");
            // Zero is refused as well as negative values. A state without a "length" raises no
            // error here.
            if (st.TryGetProperty("length", out var len) && len.ValueKind == JsonValueKind.Number && !(len.GetDouble() > 0))
                d.Error($"{here}: state '{name}' must have a positive length in seconds");
            if (st.TryGetProperty("hooks", out var hooks) && hooks.ValueKind == JsonValueKind.Array)
                foreach (var h in hooks.EnumerateArray())
                    if (h.ValueKind == JsonValueKind.String && !Engine.ComponentRegistry.TryGetStateHook(h.GetString()!, out _))
                        d.Error($"{here}: unknown animator state hook '{h.GetString()}'");
            if (st.TryGetProperty("transitions", out var trs) && trs.ValueKind == JsonValueKind.Array)
                foreach (var tr in trs.EnumerateArray())
                    if (tr.ValueKind == JsonValueKind.Object && tr.TryGetProperty("to", out var to) && to.ValueKind == JsonValueKind.String)
                        transitions.Add((name, to.GetString()!));
            if (!st.TryGetProperty("motions", out var motions) || motions.ValueKind != JsonValueKind.Array) continue;
            int m = 0;
            foreach (var mo in motions.EnumerateArray())
            {
                var where = here with { Field = $"{here.Field}.motions[{m++}]" };
                // A missing target, a target that is not a string and a motion that is not an
                // object all become "", which the next test reports as an attempt to move the
                // animator's own object.
                string target = mo.ValueKind == JsonValueKind.Object && mo.TryGetProperty("target", out var t) && t.ValueKind == JsonValueKind.String
                    ? t.GetString()! : "";
                if (target.Length == 0)
                {
                    d.Error($"{where}: a motion cannot move the animator's own object; its \"target\" must name a child part");
                    continue;
                }
                string full = Full(target);
                if (!paths.Contains(full)) d.Error($"{where}: target '{target}' names no child of '{(at.Object.Length == 0 ? "the root" : at.Object)}'");
                else if (IsProtected(full) || paths.Any(p => p.StartsWith(full + "/", StringComparison.Ordinal) && IsProtected(p)))
                    d.Error($"{where}: a motion cannot move '{Engine.Animator.ProtectedPartName}' or a part holding it (the battle reads its position)");
            }
        }
        foreach (var (from, to) in transitions)
            if (!names.Contains(to)) d.Error($"{at}: state '{from}' has a transition to '{to}', which is not a state");
    }

    /// <summary>
    /// Compares the last path segment only. Without a slash LastIndexOf gives -1, so the slice
    /// starts at 0 and takes the whole path.
    /// </summary>
    private static bool IsProtected(string path) => path[(path.LastIndexOf('/') + 1)..] == Engine.Animator.ProtectedPartName;

    /// <summary>Checks one field value the way the engine's template loader converts it to the member's type.</summary>
    private void CheckValue(Where at, JsonElement v, Type type, IReadOnlySet<string> paths, Diagnostics d)
    {
        // The three link forms are tested before anything else. They are JSON objects, so further
        // down they would be taken for a plain value or refused as the wrong kind.
        if (IsLink(v, "ref"))
        {
            if (!ComponentKinds.CanHoldReference(Nullable.GetUnderlyingType(type) ?? type))
                d.Error($"{at}: a reference cannot fill a field of type {type.Name}");
            else CheckLinks(at, v, paths, type, d);
            return;
        }
        if (IsLink(v, "asset"))
        {
            CheckLinks(at, v, paths, type, d);
            return;
        }
        if (IsSpriteLink(v))
        {
            if ((Nullable.GetUnderlyingType(type) ?? type) != typeof(Engine.Sprite)) d.Error($"{at}: a sprite of an atlas cannot fill a field of type {type.Name}");
            else CheckLinks(at, v, paths, type, d);
            return;
        }
        // Null is accepted for reference types and for nullable value types: an int? field may be
        // null, an int field may not. After that the checks use the type inside the nullable.
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying is null) d.Error($"{at}: null is not a {type.Name}");
            return;
        }
        Type t = underlying ?? type;
        string? problem = null;
        if (t == typeof(string)) { if (v.ValueKind != JsonValueKind.String) problem = "expected a string"; }
        else if (t == typeof(bool)) { if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) problem = "expected true or false"; }
        else if (ComponentKinds.IsNumber(t))
        {
            if (v.ValueKind != JsonValueKind.Number) problem = "expected a number";
            else if (ComponentKinds.IsWhole(t) && (!v.TryGetDecimal(out decimal m) || m != decimal.Truncate(m))) problem = "expected a whole number";
        }
        else if (t.IsEnum)
        {
            // Enum values are given by name, ignoring case; a numeric value is refused.
            if (v.ValueKind != JsonValueKind.String || !Enum.GetNames(t).Any(n => string.Equals(n, v.GetString(), StringComparison.OrdinalIgnoreCase)))
                problem = $"expected one of {string.Join(", ", Enum.GetNames(t).Select(n => n.ToLowerInvariant()))}";
        }
        else if (ComponentKinds.VectorSize(t) is int n and > 0) { if (!IsNumbers(v, n)) problem = $"expected an array of {n} numbers"; }
        else if (t == typeof(Engine.Color))
        {
            if (v.ValueKind != JsonValueKind.String || !Engine.Color.TryParse(v.GetString(), out _)) problem = "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"";
        }
        else if (ComponentKinds.ElementType(t) is Type element)
        {
            if (v.ValueKind != JsonValueKind.Array) problem = "expected an array";
            else foreach (var item in v.EnumerateArray()) CheckValue(at, item, element, paths, d);
        }
        else if (ComponentKinds.IsSceneType(t)) problem = "expected a reference {\"ref\": \"path/in/template\"}";
        else if (v.ValueKind == JsonValueKind.Object && ComponentKinds.IsPlainValue(t))
        {
            foreach (var p in v.EnumerateObject())
            {
                // Extends the field name for the nested member, so a problem in "b" inside field
                // "a" is reported at field 'a.b'.
                var sub = at with { Field = at.Field + "." + p.Name };
                Type? member = ComponentKinds.MemberType(t, p.Name);
                if (member is null) d.Error($"{sub}: {t.Name} has no public field or settable property '{p.Name}'");
                else CheckValue(sub, p.Value, member, paths, d);
            }
        }
        else if (!t.IsValueType && t != typeof(object)) problem = "expected an asset {\"asset\": \"path\"}";
        else if (t != typeof(object)) problem = $"a value of type {t.Name} cannot be read from a template";
        if (problem is not null) d.Error($"{at}: {problem}");
    }

    /// <summary>Every {"ref"} and {"asset"} inside a value, however deep, must resolve.</summary>
    private void CheckLinks(Where at, JsonElement v, IReadOnlySet<string> paths, Type? fieldType, Diagnostics d)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            // Items are passed without a type, so the .png rule for textures is not applied to
            // them on this route. Lists that come through CheckValue keep their element type and
            // do get it.
            foreach (var item in v.EnumerateArray()) CheckLinks(at, item, paths, null, d);
            return;
        }
        if (v.ValueKind != JsonValueKind.Object) return;
        if (IsLink(v, "ref"))
        {
            string target = v.GetProperty("ref").GetString()!;
            if (!paths.Contains(target)) d.Error($"{at}: reference '{target}' names no object of this template");
            return;
        }
        if (IsLink(v, "asset"))
        {
            string asset = AssetPaths.Normalize(v.GetProperty("asset").GetString()!);
            // The existence test comes first, so a missing asset gives one error and not a second
            // about its extension.
            if (!_assetExists(asset)) d.Error($"{at}: asset '{asset}' is not in the content");
            else if (fieldType == typeof(Engine.Texture) && !asset.EndsWith(".png", StringComparison.Ordinal))
                d.Error($"{at}: a texture must be a .png asset, not '{asset}'");
            return;
        }
        if (IsSpriteLink(v))
        {
            string atlas = AssetPaths.Normalize(v.GetProperty("asset").GetString()!);
            string sprite = v.GetProperty("sprite").GetString()!;
            if (!_assetExists(atlas)) d.Error($"{at}: sprite atlas '{atlas}' is not in the content");
            else if (_spritesOf(atlas) is not { } names) d.Error($"{at}: '{atlas}' is not a sprite atlas");
            else if (!names.Contains(sprite)) d.Error($"{at}: sprite atlas '{atlas}' has no sprite '{sprite}'");
            return;
        }
        // An object that is none of the link forms is searched member by member, which is how
        // links at any depth are found.
        foreach (var p in v.EnumerateObject()) CheckLinks(at, p.Value, paths, null, d);
    }

    /// <summary>
    /// Needs exactly the two keys "asset" and "sprite", both strings. As IsLink demands a single
    /// key, a value can never match both forms.
    /// </summary>
    private static bool IsSpriteLink(JsonElement v) =>
        v.ValueKind == JsonValueKind.Object && v.EnumerateObject().Count() == 2
        && v.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String
        && v.TryGetProperty("sprite", out var s) && s.ValueKind == JsonValueKind.String;

    /// <summary>
    /// The link key must be the only one: {"ref": "Head"} is a link, while {"ref": "Head", "x": 1}
    /// is treated as an ordinary object. CheckLinks relies on the string test when it calls
    /// GetString on the key.
    /// </summary>
    private static bool IsLink(JsonElement v, string key) =>
        v.ValueKind == JsonValueKind.Object && v.TryGetProperty(key, out var s) && s.ValueKind == JsonValueKind.String
        && v.EnumerateObject().Count() == 1;

    /// <summary>
    /// The array test must stay first, because GetArrayLength throws on other kinds. The length
    /// must match exactly, so [1, 2] fails for a count of 3.
    /// </summary>
    private static bool IsNumbers(JsonElement v, int count) =>
        v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number);

}
