/*
 * Turns a parsed template into a live object tree, in passes whose order matters. Build creates
 * the objects, then adds components, runs the handlers for extra object keys and sets the fields,
 * because a reference in a field can point at any object or component of the tree. The passes hand
 * work on through two lists, and reference paths are looked up from the shared root, so Clear has
 * to run between two builds. Convert turns JSON into typed values and calls itself for lists and
 * nested objects. Member lookups are cached for the process, and reusable converted values are
 * kept on the template's entries, so later instances skip that work.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Builds one instance of a template: tree, components, object keys, fields, then activation.</summary>
internal sealed class TemplateBuilder(Template template)
{
    /// <summary>
    /// Filled by CreateObject with each parent ahead of its children; the later passes walk it in
    /// that order.
    /// </summary>
    private readonly List<(TemplateNode Node, GameObject Go)> _objects = new(template.ObjectCount);
    /// <summary>
    /// Filled by AddComponents and read by the field pass. Entries left out by a lean plan never
    /// get here, so their fields are not set either.
    /// </summary>
    private readonly List<(TemplateNode Node, GameObject Go, TemplateComponentEntry Entry, Component Component)> _components = new(template.ComponentCount);
    /// <summary>
    /// Starting point for reference paths in ResolveRef, so it must be set before any value is
    /// converted.
    /// </summary>
    private GameObject? _root;

    public Template Template { get; } = template;

    /// <summary>What the next instance leaves out (none: the whole template).</summary>
    public LeanPlan? Lean;

    /// <summary>Forgets the last instance, so the builder can make the next one.</summary>
    public void Clear()
    {
        // Build only appends to these lists. Left uncleared, the next build would add components
        // to the previous instance's objects again.
        _objects.Clear();
        _components.Clear();
        _root = null;
        // The plan is dropped too, so a lean plan has to be assigned after Clear and before Build.
        Lean = null;
    }

    /// <summary>
    /// Returns the finished root, placed under the parent when one is given. On a failure before
    /// activation the partial tree is destroyed and the exception goes on to the caller.
    /// </summary>
    public GameObject Build(Transform? parent)
    {
        // Saved and restored rather than set to null, so a build started during another build
        // gives the outer one its root back.
        var previousRoot = Templates.InstantiatingRoot;
        try
        {
            var rootNode = Template.Root;
            _root = CreateObject(rootNode, null);
            // The root stays off until everything is in place, so nothing wakes up half-configured.
            _root.SetActive(false);
            // The root already has its local position, rotation and scale; passing false keeps
            // those numbers relative to the new parent.
            if (parent is not null) _root.transform.SetParent(parent, worldPositionStays: false);
            Templates.InstantiatingRoot = _root;

            foreach (var child in rootNode.Children)
                if (Lean is null || !Lean.Skipped.Contains(child)) BuildChildren(child, _root);
            // Starts only once the whole tree exists. Fields wait for their own pass below because
            // a reference may name a component on an object that comes later in the list.
            foreach (var (node, go) in _objects) AddComponents(node, go);
            foreach (var (node, go) in _objects) RunObjectKeys(node, go);
            foreach (var (node, go, entry, component) in _components) SetFields(node, entry, component);
        }
        catch
        {
            // Destroying the root takes the children built so far with it. It is null only when
            // creating the root object itself failed.
            if (_root is not null) Object.DestroyImmediate(_root);
            throw;
        }
        finally
        {
            Templates.InstantiatingRoot = previousRoot;
        }
        // Runs after the finally block, so code woken here sees the previous InstantiatingRoot. A
        // template whose root is marked inactive is returned switched off.
        if (Template.Root.Active) _root.SetActive(true);
        return _root;
    }

    /// <summary>
    /// Depth-first. A skipped child is never created, and its descendants are left out with it
    /// because the recursion does not enter it.
    /// </summary>
    private void BuildChildren(TemplateNode node, GameObject parent)
    {
        var go = CreateObject(node, parent);
        foreach (var child in node.Children)
            if (Lean is null || !Lean.Skipped.Contains(child)) BuildChildren(child, go);
    }

    private GameObject CreateObject(TemplateNode node, GameObject? parent)
    {
        var go = new GameObject(node.Name);
        // Only the root comes without a parent. Build handles its active state and parenting
        // separately, so both are left alone here.
        if (parent is not null)
        {
            go.SetActive(node.Active);
            go.transform.SetParent(parent.transform, worldPositionStays: false);
        }
        // Set after parenting, as these values are relative to the parent.
        go.transform.localPosition = node.Position;
        go.transform.localEulerAngles = node.Euler;
        go.transform.localScale = node.Scale;
        _objects.Add((node, go));
        return go;
    }

    private void AddComponents(TemplateNode node, GameObject go)
    {
        foreach (var entry in node.Components)
        {
            if (Lean is not null && !Lean.Keeps(entry)) continue;
            if (!ComponentRegistry.TryGet(entry.Kind, out var type))
                throw new TemplateException(Template.path, node.Path, entry.Kind, null, $"unknown component kind '{entry.Kind}' (register it with ComponentRegistry)");
            Component c;
            try
            {
                c = go.AddComponent(type);
            }
            catch (Exception e) when (e is not TemplateException)
            {
                // Rewrapped so the error names the template, the node and the component kind; a
                // TemplateException already carries its own message and passes through.
                throw new TemplateException(Template.path, node.Path, entry.Kind, null, $"the component could not be added: {e.Message}", e);
            }
            _components.Add((node, go, entry, c));
        }
    }

    /// <summary>
    /// Handlers run after every component is added and before any field is set, so they find the
    /// components but not the template's field values.
    /// </summary>
    private void RunObjectKeys(TemplateNode node, GameObject go)
    {
        foreach (var (key, value) in node.Extra)
        {
            if (!Templates.TryGetKeyHandler(key, out var handler))
                throw new TemplateException(Template.path, node.Path, null, key, $"unknown object key \"{key}\"");
            var ctx = new TemplateContext(this, node.Path, null, key);
            try
            {
                handler(go, value, ctx);
            }
            catch (Exception e) when (e is not TemplateException)
            {
                throw ctx.Error(e.Message, e);
            }
        }
    }

    private void SetFields(TemplateNode node, TemplateComponentEntry entry, Component component)
    {
        var type = component.GetType();
        var fields = entry.Fields;
        // Both arrays run parallel to entry.Fields and live on the entry, not on this builder, so
        // they outlast the instance. The separate flags are needed because null is a valid
        // converted value.
        entry.Converted ??= new object?[fields.Count];
        entry.IsConverted ??= new bool[fields.Count];
        var members = MembersOf(entry, type);
        for (int i = 0; i < fields.Count; i++)
        {
            // A null slot in members means the name was not found or cannot be set.
            var (name, value) = fields[i];
            // The context only names the place for conversions and errors; a value converted before needs none.
            var member = members[i]
                         ?? throw new TemplateContext(this, node.Path, entry.Kind, name).Error($"{type.Name} has no public field or settable property '{name}'");
            try
            {
                // Values that no instance can change (numbers, strings, vectors, colours, enums) are converted
                // once per template; references, assets, lists and nested objects are made for each instance.
                object? converted;
                if (entry.IsConverted[i]) converted = entry.Converted[i];
                else
                {
                    converted = Convert(value, member.Type, new TemplateContext(this, node.Path, entry.Kind, name));
                    // A member that only reads its value (marked TemplateShared) shares one conversion too, unless
                    // the value holds references, which point into each instance.
                    bool constant = value.ValueKind != JsonValueKind.Object && (converted is null || converted is string || converted.GetType().IsValueType);
                    if (constant || (member.Shared && !HasReference(value)))
                    {
                        // The value is stored before its flag, so a set flag always has its value
                        // beside it.
                        entry.Converted[i] = converted;
                        entry.IsConverted[i] = true;
                    }
                }
                member.Set(component, converted);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps what a property setter throws; the inner exception is reported
                // so the message shows the setter's own reason.
                throw new TemplateContext(this, node.Path, entry.Kind, name).Error($"setting the value failed: {e.InnerException.Message}", e.InnerException);
            }
            catch (Exception e) when (e is not TemplateException)
            {
                throw new TemplateContext(this, node.Path, entry.Kind, name).Error($"setting the value failed: {e.Message}", e);
            }
        }
    }

    // ----- values -----

    internal object? Convert(JsonElement v, Type t, TemplateContext ctx)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            // The exact property count keeps these forms apart from plain objects: {"ref": "a"} is
            // a reference, but {"ref": "a", "x": 1} goes on and may be read as a nested object
            // with a member called ref.
            if (v.TryGetProperty("ref", out var r) && CountProperties(v) == 1) return ResolveRef(r, t, ctx);
            if (v.TryGetProperty("asset", out var a) && CountProperties(v) == 1) return ResolveAsset(a, t, ctx);
            if (v.TryGetProperty("asset", out var atlas) && v.TryGetProperty("sprite", out var name) && CountProperties(v) == 2)
                return ResolveSprite(atlas, name, t, ctx);
        }

        var underlying = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted by reference types and nullables: an int? field takes it, an int
            // field reports an error.
            if (t.IsValueType && underlying is null) throw ctx.Error($"null is not a {Describe(t)}");
            return null;
        }
        // From here a nullable is read as its inner type, so 5 for an int? goes through the int
        // path; boxing makes the two the same.
        t = underlying ?? t;

        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expect(ctx, t, v, "a string");
        if (t == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Expect(ctx, t, v, "true or false");
        if (IsNumber(t)) return ReadNumber(v, t, ctx);
        if (t.IsEnum) return ReadEnum(v, t, ctx);
        if (t == typeof(Vector2)) { var f = ReadFloats(v, 2, ctx, t); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = ReadFloats(v, 3, ctx, t); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = ReadFloats(v, 4, ctx, t); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Written as three Euler angles in degrees, not as four quaternion components.
        if (t == typeof(Quaternion)) { var f = ReadFloats(v, 3, ctx, t); return Transform.FromEuler(new Vector3(f[0], f[1], f[2])); }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString(), out var c)) return c;
            throw Expect(ctx, t, v, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            // Read as a list first because the list reader does the per-element conversion and
            // error paths, then copied into an array of the exact element type.
            var items = ReadList(v, t.GetElementType()!, ctx);
            var arr = Array.CreateInstance(t.GetElementType()!, items.Count);
            items.CopyTo(arr, 0);
            return arr;
        }
        if (ListElementType(t) is Type elem) return ReadList(v, elem, ctx);
        // Valid references and assets have returned above, so whatever arrives here for an engine
        // object is in the wrong form.
        if (IsSceneType(t)) throw Expect(ctx, t, v, "{\"ref\": \"path/of/object\"}");
        if (v.ValueKind == JsonValueKind.Object && IsPlainValue(t)) return ReadPlain(v, t, ctx);
        if (v.ValueKind == JsonValueKind.Object && !t.IsValueType && t != typeof(object))
            throw Expect(ctx, t, v, "{\"asset\": \"path\"}");
        throw ctx.Error($"a value of type {Describe(t)} cannot be read from a template");
    }

    private object? ResolveRef(JsonElement r, Type t, TemplateContext ctx)
    {
        if (r.ValueKind != JsonValueKind.String) throw ctx.Error("\"ref\" expects a path string (\"\" for the root)");
        string path = r.GetString()!;
        // Paths are relative to the instance's root, so each instance gets its own object.
        var target = _root!.transform.Find(path);
        if (target is null)
        {
            // A lean copy left that object out: whoever holds the reference does without it.
            if (Lean is not null && Lean.LeavesOut(path)) return null;
            throw ctx.Error($"dangling reference: no object '{path}' in this template");
        }
        var go = target.gameObject;
        if (t == typeof(GameObject) || t == typeof(Object) || t == typeof(object)) return go;
        if (t == typeof(Transform)) return go.transform;
        // Interfaces are accepted as well, so a field can ask for any component that implements
        // one.
        if (typeof(Component).IsAssignableFrom(t) || t.IsInterface)
        {
            if (go.GetComponent(t) is { } c) return c;
            // A lean copy leaves that component out: whoever holds the reference does without it.
            if (Lean is not null && Lean.LeavesOut(t)) return null;
            throw ctx.Error($"dangling reference: object '{path}' has no {t.Name}");
        }
        throw ctx.Error($"a reference cannot fill a field of type {Describe(t)}");
    }

    /// <summary>{"asset": "atlas.asset", "sprite": "name"}: one sprite of a sprite atlas.</summary>
    private static object ResolveSprite(JsonElement atlasPath, JsonElement name, Type t, TemplateContext ctx)
    {
        if (t != typeof(Sprite) && t != typeof(object)) throw ctx.Error($"a sprite of an atlas cannot fill a field of type {Describe(t)}");
        if (name.ValueKind != JsonValueKind.String) throw ctx.Error("\"sprite\" expects a sprite name string");
        // The cast cannot fail: ResolveAsset has already checked the result against the requested
        // type.
        var atlas = (SpriteAtlas)ResolveAsset(atlasPath, typeof(SpriteAtlas), ctx);
        string n = name.GetString()!;
        // Names are compared exactly, including case, and the first match wins.
        foreach (var sprite in atlas.sprites)
            if (sprite.name == n) return sprite;
        throw ctx.Error($"sprite atlas '{atlasPath.GetString()}' has no sprite '{n}'");
    }

    /// <summary>
    /// Gives back a non-null instance of the requested type or throws; a missing resolver, a failed
    /// load, no result and a wrong type each get their own message.
    /// </summary>
    private static object ResolveAsset(JsonElement a, Type t, TemplateContext ctx)
    {
        if (a.ValueKind != JsonValueKind.String) throw ctx.Error("\"asset\" expects an asset path string");
        string path = a.GetString()!;
        var resolver = Templates.AssetResolver ?? throw ctx.Error($"asset '{path}' cannot be loaded: no asset resolver is set");
        object? asset;
        try
        {
            asset = resolver(path, t);
        }
        catch (Exception e) when (e is not TemplateException)
        {
            throw ctx.Error($"asset '{path}' could not be loaded: {e.Message}", e);
        }
        if (asset is null) throw ctx.Error($"asset '{path}' was not found");
        if (!t.IsInstanceOfType(asset)) throw ctx.Error($"asset '{path}' is a {asset.GetType().Name}, not a {Describe(t)}");
        return asset;
    }

    private object ReadNumber(JsonElement v, Type t, TemplateContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expect(ctx, t, v, "a number");
        // Whole-number types refuse fractions: 2.0 fits an int field, 2.5 is an error.
        bool whole = t != typeof(float) && t != typeof(double) && t != typeof(decimal);
        // A number such as 1e30 does not fit a decimal. A float field still takes it, an int field
        // reports it as out of range.
        if (!v.TryGetDecimal(out decimal d))
        {
            // Out of decimal's range: only floating-point fields can take it.
            if (!whole) return t == typeof(float) ? v.GetSingle() : v.GetDouble();
            throw ctx.Error($"{v.GetRawText()} is out of range for a {Describe(t)}");
        }
        if (whole && d != decimal.Truncate(d)) throw ctx.Error($"{v.GetRawText()} is not a whole number (field type {Describe(t)})");
        try
        {
            // Read straight from the JSON text, so the value is not rounded through decimal on the
            // way.
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            // Gives exactly the field's type, which the compiled setters need for unboxing. It
            // throws on overflow, so 300 for a byte ends in the range error below.
            return System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw ctx.Error($"{v.GetRawText()} is out of range for a {Describe(t)}");
        }
    }

    private static object ReadEnum(JsonElement v, Type t, TemplateContext ctx)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            // Matching goes by declared name, ignoring case, so numbers and comma-separated
            // combinations are refused.
            foreach (var n in Enum.GetNames(t))
                if (string.Equals(n, s, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(t, n);
        }
        throw Expect(ctx, t, v, "one of " + string.Join(", ", Enum.GetNames(t).Select(n => $"\"{n}\"")));
    }

    private static float[] ReadFloats(JsonElement v, int count, TemplateContext ctx, Type t)
    {
        // The length must match exactly: [1, 2] for a Vector3 is an error, with no padding by
        // zero.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
            return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        string shape = count switch { 2 => "[x, y]", 3 => t == typeof(Quaternion) ? "[x, y, z] Euler degrees" : "[x, y, z]", _ => "[x, y, z, w]" };
        throw Expect(ctx, t, v, shape);
    }

    private IList ReadList(JsonElement v, Type elem, TemplateContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expect(ctx, elem.MakeArrayType(), v, "an array");
        // A List of the element type also satisfies the collection interfaces accepted by
        // ListElementType, so one concrete type serves them all.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The index becomes part of the error's place: the third entry of items reports as
            // items[2], and a member inside it as items[2].name.
            var itemCtx = ctx.For($"{ctx.Field}[{i}]");
            list.Add(Convert(item, elem, itemCtx));
            i++;
        }
        return list;
    }

    private object ReadPlain(JsonElement v, Type t, TemplateContext ctx)
    {
        // Members the JSON does not name keep the values the constructor gives them. A struct
        // stays boxed in obj, so the setters change this one box and it is returned whole.
        var obj = Activator.CreateInstance(t)!;
        foreach (var p in v.EnumerateObject())
        {
            var sub = ctx.For($"{ctx.Field}.{p.Name}");
            var member = CachedMember(t, p.Name) ?? throw sub.Error($"{t.Name} has no public field or settable property '{p.Name}'");
            member.Set(obj, Convert(p.Value, member.Type, sub));
        }
        return obj;
    }

    // ----- reflection helpers -----

    private sealed record Member(Type Type, Action<object, object?> Set, bool Shared = false);

    /// <summary>
    /// Shared by all builders. Misses are stored as null, so an unknown name is not searched for
    /// again.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Member?> Members = new();

    /// <summary>The member a template field sets, looked up once per component kind and field name.</summary>
    /// <summary>The members an entry's fields name on <paramref name="type"/>, looked up at its first instantiation and kept with it.</summary>
    private static Member?[] MembersOf(TemplateComponentEntry entry, Type type)
    {
        // The type check forces a new lookup if the same entry is used with a different component
        // type.
        if (entry.Members is ResolvedMembers known && known.Type == type) return known.Members;
        var fields = entry.Fields;
        var members = new Member?[fields.Count];
        // Slot i belongs to field i. Missing names stay null here, and SetFields reports them with
        // their place.
        for (int i = 0; i < members.Length; i++) members[i] = CachedMember(type, fields[i].Name);
        // Published whole: a template used by battles on two threads sees either no list or a complete one.
        entry.Members = new ResolvedMembers(type, members);
        return members;
    }

    private sealed record ResolvedMembers(Type Type, Member?[] Members);

    private static Member? CachedMember(Type type, string name) => Members.GetOrAdd((type, name), static k => FindMember(k.Item1, k.Item2));

    private static Member? FindMember(Type type, string name)
    {
        // Walks from the most derived type upwards, looking only at members each level declares,
        // so a member that hides an inherited one is found first.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // A read-only field ends the search with null instead of falling back to a base member
            // of the same name.
            if (f is not null) return f.IsInitOnly || f.IsLiteral ? null : new Member(f.FieldType, FieldSetter(f), f.IsDefined(typeof(TemplateSharedAttribute)));
            var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (p is not null)
                return p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 ? new Member(p.PropertyType, p.SetValue, p.IsDefined(typeof(TemplateSharedAttribute))) : null;
        }
        return null;
    }

    // A compiled assignment: every instance of every template sets its fields through these, and reflection's
    // SetValue costs several times as much. Values arrive already converted to the field's type.
    private static Action<object, object?> FieldSetter(FieldInfo f)
    {
        // On a struct the compiled cast would unbox a copy and the assignment would be lost;
        // reflection writes into the box itself.
        if (f.DeclaringType is null || f.DeclaringType.IsValueType) return f.SetValue;
        var target = System.Linq.Expressions.Expression.Parameter(typeof(object), "target");
        var value = System.Linq.Expressions.Expression.Parameter(typeof(object), "value");
        // Amounts to ((DeclaringType)target).field = (FieldType)value. Unboxing needs the exact
        // type: a boxed int assigned to a long field would throw.
        var assign = System.Linq.Expressions.Expression.Assign(
            System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(target, f.DeclaringType), f),
            System.Linq.Expressions.Expression.Convert(value, f.FieldType));
        return System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }

    private static Type? ListElementType(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        // Only these exact generic definitions match; a class derived from List is not treated as
        // a list.
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    /// <summary>
    /// Object here is the engine's base class, not System.Object, which would match everything.
    /// </summary>
    private static bool IsSceneType(Type t) => typeof(Object).IsAssignableFrom(t);

    /// <summary>
    /// Types that ReadPlain can create and fill: structs, or concrete classes with a public
    /// parameterless constructor. System namespaces are shut out, so a DateTime is not filled
    /// member by member.
    /// </summary>
    private static bool IsPlainValue(Type t) =>
        !IsSceneType(t) && !t.IsAbstract && !t.IsInterface && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    /// <summary>Whether a value holds a {"ref": ...} anywhere inside it.</summary>
    private static bool HasReference(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Object:
                // Any property called ref counts, even in an object with other properties. A wrong
                // yes only costs a conversion per instance; a wrong no would share one instance's
                // objects with another.
                foreach (var p in v.EnumerateObject())
                    if (p.NameEquals("ref") || HasReference(p.Value)) return true;
                return false;
            case JsonValueKind.Array:
                foreach (var item in v.EnumerateArray())
                    if (HasReference(item)) return true;
                return false;
            default:
                return false;
        }
    }

    private static int CountProperties(JsonElement v)
    {
        int n = 0;
        // Repeated names are counted separately, so an object with ref written twice has two
        // properties and is not taken as a reference.
        foreach (var _ in v.EnumerateObject()) n++;
        return n;
    }

    /// <summary>
    /// Shows a nullable as Int32? rather than the runtime's generic type name.
    /// </summary>
    private static string Describe(Type t) => Nullable.GetUnderlyingType(t) is Type u ? u.Name + "?" : t.Name;

    private static TemplateException Expect(TemplateContext ctx, Type t, JsonElement v, string expected) =>
        ctx.Error($"expects {expected} for a {Describe(t)}, got {Shorten(v.GetRawText())}");

    /// <summary>
    /// The limit includes the dots: 61 characters become the first 57 plus three dots, 60 in all.
    /// </summary>
    private static string Shorten(string raw) => raw.Length <= 60 ? raw : raw[..57] + "...";
}
