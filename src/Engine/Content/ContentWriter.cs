/*
 * Turns live scene objects or an asset into JSON text in one pass of a short-lived writer that
 * also holds the pass's bookkeeping. For scenes and templates, Plan first sorts objects into file
 * nodes and instance interiors, the Write methods then build the JSON tree, and AssignIds finally
 * fills in the ids and refs left null during writing. If a reference turns out to need an object
 * or component that a compact instance cannot name, ExpandInstance aborts the pass and a new
 * writer starts over with that instance written in full. Assets skip planning and ids. A second
 * writer, the defaults writer, writes constructor defaults so that equal values can be left out by
 * comparing JSON text.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Writes scenes, templates and assets in the formats <see cref="ContentReader"/> reads. Fields equal
/// to their type's constructor default are left out; ids are written for objects and components that
/// are referred to or had an id when loaded. An object a file placed from a template is written back
/// as a template instance with overrides when that says everything about it; otherwise (or when
/// something refers inside it) it is written in full.
/// </summary>
internal sealed class ContentWriter
{
    private readonly ContentLibrary _library;
    private readonly string _file;
    /// <summary>
    /// Instance roots that must be written in full. WriteWithObjects owns the set and grows it
    /// between passes, so each new writer sees the roots found by the earlier ones.
    /// </summary>
    private readonly HashSet<SceneObject> _expand;
    /// <summary>
    /// The writer used to write default values, or null when this writer is itself that one. Null
    /// also ends the recursion: a defaults writer omits nothing.
    /// </summary>
    private readonly ContentWriter? _defaults;
    /// <summary>
    /// Filled on the defaults writer's own copy, not on the main writer's. That copy is shared by
    /// every retry, so a type is constructed once however many passes a save takes.
    /// </summary>
    private readonly Dictionary<Type, object?> _defaultInstances = new();
    /// <summary>
    /// The JSON text of each field's default. A stored null means the default could not be written,
    /// which differs from the text "null" for a default that is null.
    /// </summary>
    private readonly Dictionary<AuthoredField, string?> _defaultJson = new();

    // Objects written as nodes of this file (full or as instances), and objects inside compact instances.
    private readonly HashSet<SceneObject> _inFile = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Maps each object inside a compact instance to that instance's root, so a reference to the
    /// object knows which root to expand.
    /// </summary>
    private readonly Dictionary<SceneObject, SceneObject> _insideInstance = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, (TemplateInstance Instance, InstancePairing Pairing)> _compact = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Nodes created with a null id, in writing order; AssignIds later fills the id in or removes
    /// it.
    /// </summary>
    private readonly List<(object Item, JsonObject Node)> _declared = new();
    /// <summary>
    /// Ref nodes waiting for the id of their target, which may not have been written yet when the
    /// ref is made.
    /// </summary>
    private readonly List<(object Target, JsonObject Node)> _refs = new();
    /// <summary>
    /// Reference-type records currently being written, from the outermost inwards; meeting one
    /// again means a cycle.
    /// </summary>
    private readonly HashSet<object> _recordsOpen = new(ReferenceEqualityComparer.Instance);

    private ContentWriter(ContentLibrary library, string file, HashSet<SceneObject> expand, ContentWriter? defaults)
    {
        _library = library;
        _file = file;
        _expand = expand;
        _defaults = defaults;
    }

    public static string WriteScene(ContentLibrary library, string file, Scene scene) =>
        WriteWithObjects(library, file, scene.Roots, static (writer, roots) =>
        {
            // The path index counts live roots, so it matches the position in the written array:
            // with a destroyed root between two live ones, the second live root is "$.objects[1]"
            // in error messages.
            var objects = new JsonArray();
            int i = 0;
            foreach (var root in roots)
                if (root.IsAlive) objects.Add(writer.WriteObject(root, JsonPaths.Index("$.objects", i++)));
            return new JsonObject { ["objects"] = objects };
        });

    public static string WriteTemplate(ContentLibrary library, string file, SceneObject root)
    {
        // Checked up front because the planning loop skips destroyed roots while the write step
        // below takes roots[0] regardless.
        if (!root.IsAlive) throw new ArgumentException($"'{root.Name}' has been destroyed.", nameof(root));
        return WriteWithObjects(library, file, new[] { root },
            static (writer, roots) => new JsonObject { ["root"] = writer.WriteObject(roots[0], "$.root") });
    }

    public static string WriteAsset(ContentLibrary library, string file, Asset asset)
    {
        // Plan is not run, so _inFile stays empty and no "ref" nodes arise: a scene object held by
        // the asset can be written only as a loaded template, and otherwise raises an error.
        var writer = new ContentWriter(library, file, new HashSet<SceneObject>(), Defaults(library, file));
        var type = asset.GetType();
        var node = new JsonObject { ["type"] = writer.TypeName(type, "$.type") };
        var fields = writer.WriteFields(asset, writer.Model(type, "$.type"), "$.fields");
        if (fields.Count > 0) node["fields"] = fields;
        return Serialize(node);
    }

    private static ContentWriter Defaults(ContentLibrary library, string file) => new(library, file, new HashSet<SceneObject>(), null);

    /// <summary>
    /// Writes a file of objects; when a template instance turns out not to be expressible as one (something
    /// refers inside it), it is written in full and the file is written again.
    /// </summary>
    private static string WriteWithObjects(ContentLibrary library, string file, IReadOnlyList<SceneObject> roots,
        Func<ContentWriter, IReadOnlyList<SceneObject>, JsonObject> write)
    {
        // Each failed pass adds one root here, so the loop ends once no reference needs a further
        // expansion. All nodes, ids and refs of a failed pass are dropped with its writer.
        var expand = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var defaults = Defaults(library, file);
        while (true)
        {
            var writer = new ContentWriter(library, file, expand, defaults);
            try
            {
                // All roots are planned before the first is written, because an early object may
                // refer to one under a later root, and the reference code has to know whether that
                // one is in this file.
                foreach (var root in roots)
                    if (root.IsAlive) writer.Plan(root);
                var document = write(writer, roots);
                // Must follow the whole write, when all declared nodes and refs are known, and
                // precede serializing, which would otherwise print the null placeholders.
                writer.AssignIds();
                return Serialize(document);
            }
            catch (ExpandInstance e)
            {
                // Expanding the same root twice would make no progress and loop forever, so a
                // repeat is reported instead.
                if (!expand.Add(e.Root)) throw new InvalidOperationException($"'{e.Root.Name}' was already being written in full.");
            }
        }
    }

    private static string Serialize(JsonNode node) => ContentJson.Serialize(node);

    private ContentException Error(string path, string problem) => new(_file, path, problem);

    // ---- objects ----

    /// <summary>Decides, before anything is written, which objects are nodes of this file and which instances stay compact.</summary>
    private void Plan(SceneObject obj)
    {
        // Instance roots are added too, since they become nodes that a ref can point at; their
        // template-made descendants are not.
        _inFile.Add(obj);
        var children = obj.Transform.Children;
        // An instance stays compact only if it was not marked for expansion, the library still
        // knows its template, and the pairing succeeds. Otherwise it is treated as a plain object,
        // though instances nested below it can still be compact.
        if (!_expand.Contains(obj) && _library.TryGetInstance(obj, out var instance) && InstancePairing.Pair(instance.Template, obj) is { } pairing)
        {
            _compact[obj] = (instance, pairing);
            // The first TemplateChildCount children belong to the template and later ones were
            // added to the instance. With 2 template children and 5 in all, children 0 and 1 are
            // marked inside and 2 to 4 become nodes of their own.
            for (int i = 0; i < pairing.TemplateChildCount; i++) MarkInside(children[i].SceneObject, obj);
            for (int i = pairing.TemplateChildCount; i < children.Count; i++) Plan(children[i].SceneObject);
            return;
        }
        for (int i = 0; i < children.Count; i++) Plan(children[i].SceneObject);
    }

    private void MarkInside(SceneObject obj, SceneObject instanceRoot)
    {
        _insideInstance[obj] = instanceRoot;
        foreach (var child in obj.Transform.Children) MarkInside(child.SceneObject, instanceRoot);
    }

    private JsonObject WriteObject(SceneObject obj, string path)
    {
        if (_compact.TryGetValue(obj, out var compact)) return WriteInstance(obj, compact.Instance, compact.Pairing, path);
        // The null id reserves the place of "id" at the front of the node, so that filling it in
        // later keeps the property order.
        var node = new JsonObject { ["id"] = null, ["name"] = obj.Name };
        _declared.Add((obj, node));
        if (obj.Tag != SceneObject.Untagged) node["tag"] = obj.Tag;
        if (obj.Layer != 0) node["layer"] = obj.Layer;
        if (!obj.IsSelfActive) node["active"] = false;
        var t = obj.Transform;
        if (t.LocalPosition != Vector3.Zero) node["position"] = Numbers(t.LocalPosition);
        if (t.LocalRotation != Quaternion.Identity) node["rotation"] = Euler(t.LocalRotation);
        if (t.LocalScale != Vector3.One) node["scale"] = Numbers(t.LocalScale);

        var components = new JsonArray();
        int c = 0;
        foreach (var component in obj.Components)
        {
            // The index advances only for live components, keeping error paths in step with the
            // written array.
            if (component.IsAlive) components.Add(WriteComponent(component, JsonPaths.Index(JsonPaths.Member(path, "components"), c++)));
        }
        if (components.Count > 0) node["components"] = components;
        WriteChildren(obj, 0, node, path);
        return node;
    }

    /// <summary>
    /// Writes the children from index first on. Plain objects pass 0 and instances pass their
    /// template's child count; paths subtract first, so an instance's first added child is
    /// "children[0]".
    /// </summary>
    private void WriteChildren(SceneObject obj, int first, JsonObject node, string path)
    {
        var children = obj.Transform.Children;
        if (children.Count <= first) return;
        var list = new JsonArray();
        for (int i = first; i < children.Count; i++)
            list.Add(WriteObject(children[i].SceneObject, JsonPaths.Index(JsonPaths.Member(path, "children"), i - first)));
        node["children"] = list;
    }

    private JsonObject WriteComponent(Component component, string path)
    {
        var type = component.GetType();
        string typePath = JsonPaths.Member(path, "type");
        var model = Model(type, typePath);
        var node = new JsonObject { ["type"] = TypeName(type, typePath), ["id"] = null };
        _declared.Add((component, node));
        // The cast relies on HasEnabled being set only for models of Behaviour types.
        if (model.HasEnabled && !((Behaviour)component).Enabled) node["enabled"] = false;
        var fields = WriteFields(component, model, JsonPaths.Member(path, "fields"));
        if (fields.Count > 0) node["fields"] = fields;
        return node;
    }

    /// <summary>
    /// Compares against the template rather than the usual defaults, so "active": true is written
    /// when the template is inactive, and a zero position when the template's is not zero.
    /// </summary>
    private JsonObject WriteInstance(SceneObject obj, TemplateInstance instance, InstancePairing pairing, string path)
    {
        var template = instance.Template;
        var node = new JsonObject { ["template"] = instance.Path, ["id"] = null };
        _declared.Add((obj, node));
        if (obj.Name != template.Name) node["name"] = obj.Name;
        if (obj.Tag != template.Tag) node["tag"] = obj.Tag;
        if (obj.Layer != template.Layer) node["layer"] = obj.Layer;
        if (obj.IsSelfActive != template.IsSelfActive) node["active"] = obj.IsSelfActive;
        var t = obj.Transform;
        var tt = template.Transform;
        if (t.LocalPosition != tt.LocalPosition) node["position"] = Numbers(t.LocalPosition);
        if (t.LocalRotation != tt.LocalRotation) node["rotation"] = Euler(t.LocalRotation);
        if (t.LocalScale != tt.LocalScale) node["scale"] = Numbers(t.LocalScale);

        var overrides = new JsonObject();
        string overridesPath = JsonPaths.Member(path, "overrides");
        foreach (var (templateComponent, component) in pairing.RootComponents)
        {
            var type = component.GetType();
            var model = TypeModel.Of(type);
            JsonObject? changed = null;
            foreach (var field in model.Fields)
            {
                // Pairing decides equality instead of a plain comparison, as it is given both
                // values and the field's shape. A changed value that is null is still stored as a
                // JSON null, so clearing a field counts as an override. A changed field on a
                // second component of the same type cannot be addressed by type name and forces
                // the full form.
                var value = field.Get(component);
                if (pairing.Matches(field.Get(templateComponent), value, field.Shape)) continue;
                // Overrides name a component by type, which finds the first one of that type.
                if (obj.GetComponent(type) != component) throw new ExpandInstance(obj);
                string typeName = TypeName(type, overridesPath);
                changed ??= new JsonObject();
                changed[field.Name] = WriteValue(value, field.Shape, JsonPaths.Member(JsonPaths.Member(overridesPath, typeName), field.Name));
            }
            // A component without changed fields gets no entry, and with no entries at all
            // "overrides" is left out.
            if (changed is not null) overrides[TypeName(type, overridesPath)] = changed;
        }
        if (overrides.Count > 0) node["overrides"] = overrides;
        WriteChildren(obj, pairing.TemplateChildCount, node, path);
        return node;
    }

    /// <summary>Gives ids to the objects and components that need one: known ids first, then new ones for referenced items.</summary>
    private void AssignIds()
    {
        var ids = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        var used = new HashSet<string>(StringComparer.Ordinal);
        // If two declared items carry the same known id, the first keeps it. The other gets a new
        // id if something refers to it, and none if nothing does.
        foreach (var (item, _) in _declared)
        {
            if (_library.TryGetId(item, out var known) && used.Add(known)) ids[item] = known;
        }
        // New ids come after all the known ones are reserved, so a generated id cannot take one
        // that a later item already had.
        foreach (var (target, _) in _refs)
        {
            if (!ids.ContainsKey(target)) ids[target] = NewId(target, ids, used);
        }
        // Items that ended up without an id lose the placeholder instead of showing a null.
        foreach (var (item, node) in _declared)
        {
            if (ids.TryGetValue(item, out var id)) node["id"] = id;
            else node.Remove("id");
        }
        foreach (var (target, node) in _refs) node["ref"] = ids[target];
        // Tells the library which ids were used, new ones included. A pass given up for an
        // expansion does not get this far, so its ids are not noted.
        foreach (var (item, id) in ids) _library.NoteId(item, id);
    }

    /// <summary>
    /// Objects take their name as the stem and components take owner and type, such as
    /// "Player.Health", using the owner's id if it already has one. A taken stem gets a number from
    /// 2 up: "Player", "Player_2", "Player_3".
    /// </summary>
    private static string NewId(object item, Dictionary<object, string> ids, HashSet<string> used)
    {
        string stem = item switch
        {
            SceneObject o => o.Name.Length > 0 ? o.Name : "object",
            Component c => $"{(ids.TryGetValue(c.SceneObject, out var owner) ? owner : c.SceneObject.Name)}.{c.GetType().Name}",
            _ => "item",
        };
        string id = stem;
        for (int n = 2; !used.Add(id); n++) id = $"{stem}_{n}";
        return id;
    }

    // ---- fields and values ----

    private JsonObject WriteFields(object owner, TypeModel model, string path)
    {
        var node = new JsonObject();
        foreach (var field in model.Fields)
        {
            var raw = field.Get(owner);
            // Has to come before WriteValue, which throws for an asset with neither a content path
            // nor a resource name.
            if (raw is Asset { ContentPath: null } made && IsDefaultMadeAsset(model, field, made)) continue;
            var value = WriteValue(raw, field.Shape, JsonPaths.Member(path, field.Name));
            if (!IsDefault(model, field, value)) node[field.Name] = value;
        }
        return node;
    }

    /// <summary>
    /// Whether an asset made in code, which a file cannot name, is what a new instance makes for itself
    /// (a constructor's own preset): of the same type with the same fields. Such a value is left out like any default.
    /// </summary>
    private bool IsDefaultMadeAsset(TypeModel model, AuthoredField field, Asset made)
    {
        // A registered resource can be named in the file, so it goes the normal way.
        if (_defaults is null || _library.Resources.TryGetName(made, out _)) return false;
        try
        {
            if (!_defaults._defaultInstances.TryGetValue(model.Type, out var instance))
            {
                // The instance is kept on the defaults writer and shared with IsDefault, so both
                // compare against the same object.
                instance = model.Kind == ModelKind.Component ? Activator.CreateInstance(model.Type) : model.CreateInstance();
                _defaults._defaultInstances[model.Type] = instance;
            }
            if (instance is null || field.Get(instance) is not Asset { ContentPath: null } preset || preset.GetType() != made.GetType()) return false;
            var type = made.GetType();
            // Both assets go through the defaults writer, which leaves nothing out, so all their
            // modelled fields are compared as text. The name is compared separately.
            return preset.Name == made.Name
                && Json(_defaults.WriteFields(preset, Model(type, "$"), "$")) == Json(_defaults.WriteFields(made, Model(type, "$"), "$"));
        }
        catch (Exception e) when (e is ContentException or MissingMethodException or System.Reflection.TargetInvocationException)
        {
            // When the comparison cannot be made the asset counts as not default, and WriteValue
            // then reports that it has to be saved first.
            return false;
        }
    }

    /// <summary>Whether a written value is what a new instance of the type holds anyway.</summary>
    private bool IsDefault(TypeModel model, AuthoredField field, JsonNode? written)
    {
        // The defaults writer must write each field even if it is the default; otherwise the texts
        // being compared would have gaps.
        if (_defaults is null) return false;
        if (!_defaults._defaultJson.TryGetValue(field, out var json))
        {
            json = null;
            try
            {
                if (!_defaults._defaultInstances.TryGetValue(model.Type, out var instance))
                {
                    instance = model.Kind == ModelKind.Component ? Activator.CreateInstance(model.Type) : model.CreateInstance();
                    _defaults._defaultInstances[model.Type] = instance;
                }
                if (instance is not null) json = Json(_defaults.WriteValue(field.Get(instance), field.Shape, "$"));
            }
            catch (Exception e) when (e is ContentException or MissingMethodException or System.Reflection.TargetInvocationException)
            {
                // A default content cannot write is never left out.
            }
            // Failures are cached as null as well, so a type that cannot be constructed is not
            // tried again for that field.
            _defaults._defaultJson[field] = json;
        }
        // The text test works for nested values too. A null value gives "null" and matches a
        // default of null, while an unwritable default matches nothing.
        return json is not null && json == Json(written);
    }

    private static string Json(JsonNode? node) => node is null ? "null" : node.ToJsonString();

    /// <summary>
    /// Picks the JSON form from the field's declared shape, recursing for list elements and
    /// records. The path serves error messages and grows with each step, as in
    /// "$.fields.points[3]".
    /// </summary>
    private JsonNode? WriteValue(object? value, TypeShape shape, string path)
    {
        if (value is null) return null;
        switch (shape.Kind)
        {
            case ValueKind.Bool:
                return JsonValue.Create((bool)value);
            case ValueKind.Integer:
                // ulong is kept apart because values above long.MaxValue, such as
                // 18446744073709551615, would overflow ToInt64.
                return value is ulong big ? JsonValue.Create(big) : JsonValue.Create(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            case ValueKind.Single:
            {
                float f = (float)value;
                return float.IsFinite(f) ? JsonValue.Create(f) : throw Error(path, $"{f} is not a finite number");
            }
            case ValueKind.Double:
            {
                double d = (double)value;
                return double.IsFinite(d) ? JsonValue.Create(d) : throw Error(path, $"{d} is not a finite number");
            }
            case ValueKind.String:
                return JsonValue.Create((string)value);
            case ValueKind.Enum:
                return WriteEnum(value, path);
            case ValueKind.Vector2:
            {
                var v = (Vector2)value;
                return Numbers(path, v.X, v.Y);
            }
            case ValueKind.Vector3:
            {
                var v = (Vector3)value;
                return Numbers(path, v.X, v.Y, v.Z);
            }
            case ValueKind.Vector4:
            {
                var v = (Vector4)value;
                return Numbers(path, v.X, v.Y, v.Z, v.W);
            }
            case ValueKind.Quaternion:
                return Euler((Quaternion)value);
            case ValueKind.Color:
                return WriteColor((Color)value, path);
            case ValueKind.Curve:
                return WriteCurve((Curve)value, path);
            case ValueKind.Gradient:
                return WriteGradient((Gradient)value, path);
            case ValueKind.Nullable:
                // A boxed nullable is already its inner value, and the null case has returned
                // above, so only the shape needs unwrapping.
                return WriteValue(value, shape.Element!, path);
            case ValueKind.List:
            case ValueKind.Array:
            {
                // A list registered as a resource is written by name rather than by its elements;
                // records, curves and gradients do the same.
                if (Resource(value) is { } resource) return resource;
                var list = (IList)value;
                var array = new JsonArray();
                for (int i = 0; i < list.Count; i++) array.Add(WriteValue(list[i], shape.Element!, JsonPaths.Index(path, i)));
                return array;
            }
            case ValueKind.Record:
                return WriteRecord(value, shape, path);
            case ValueKind.BoundEvent:
                return WriteEvent((IBoundEvent)value, path);
            case ValueKind.SceneObject:
            case ValueKind.Transform:
            case ValueKind.Component:
                return WriteReference(value, shape.Type, path);
            case ValueKind.Asset:
                return WriteAsset((Asset)value, path);
            default:
                // For other shapes the value's runtime type decides between a reference, an asset
                // and a resource name.
                return value switch
                {
                    SceneObject or Transform or Component => WriteReference(value, shape.Type, path),
                    Asset asset => WriteAsset(asset, path),
                    _ => Resource(value) ?? throw Error(path, $"{ContentReferences.Describe(value)} is not a registered resource, so content cannot write it"),
                };
        }
    }

    private JsonNode WriteRecord(object value, TypeShape shape, string path)
    {
        if (Resource(value) is { } resource) return resource;
        var type = value.GetType();
        // The file has no place for a record's type, so a subclass value would come back as the
        // declared type without its extra fields.
        if (type != shape.Type)
            throw Error(path, $"holds a {TypeNames.Of(type)} where the field is a {TypeNames.Of(shape.Type)}; content files hold only the declared type");
        // Only nesting is refused. One record held by two sibling fields is written twice, as two
        // separate copies.
        if (!type.IsValueType && !_recordsOpen.Add(value))
            throw Error(path, $"this {type.Name} contains itself; content files cannot hold cycles");
        try
        {
            return WriteFields(value, shape.Model, path);
        }
        finally
        {
            // Runs on failure too, because the defaults writer is used again after its exceptions
            // are caught and must not keep stale entries. For value types, which were not added,
            // this does nothing.
            _recordsOpen.Remove(value);
        }
    }

    private JsonNode WriteEvent(IBoundEvent bound, string path)
    {
        var array = new JsonArray();
        int i = 0;
        foreach (var binding in bound.Bindings)
        {
            // The index counts skipped null bindings as well, so the path gives the place in the
            // event's own list.
            string at = JsonPaths.Index(path, i++);
            if (binding is null) continue;
            var target = binding.Target;
            JsonNode? targetNode = null;
            // A binding whose target is gone keeps its method name and gets a null target, so the
            // entry itself survives.
            if (target is not null && target.IsAlive && target.IsAttached)
                targetNode = WriteBindingTarget(target, binding.Method, bound.ArgumentType, JsonPaths.Member(at, "target"));
            array.Add(new JsonObject { ["target"] = targetNode, ["method"] = binding.Method });
        }
        return array;
    }

    private JsonNode WriteBindingTarget(Component target, string method, Type? argumentType, string path)
    {
        var obj = target.SceneObject;
        if (_insideInstance.TryGetValue(obj, out var instanceRoot)) throw new ExpandInstance(instanceRoot);
        // An object ref stands for its first component with the method. If components A and B on
        // "Gate" both have Open, a binding to A can refer to the object, while one to B needs B's
        // own id.
        bool first = ContentReferences.BindingTarget(obj, method, argumentType) == target;
        if (_inFile.Contains(obj))
        {
            if (first) return Ref(obj);
            // A compact instance has no nodes for its template components, so there is nowhere to
            // put a component id until it is expanded.
            if (_compact.ContainsKey(obj)) throw new ExpandInstance(obj);
            return Ref(target);
        }
        // A template path names just the root object, so it will do only if the target is what
        // that root resolves to.
        if (first && obj.Transform.Parent is null && _library.TryGetTemplatePath(obj, out var templatePath))
            return new JsonObject { ["template"] = templatePath };
        throw Error(path, $"binds to {ContentReferences.Describe(target)}, which is neither in this file nor on a loaded template's root");
    }

    private JsonNode? WriteReference(object value, Type fieldType, string path)
    {
        SceneObject? obj;
        switch (value)
        {
            case SceneObject o:
                obj = o.IsAlive ? o : null;
                break;
            case Transform t:
                obj = t.SceneObject.IsAlive ? t.SceneObject : null;
                break;
            case Component c:
                obj = c.IsAlive && c.IsAttached ? c.SceneObject : null;
                break;
            default:
                obj = null;
                break;
        }
        // A destroyed object reads as gone, and so it is written.
        if (obj is null) return null;
        if (_insideInstance.TryGetValue(obj, out var instanceRoot)) throw new ExpandInstance(instanceRoot);
        // Asks the shared fitting rule what the object would put into this field. If that is the
        // very same value, an object ref is enough; a field pointing at the second Health on an
        // object fails the test and needs a component ref.
        bool byObject = ReferenceEquals(ContentReferences.Fit(obj, fieldType), value);
        if (_inFile.Contains(obj))
        {
            if (byObject) return Ref(obj);
            if (value is Component component)
            {
                if (_compact.ContainsKey(obj)) throw new ExpandInstance(obj);
                return Ref(component);
            }
            throw Error(path, $"{ContentReferences.Describe(value)} cannot be written into a {TypeNames.Of(fieldType)} field");
        }
        if (byObject && obj.Transform.Parent is null && _library.TryGetTemplatePath(obj, out var templatePath))
            return new JsonObject { ["template"] = templatePath };
        throw Error(path, $"refers to {ContentReferences.Describe(value)}, which is neither in this file nor a loaded template");
    }

    private JsonNode WriteAsset(Asset asset, string path)
    {
        // The content path wins over a resource name when an asset has both.
        if (asset.ContentPath is { } contentPath) return new JsonObject { ["asset"] = contentPath };
        return Resource(asset) ?? throw Error(path, $"the asset '{asset}' has no content path and is not a registered resource; save it first");
    }

    private JsonObject? Resource(object value) =>
        _library.Resources.TryGetName(value, out var name) ? new JsonObject { ["resource"] = name } : null;

    /// <summary>
    /// Each call makes a new node, since a JsonNode can have just one parent. The same target may
    /// therefore be listed many times, yet AssignIds gives it one id.
    /// </summary>
    private JsonObject Ref(object target)
    {
        var node = new JsonObject { ["ref"] = null };
        _refs.Add((target, node));
        return node;
    }

    private JsonNode WriteEnum(object value, string path)
    {
        var type = value.GetType();
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (!flags && !Enum.IsDefined(type, value)) throw Error(path, $"{value} is not a {type.Name} value");
        string name = value.ToString()!;
        // ToString gives names where it can, so flags 1 and 2 named A and B combine to "A, B".
        // Flags with an unnamed bit come out as digits or a minus sign, and are written as a
        // number instead.
        if (name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_')) return JsonValue.Create(name);
        return Enum.GetUnderlyingType(type) == typeof(ulong)
            ? JsonValue.Create(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture))
            : JsonValue.Create(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" when that is exact, else the channels as numbers.</summary>
    private JsonNode WriteColor(Color color, string path)
    {
        // A channel is exact if it survives the trip through 0 to 255. 0.5 becomes 128, which
        // reads back as about 0.502, so that color is written as numbers; so is one with a channel
        // above 1.
        if (Exact(color.R) && Exact(color.G) && Exact(color.B) && Exact(color.A))
        {
            string hex = color.ToHex();
            return JsonValue.Create(color.A == 1f ? hex[..7] : hex);
        }
        return color.A == 1f ? Numbers(path, color.R, color.G, color.B) : Numbers(path, color.R, color.G, color.B, color.A);

        static bool Exact(float channel) => channel is >= 0f and <= 1f && MathF.Round(channel * 255f) / 255f == channel;
    }

    private JsonNode WriteCurve(Curve curve, string path)
    {
        if (Resource(curve) is { } resource) return resource;
        var keys = new JsonArray();
        int i = 0;
        foreach (var key in curve.Keys)
        {
            string at = JsonPaths.Index(JsonPaths.Member(path, "keys"), i++);
            // Flat keys take two numbers and others four, so the length of the array tells the
            // forms apart. Time comes first here, unlike in gradient keys.
            keys.Add(key.InTangent == 0f && key.OutTangent == 0f
                ? Numbers(at, key.Time, key.Value)
                : Numbers(at, key.Time, key.Value, key.InTangent, key.OutTangent));
        }
        var node = new JsonObject { ["keys"] = keys };
        if (curve.Interpolation != CurveInterpolation.Smooth) node["interpolation"] = WriteEnum(curve.Interpolation, JsonPaths.Member(path, "interpolation"));
        return node;
    }

    private JsonNode WriteGradient(Gradient gradient, string path)
    {
        if (Resource(gradient) is { } resource) return resource;
        var colors = new JsonArray();
        for (int i = 0; i < gradient.ColorKeyCount; i++)
        {
            var key = gradient.GetColorKey(i);
            string at = JsonPaths.Index(JsonPaths.Member(path, "colors"), i);
            // Gradient keys put the value before the time: [color, time] here and [alpha, time]
            // below.
            colors.Add(new JsonArray(WriteColor(key.Color, JsonPaths.Index(at, 0)), Number(key.Time, JsonPaths.Index(at, 1))));
        }
        var alphas = new JsonArray();
        for (int i = 0; i < gradient.AlphaKeyCount; i++)
        {
            var key = gradient.GetAlphaKey(i);
            string at = JsonPaths.Index(JsonPaths.Member(path, "alphas"), i);
            alphas.Add(Numbers(at, key.Alpha, key.Time));
        }
        var node = new JsonObject { ["colors"] = colors, ["alphas"] = alphas };
        if (gradient.Mode != GradientMode.Blend) node["mode"] = WriteEnum(gradient.Mode, JsonPaths.Member(path, "mode"));
        return node;
    }

    /// <summary>
    /// JSON has no form for NaN or infinity, so these are reported with the field's path instead of
    /// failing later in serializing.
    /// </summary>
    private JsonNode Number(float value, string path) =>
        float.IsFinite(value) ? JsonValue.Create(value) : throw Error(path, $"{value} is not a finite number");

    private JsonArray Numbers(string path, params ReadOnlySpan<float> values)
    {
        var array = new JsonArray();
        foreach (var v in values)
        {
            if (!float.IsFinite(v)) throw Error(path, $"{v} is not a finite number");
            array.Add(JsonValue.Create(v));
        }
        return array;
    }

    private static JsonArray Numbers(Vector3 v) => new(JsonValue.Create(v.X), JsonValue.Create(v.Y), JsonValue.Create(v.Z));

    /// <summary>Euler degrees rounded to 1e-4, so rotations typed as whole degrees read back as typed.</summary>
    private static JsonArray Euler(Quaternion q)
    {
        var e = Rotations.ToEuler(q);
        // Converting from a quaternion leaves small float errors: 89.99998 is rounded to 90.
        return new JsonArray(JsonValue.Create(Round(e.X)), JsonValue.Create(Round(e.Y)), JsonValue.Create(Round(e.Z)));

        // Adding 0 turns -0 into 0, which reads better and compares equal in text.
        static float Round(float degrees) => Rotations.Wrap360(MathF.Round(degrees, 4)) + 0f;
    }

    private string TypeName(Type type, string path) =>
        _library.Types.NameOf(type) ?? throw Error(path, $"{type.FullName} is not registered with the content types, so a file cannot name it");

    private TypeModel Model(Type type, string path)
    {
        try
        {
            // A type that cannot be modelled raises InvalidOperationException; rewrapping it adds
            // the file and path, and lets the default checks catch it along with other content
            // errors.
            return TypeModel.Of(type);
        }
        catch (InvalidOperationException e)
        {
            throw new ContentException(_file, path, e.Message, e);
        }
    }

    /// <summary>Something refers inside a template instance, so it has to be written in full.</summary>
    private sealed class ExpandInstance : Exception
    {
        /// <summary>
        /// Used for control flow: it unwinds the half-built pass to WriteWithObjects, which catches
        /// it and tries again.
        /// </summary>
        public ExpandInstance(SceneObject root) => Root = root;

        public SceneObject Root { get; }
    }
}
