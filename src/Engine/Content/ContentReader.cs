/*
 * Turns the parsed JSON of one scene, template or asset file into live objects, in two passes over
 * shared state. The first pass (ReadScene, ReadTemplate or the start of CheckScene) walks the
 * object tree, records ids in _ids and queues field blocks in _pending. FillFields then converts
 * the queued JSON through ReadValue, where references are looked up, and ValidateComponents comes
 * after it. Assets take a shorter path without a queue: ReadAssetHeader, ReadAssetFields,
 * ValidateAsset. Queued elements still point into the JsonDocument they came from, so that
 * document must stay undisposed until FillFields returns.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Reads one content file. Objects and components are made first, with their ids; fields are filled
/// once everything in the file exists, so a reference may point forward. Every fault is a
/// <see cref="ContentException"/> naming this file and the JSON path.
/// <para>A reader made to check (<see cref="CheckScene"/>) walks a scene file the same way but makes
/// drafts instead of objects and components and sets no fields, so it finds the same faults without
/// building anything; the templates and assets the file names are loaded as usual (they are cached).</para>
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// These lists are the whole vocabulary of each kind of JSON object. CheckObject rejects a key
    /// that is not listed, with case mattering, so a new key has to be added here as well as read
    /// in the code.
    /// </summary>
    private static readonly string[] SceneKeys = { "objects" };
    private static readonly string[] TemplateKeys = { "root" };
    private static readonly string[] AssetKeys = { "type", "fields" };
    private static readonly string[] ObjectKeys = { "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    /// <summary>
    /// There is no "components" key here: an instance changes the components its template's root
    /// already has, through "overrides", and cannot list new ones.
    /// </summary>
    private static readonly string[] InstanceKeys = { "template", "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "children" };
    private static readonly string[] ComponentKeys = { "type", "id", "enabled", "fields" };
    private static readonly string[] BindingKeys = { "target", "method" };
    /// <summary>
    /// A reference is an object with exactly one key, taken from this list. ReadReference handles
    /// the last form in its default case, so a new form added here needs a case of its own there.
    /// </summary>
    private static readonly string[] ReferenceForms = { "ref", "asset", "template", "resource" };
    private static readonly string[] CurveKeys = { "keys", "interpolation" };
    private static readonly string[] GradientKeys = { "colors", "alphas", "mode" };

    private readonly ContentLibrary _library;
    /// <summary>
    /// Objects and components share this one set of ids, so a component may not reuse an object's
    /// id. The path is kept so that a duplicate can be reported together with the place of the
    /// first.
    /// </summary>
    private readonly Dictionary<string, (object Item, string Path)> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Field blocks met in the first pass, in file order. A block is filled only after the whole
    /// tree is walked, because its references may name ids declared further down.
    /// </summary>
    private readonly List<PendingFields> _pending = new();
    /// <summary>
    /// Components to validate after filling, each with the path its faults are reported under. In a
    /// checking reader the items are drafts, so it is the live path that feeds this list.
    /// </summary>
    private readonly List<(IValidatedContent Item, string Path)> _validated = new();
    private readonly bool _checkOnly;

    public ContentReader(ContentLibrary library, string file, bool checkOnly = false)
    {
        _library = library;
        File = file;
        _checkOnly = checkOnly;
    }

    /// <summary>The file, relative to the content root, with its extension.</summary>
    public string File { get; }

    /// <summary>The root object of a template file once it has been made.</summary>
    public SceneObject? Root { get; private set; }

    private World World => _library.World;

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "?? throw Error(...)"
    /// inside an expression and the compiler still sees the flow end there.
    /// </summary>
    public ContentException Error(string path, string problem) => new(File, path, problem);

    // ---- files ----

    public void ReadScene(JsonElement document, Scene scene)
    {
        // In checking mode ReadObject makes drafts and would leave the scene without its objects,
        // so the wrong pairing is refused at once.
        if (_checkOnly) throw new InvalidOperationException("A checking reader builds nothing.");
        ReadObjects(document, scene);
    }

    /// <summary>Finds the faults <see cref="ReadScene"/> and <see cref="FillFields"/> would meet, without making objects.</summary>
    public void CheckScene(JsonElement document)
    {
        if (!_checkOnly) throw new InvalidOperationException("Only a checking reader checks.");
        // A null scene is fine here because drafts are not put into one. The second pass follows
        // directly, so bad field values and unknown ids are found as well as faults in the tree.
        ReadObjects(document, null);
        FillFields();
    }

    /// <summary>
    /// A document without "objects" is an empty scene and not a fault. Each top-level element is
    /// read with no parent, which is what makes ReadObject use the scene.
    /// </summary>
    private void ReadObjects(JsonElement document, Scene? scene)
    {
        CheckObject(document, JsonPaths.Root, SceneKeys);
        if (document.TryGetProperty("objects", out var objects))
        {
            string path = JsonPaths.Member(JsonPaths.Root, "objects");
            ExpectArray(objects, path);
            int i = 0;
            foreach (var element in objects.EnumerateArray()) ReadObject(element, JsonPaths.Index(path, i++), scene, null);
        }
    }

    /// <summary>Makes the root of a template file and everything under it; fields wait for <see cref="FillFields"/>.</summary>
    public SceneObject ReadTemplate(JsonElement document)
    {
        CheckObject(document, JsonPaths.Root, TemplateKeys);
        if (!document.TryGetProperty("root", out var root)) throw Error(JsonPaths.Root, "missing 'root'");
        if (_checkOnly) throw new InvalidOperationException("A checking reader builds nothing.");
        // With neither scene nor parent, a plain root is made by World.CreateTemplate; a root that
        // itself names a template becomes a clone of that one. The cast holds because the checking
        // case, which returns drafts, was refused just above.
        return (SceneObject)ReadObject(root, JsonPaths.Member(JsonPaths.Root, "root"), null, null);
    }

    /// <summary>Makes the asset a settings file names, without its fields.</summary>
    public Asset ReadAssetHeader(JsonElement document)
    {
        CheckObject(document, JsonPaths.Root, AssetKeys);
        string typePath = JsonPaths.Member(JsonPaths.Root, "type");
        var type = ResolveType(RequiredString(document, "type", JsonPaths.Root), typePath);
        // The asset is made without its fields so that it exists before ReadAssetFields converts
        // anything. An abstract type is refused here because it could not be instantiated below.
        if (!typeof(Asset).IsAssignableFrom(type) || type.IsAbstract) throw Error(typePath, $"{type.Name} is not a concrete asset type");
        try
        {
            // With nonPublic a private parameterless constructor will do. Components are stricter:
            // the checking branch of ReadComponent asks for a public one.
            return (Asset)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw Error(typePath, $"{type.Name} has no parameterless constructor, so content cannot make it");
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            // Reflection wraps whatever the constructor threw, so the inner exception carries the
            // message that tells the content author something.
            throw Error(typePath, $"making {type.Name} failed: {e.InnerException?.Message}");
        }
    }

    /// <summary>
    /// Assets skip the _pending queue, since an asset file declares no ids that would have to be
    /// collected first. Without "fields" the asset keeps the values its constructor gave it.
    /// </summary>
    public void ReadAssetFields(JsonElement document, Asset asset)
    {
        if (document.TryGetProperty("fields", out var fields))
            ReadFields(fields, asset, Model(asset.GetType(), JsonPaths.Member(JsonPaths.Root, "type")), JsonPaths.Member(JsonPaths.Root, "fields"));
    }

    /// <summary>Fills the fields of the components made so far, now that every id in the file is known.</summary>
    public void FillFields()
    {
        // Count is read again on each turn, so an entry added while a field is being read would
        // still be filled, where a foreach over the list would throw.
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            ReadFields(p.Fields, p.Owner, p.Model, p.Path);
        }
        // Emptied so that a second call does not set the same fields again. If a field throws,
        // this line is not reached and the list stays as it was.
        _pending.Clear();
    }

    /// <summary>
    /// Lets the components made by this file (and those its overrides touched) check their values, in file
    /// order, once every field is set; the first fault is thrown. Drafts have no values, so a checking
    /// reader validates nothing of its own (the templates and assets it loads validate as they load).
    /// </summary>
    public void ValidateComponents()
    {
        for (int i = 0; i < _validated.Count; i++)
        {
            var (item, path) = _validated[i];
            item.Validate(new ContentIssues(File, path, item.GetType()));
        }
        _validated.Clear();
    }

    /// <summary>Lets an asset read from this file check its values.</summary>
    public void ValidateAsset(Asset asset)
    {
        // An asset type that does not implement IValidatedContent is accepted as read.
        if (asset is IValidatedContent validated)
            validated.Validate(new ContentIssues(File, JsonPaths.Member(JsonPaths.Root, "fields"), asset.GetType()));
    }

    // ---- objects ----

    /// <summary>The object made (a <see cref="SceneObject"/>), or its <see cref="DraftObject"/> when checking.</summary>
    private object ReadObject(JsonElement e, string path, Scene? scene, Transform? parent)
    {
        ExpectObject(e, path);
        // The mere presence of "template" decides, whatever its value. This has to come before the
        // check against ObjectKeys, which does not list that key and would report it as unknown.
        if (e.TryGetProperty("template", out _)) return ReadInstance(e, path, scene, parent);
        CheckObject(e, path, ObjectKeys);
        // A plain object must have a name, though an empty string passes. An instance may leave it
        // out, because it has its template's to fall back on.
        if (!e.TryGetProperty("name", out var nameElement)) throw Error(path, "missing 'name'");
        string name = ReadName(nameElement, JsonPaths.Member(path, "name"));
        SceneObject? obj = null;
        DraftObject? draft = null;
        if (_checkOnly)
        {
            draft = new DraftObject(name);
        }
        else
        {
            // A parent takes precedence over a scene, and ReadChildren passes a null scene for
            // that reason. Only an object with neither is made as a template.
            obj = parent is not null ? World.CreateObject(name, parent)
                : scene is not null ? scene.CreateObject(name)
                : World.CreateTemplate(name);
            // A parent is made before its children, so the first object made is the outermost one
            // and later calls leave Root alone.
            Root ??= obj;
        }
        // Runs before components and children, so this object's id is declared ahead of theirs; if
        // a nested item repeats it, the fault is reported at the nested one.
        ReadObjectCommon(e, path, (object?)obj ?? draft!, obj);

        if (e.TryGetProperty("components", out var components))
        {
            string listPath = JsonPaths.Member(path, "components");
            ExpectArray(components, listPath);
            int i = 0;
            // Exactly one of obj and draft is set, depending on the mode, and ReadComponent
            // chooses its branch by whether obj is null.
            foreach (var c in components.EnumerateArray()) ReadComponent(c, JsonPaths.Index(listPath, i++), obj, draft);
        }
        ReadChildren(e, path, obj);
        return (object?)obj ?? draft!;
    }

    /// <summary>
    /// Makes a live clone of the template, then lays the file's own values over it. The clone comes
    /// first and the file's values afterwards, so what the file says wins over what the template
    /// says.
    /// </summary>
    private object ReadInstance(JsonElement e, string path, Scene? scene, Transform? parent)
    {
        CheckObject(e, path, InstanceKeys);
        string templatePath = JsonPaths.Member(path, "template");
        var key = Key(RequiredString(e, "template", path), templatePath);
        // The template is loaded before the modes part, because a check also needs the real one:
        // it reads the root's components to know which overrides are possible.
        var template = _library.LoadTemplateForInstance(key, this, templatePath);
        if (_checkOnly) return CheckInstance(e, path, key, template);
        var clone = ObjectCloner.Clone(World, template);
        Root ??= clone;
        // Attached before ReadObjectCommon writes position, rotation and scale, so these are set
        // as local values under the final parent.
        if (parent is not null) clone.Transform.SetParent(parent, keepWorld: false);
        else if (scene is not null) World.Hierarchy.MoveToScene(clone, scene);
        _library.NoteInstance(clone, key, template);

        if (e.TryGetProperty("name", out var name)) clone.Name = ReadName(name, JsonPaths.Member(path, "name"));
        ReadObjectCommon(e, path, clone, clone);

        // Overrides join the same queue as ordinary component fields, so they too may refer to ids
        // declared later in the file. Fields an override does not name are not touched.
        foreach (var (component, value, at) in Overrides(e, path, key, clone))
        {
            _pending.Add(new PendingFields(component, Model(component.GetType(), at), value, at));
            // The component came from the template, but its values change here, so it must be
            // validated again with the override's path as the place to blame.
            if (component is IValidatedContent validated) _validated.Add((validated, at));
        }
        // These children are added under the clone's root, besides anything the clone already
        // holds.
        ReadChildren(e, path, clone);
        return clone;
    }

    /// <summary>
    /// The instance's "overrides": each names a component type on the root of <paramref name="root"/> (the
    /// clone, or the template when checking) and the fields to set on it.
    /// </summary>
    private List<(Component Component, JsonElement Value, string At)> Overrides(JsonElement e, string path, string key, SceneObject root)
    {
        // Only finds and checks the targets and sets nothing, so live reading can pass the clone
        // and checking can pass the shared template itself. No "overrides" key gives an empty
        // list.
        var found = new List<(Component, JsonElement, string)>();
        if (!e.TryGetProperty("overrides", out var overrides)) return found;
        string overridesPath = JsonPaths.Member(path, "overrides");
        // The keys are type names, so there is no fixed list to check against. Passing null still
        // rejects a key given twice.
        CheckObject(overrides, overridesPath, null);
        foreach (var property in overrides.EnumerateObject())
        {
            string at = JsonPaths.Member(overridesPath, property.Name);
            var type = ResolveType(property.Name, at);
            if (!typeof(Component).IsAssignableFrom(type)) throw Error(at, $"{type.Name} is not a component type");
            // The lookup is on the root alone, so a component on one of the template's child
            // objects cannot be overridden from here.
            var component = root.GetComponent(type) ?? throw Error(at, $"the root of {key} has no {type.Name}");
            ExpectObject(property.Value, at);
            found.Add((component, property.Value, at));
        }
        return found;
    }

    /// <summary><see cref="ReadInstance"/> when checking: a clone has the template root's components, so its draft has their types.</summary>
    private DraftObject CheckInstance(JsonElement e, string path, string key, SceneObject template)
    {
        var draft = new DraftObject(template.Name);
        // The draft records types, not components. These are what later lookups use to decide
        // whether a reference or an event method fits this object.
        foreach (var c in template.Components)
            if (c.IsAlive) draft.Components.Add(c.GetType());
        if (e.TryGetProperty("name", out var name)) draft.Name = ReadName(name, JsonPaths.Member(path, "name"));
        ReadObjectCommon(e, path, draft, null);

        foreach (var (component, value, at) in Overrides(e, path, key, template))
        {
            var componentType = component.GetType();
            // Overrides returned components of the loaded template, which other instances share.
            // Wrapping the type in a DraftComponent lets ReadFields check each value while keeping
            // it from writing to the template.
            _pending.Add(new PendingFields(new DraftComponent(componentType, draft), Model(componentType, at), value, at));
        }
        // The null parent does no harm: in checking mode the children become drafts, which have no
        // transform to attach to.
        ReadChildren(e, path, null);
        return draft;
    }

    /// <summary>Id, tag, layer, active flag and local transform: what plain objects and template instances share.</summary>
    /// <summary>
    /// Id, tag, layer, active flag and local transform: what plain objects and template instances share.
    /// <paramref name="item"/> is what the id names; <paramref name="obj"/> is null when checking.
    /// </summary>
    private void ReadObjectCommon(JsonElement e, string path, object item, SceneObject? obj)
    {
        // A key that is absent leaves the current value alone, which for an instance is the
        // template's. Each value below is read before the null test on obj, so a check meets the
        // same faults as a live read.
        if (e.TryGetProperty("id", out var id)) DeclareId(id, JsonPaths.Member(path, "id"), item);
        if (e.TryGetProperty("tag", out var tag))
        {
            string value = ReadName(tag, JsonPaths.Member(path, "tag"));
            if (obj is not null) obj.Tag = value;
        }
        if (e.TryGetProperty("layer", out var layer))
        {
            string at = JsonPaths.Member(path, "layer");
            // Layers run from 0 to 31: 31 is accepted and 32 is reported as out of range. The cast
            // to int below therefore cannot overflow.
            long value = ReadInteger(layer, at, 0, 31, "a layer");
            if (obj is not null) obj.Layer = (int)value;
        }
        if (e.TryGetProperty("active", out var active))
        {
            bool value = ReadBool(active, JsonPaths.Member(path, "active"));
            obj?.SetActive(value);
        }
        if (e.TryGetProperty("position", out var position))
        {
            var value = ReadVector3(position, JsonPaths.Member(path, "position"));
            if (obj is not null) obj.Transform.LocalPosition = value;
        }
        if (e.TryGetProperty("rotation", out var rotation))
        {
            // Rotations are written as three Euler numbers and turned into a quaternion here, just
            // as ReadValue does for quaternion fields.
            var value = Rotations.Euler(ReadVector3(rotation, JsonPaths.Member(path, "rotation")));
            if (obj is not null) obj.Transform.LocalRotation = value;
        }
        if (e.TryGetProperty("scale", out var scale))
        {
            var value = ReadVector3(scale, JsonPaths.Member(path, "scale"));
            if (obj is not null) obj.Transform.LocalScale = value;
        }
    }

    /// <param name="obj">The parent, or null when checking.</param>
    private void ReadChildren(JsonElement e, string path, SceneObject? obj)
    {
        if (!e.TryGetProperty("children", out var children)) return;
        string listPath = JsonPaths.Member(path, "children");
        ExpectArray(children, listPath);
        int i = 0;
        // The scene is left null because a live child is made through its parent's transform. When
        // checking, obj is null and the transform is too.
        foreach (var child in children.EnumerateArray()) ReadObject(child, JsonPaths.Index(listPath, i++), null, obj?.Transform);
    }

    /// <summary>Adds a component to <paramref name="obj"/>, or when checking, its type to <paramref name="draft"/>.</summary>
    private void ReadComponent(JsonElement e, string path, SceneObject? obj, DraftObject? draft)
    {
        CheckObject(e, path, ComponentKeys);
        string typePath = JsonPaths.Member(path, "type");
        var type = ResolveType(RequiredString(e, "type", path), typePath);
        if (!typeof(Component).IsAssignableFrom(type)) throw Error(typePath, $"{type.Name} is not a component type");
        if (type.IsAbstract) throw Error(typePath, $"{type.Name} is abstract");
        // Built before the component is added, so a type whose fields cannot be modelled is
        // reported without first changing the object.
        var model = Model(type, typePath);
        object item;
        if (obj is null)
        {
            // Making a component needs a public constructor without parameters; what that constructor does is not checked.
            if (type.GetConstructor(Type.EmptyTypes) is null)
                throw Error(typePath, $"could not add {type.Name}: it has no public constructor without parameters");
            // The type goes on the object's draft, for lookups that start from the object, while
            // the DraftComponent stands for this one component, for its id and its fields.
            draft!.Components.Add(type);
            item = new DraftComponent(type, draft);
        }
        else
        {
            try
            {
                item = obj.AddComponent(type);
            }
            catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException or ArgumentException)
            {
                // The inner message is preferred because a constructor's own exception arrives
                // wrapped by reflection. The caught exception is kept as the cause, and kinds
                // outside the filter pass through unchanged.
                throw new ContentException(File, typePath, $"could not add {type.Name}: {(ex.InnerException ?? ex).Message}", ex);
            }
        }
        if (e.TryGetProperty("id", out var id)) DeclareId(id, JsonPaths.Member(path, "id"), item);
        if (e.TryGetProperty("enabled", out var enabled))
        {
            string at = JsonPaths.Member(path, "enabled");
            // Asked of the type and not of the item, so that the fault is also found when the item
            // is only a draft. The switch itself is set during the first pass, before the
            // component's fields are filled.
            if (!typeof(Behaviour).IsAssignableFrom(type)) throw Error(at, $"{type.Name} is not a behaviour, so it has no enabled switch");
            bool value = ReadBool(enabled, at);
            if (item is Behaviour behaviour) behaviour.Enabled = value;
        }
        if (e.TryGetProperty("fields", out var fields))
        {
            string at = JsonPaths.Member(path, "fields");
            // Only the outer shape is checked now; the keys and values inside wait for FillFields.
            ExpectObject(fields, at);
            _pending.Add(new PendingFields(item, model, fields, at));
        }
        // Registered even when the JSON has no "fields", so a component whose default values break
        // its own rules is still reported.
        if (item is IValidatedContent validated) _validated.Add((validated, JsonPaths.Member(path, "fields")));
    }

    /// <summary>
    /// Ids are compared ordinally, so "Door" and "door" are two ids. The library is told only of
    /// live items, since a draft means nothing outside this reader.
    /// </summary>
    private void DeclareId(JsonElement e, string path, object item)
    {
        if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } id)
            throw Error(path, $"expected an id (a non-empty string), found {JsonPaths.Describe(e)}");
        if (_ids.TryGetValue(id, out var first)) throw Error(path, $"duplicate id '{id}' (first given at {first.Path})");
        _ids[id] = (item, path);
        if (!_checkOnly) _library.NoteId(item, id);
    }

    // ---- fields and values ----

    private void ReadFields(JsonElement e, object owner, TypeModel model, string path)
    {
        // Duplicate names are looked for in the whole block before the first field is set. Names
        // the model lacks are met one at a time in the loop below, after earlier fields have
        // already been set.
        CheckObject(e, path, null);
        foreach (var property in e.EnumerateObject())
        {
            string at = JsonPaths.Member(path, property.Name);
            var field = model.Find(property.Name) ?? throw Error(at, model.UnknownField(property.Name));
            var value = ReadValue(property.Value, field.Shape, at);
            // The value is converted even for a draft, which is how checking finds bad values.
            // Only the write is skipped, and only for a DraftComponent: a record nested in its
            // fields is a real object and is filled.
            if (owner is not DraftComponent) field.Set(owner, value);
        }
    }

    /// <summary>
    /// Converts one JSON value to the shape a field declares, calling itself for the elements of
    /// nullables, lists and arrays, and going through ReadFields for records. The path grows with
    /// each step, so a fault names the innermost value.
    /// </summary>
    private object? ReadValue(JsonElement e, TypeShape shape, string path)
    {
        // Tested before the switch because a resource may stand in for a value of nearly any
        // shape. For a nullable field the inner type is used, since a boxed int? is a plain int.
        if (IsResourceForm(e, shape)) return ReadResource(e, shape.Kind == ValueKind.Nullable ? shape.Element!.Type : shape.Type, path);
        var type = shape.Type;
        switch (shape.Kind)
        {
            case ValueKind.Bool:
                return ReadBool(e, path);
            case ValueKind.Integer:
                return ReadInteger(e, type, path);
            case ValueKind.Single:
                // The limit makes a number such as 1e39 a fault; without it the cast to float
                // would quietly give infinity.
                return (float)ReadNumber(e, path, float.MaxValue);
            case ValueKind.Double:
                return ReadNumber(e, path, double.MaxValue);
            case ValueKind.String:
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.String) throw Expected(path, "a string", e);
                return e.GetString();
            case ValueKind.Enum:
                return ReadEnum(e, type, path);
            case ValueKind.Vector2:
            {
                var f = ReadNumbers(e, path, 2, 2);
                return new Vector2(f[0], f[1]);
            }
            case ValueKind.Vector3:
                return ReadVector3(e, path);
            case ValueKind.Vector4:
            {
                var f = ReadNumbers(e, path, 4, 4);
                return new Vector4(f[0], f[1], f[2], f[3]);
            }
            case ValueKind.Quaternion:
                return Rotations.Euler(ReadVector3(e, path));
            case ValueKind.Color:
                return ReadColor(e, path);
            case ValueKind.Curve:
                return e.ValueKind == JsonValueKind.Null ? null : ReadCurve(e, path);
            case ValueKind.Gradient:
                return e.ValueKind == JsonValueKind.Null ? null : ReadGradient(e, path);
            case ValueKind.Nullable:
                return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, shape.Element!, path);
            case ValueKind.List:
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                ExpectArray(e, path);
                // The length is passed as the constructor argument, which List<T> takes as its
                // capacity, so the list starts empty and Add does not need to grow it.
                var list = (IList)Activator.CreateInstance(type, e.GetArrayLength())!;
                int i = 0;
                foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, shape.Element!, JsonPaths.Index(path, i++)));
                return list;
            }
            case ValueKind.Array:
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                ExpectArray(e, path);
                var array = Array.CreateInstance(shape.Element!.Type, e.GetArrayLength());
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    array.SetValue(ReadValue(item, shape.Element, JsonPaths.Index(path, i)), i);
                    i++;
                }
                return array;
            }
            case ValueKind.Record:
            {
                // Null is allowed only for a class. For a struct it falls through to the next line
                // and is reported as not being an object.
                if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
                if (e.ValueKind != JsonValueKind.Object) throw Expected(path, $"an object of {type.Name} fields", e);
                var model = Model(type, path);
                var record = model.CreateInstance();
                // A struct record stays boxed while its fields are set, so the box that was filled
                // is the one returned.
                ReadFields(e, record, model, path);
                return record;
            }
            case ValueKind.BoundEvent:
                return e.ValueKind == JsonValueKind.Null ? null : ReadEvent(e, type, path);
            default:
                // Objects, transforms, components, assets and anything else content can only point at.
                if (e.ValueKind == JsonValueKind.Null)
                {
                    // A field of a value type has no null to hold, so it is refused here with its
                    // type named, before the reference forms are tried.
                    if (type.IsValueType) throw Error(path, $"a {TypeNames.Of(type)} cannot be null");
                    return null;
                }
                return ReadReference(e, type, path);
        }
    }

    private object? ReadReference(JsonElement e, Type fieldType, string path)
    {
        // False means the JSON does not have the form of a reference at all. A proper form with a
        // bad value has already thrown inside TryReadForm.
        if (!TryReadForm(e, path, out var form, out var text))
        {
            throw Error(path, $"expected {{\"ref\": id}}, {{\"asset\": path}}, {{\"template\": path}} or {{\"resource\": name}} for a {TypeNames.Of(fieldType)}, found {JsonPaths.Describe(e)}");
        }
        string at = JsonPaths.Member(path, form);
        switch (form)
        {
            case "ref":
            {
                var item = LookUp(text, at);
                // Fit decides whether the item suits the field and gives null when it does not, so
                // null is a fault here and not a result.
                var fit = ContentReferences.Fit(item, fieldType) ?? throw Error(at, Misfit($"'{text}'", item, fieldType));
                // A draft fits but is no value: lists and records of a checked file hold nothing in its place.
                return fit is DraftObject or DraftComponent ? null : fit;
            }
            case "template":
            {
                // The root of the loaded template is fitted to the field by the same rule as an
                // object found by id.
                var root = _library.LoadTemplateCore(Key(text, at), this, at);
                return ContentReferences.Fit(root, fieldType) ?? throw Error(at, Misfit($"the template {text}", root, fieldType));
            }
            case "asset":
            {
                var asset = _library.LoadAssetCore(Key(text, at), this, at);
                // Unlike objects, an asset is not searched for a part that fits: it must itself be
                // of the field's type or derived from it.
                return fieldType.IsInstanceOfType(asset) ? asset : throw Error(at, $"{text} is a {asset.GetType().Name}, not a {TypeNames.Of(fieldType)}");
            }
            default:
                return ReadResource(text, fieldType, at);
        }
    }

    /// <summary>
    /// Chooses between two messages. An object meant for a component or interface field is said to
    /// have no such thing, while any other misfit, such as a component of the wrong type, is
    /// described by what it is.
    /// </summary>
    private static string Misfit(string what, object item, Type fieldType) =>
        item is SceneObject or DraftObject && (typeof(Component).IsAssignableFrom(fieldType) || fieldType.IsInterface)
            ? $"{what} ({ContentReferences.Describe(item)}) has no {TypeNames.Of(fieldType)}"
            : $"{what} is {ContentReferences.Describe(item)}, which does not fit a {TypeNames.Of(fieldType)} field";

    /// <summary>
    /// Gives the right answer only once the first pass is over and _ids is complete, so it is
    /// called while values are converted and not while objects are being made.
    /// </summary>
    private object LookUp(string id, string path)
    {
        if (_ids.TryGetValue(id, out var entry)) return entry.Item;
        // An asset file makes no objects, so there is no id to suggest. The message says that
        // references have nothing to point at there, instead of hinting at a spelling mistake.
        if (_ids.Count == 0 && Root is null) throw Error(path, $"unknown id '{id}': this file has no objects to refer to");
        throw Error(path, $"unknown id '{id}'{CloseNames.Hint(id, _ids.Keys)}");
    }

    private bool IsResourceForm(JsonElement e, TypeShape shape)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("resource", out _)) return false;
        // The form needs exactly one key. With {"resource": "x", "extra": 1} the count is 2, so
        // the object is read by the field's own shape, which reports its faults.
        int count = 0;
        foreach (var _ in e.EnumerateObject()) count++;
        if (count != 1) return false;
        // A record with a field of that name reads the object as its fields.
        return shape.Kind != ValueKind.Record || shape.Model.Find("resource") is null;
    }

    private object ReadResource(JsonElement e, Type type, string path)
    {
        string at = JsonPaths.Member(path, "resource");
        var value = e.GetProperty("resource");
        // By now the object is known to be a resource form, so a missing or empty name is a fault
        // and not a reason to try another reading.
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } name)
            throw Expected(at, "a resource name", value);
        return ReadResource(name, type, at);
    }

    private object ReadResource(string name, Type type, string path)
    {
        if (!_library.Resources.TryGet(name, out var resource))
            throw Error(path, $"unknown resource '{name}'{CloseNames.Hint(name, _library.Resources.Names)}");
        // The resource is handed over as the library holds it. No conversion is tried, so its type
        // must fit the field directly.
        return type.IsInstanceOfType(resource)
            ? resource
            : throw Error(path, $"the resource '{name}' is a {TypeNames.Of(resource.GetType())}, not a {TypeNames.Of(type)}");
    }

    /// <summary>Reads {"ref": id} and its kin; false when <paramref name="e"/> is not such an object.</summary>
    private bool TryReadForm(JsonElement e, string path, out string form, out string text)
    {
        // The out values mean something only when the result is true, since form may hold some
        // other key's name when it is false.
        form = text = "";
        if (e.ValueKind != JsonValueKind.Object) return false;
        int count = 0;
        foreach (var property in e.EnumerateObject())
        {
            count++;
            form = property.Name;
        }
        // The loop leaves the last key in form, so it is the only key just when count is 1. An
        // object like {"ref": "a", "x": 1} gives false, and the caller then describes the forms it
        // expects.
        if (count != 1 || Array.IndexOf(ReferenceForms, form) < 0) return false;
        var value = e.GetProperty(form);
        // From here the intent is clear, so {"ref": 5} throws a fault at the value's own path
        // instead of returning false with a vaguer one.
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } s)
            throw Expected(JsonPaths.Member(path, form), form == "ref" ? "an id" : form == "resource" ? "a resource name" : "a content path", value);
        text = s;
        return true;
    }

    /// <summary>
    /// Builds an event from an array of bindings and checks that each named method exists and takes
    /// the event's argument type or no argument. An empty array gives an event with no bindings.
    /// </summary>
    private object ReadEvent(JsonElement e, Type eventType, string path)
    {
        ExpectArray(e, path);
        var bound = (IBoundEvent)Activator.CreateInstance(eventType)!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            string at = JsonPaths.Index(path, i++);
            CheckObject(item, at, BindingKeys);
            string method = RequiredString(item, "method", at);
            string targetPath = JsonPaths.Member(at, "target");
            // The key itself is required, but its value may be null. Such a binding is kept with
            // no component, and its method name is not looked up.
            if (!item.TryGetProperty("target", out var target)) throw Error(at, "missing 'target'");
            Component? component = null;
            if (target.ValueKind != JsonValueKind.Null)
            {
                // Assets and resources are turned away here, since a binding calls a method on a
                // component, which only an object or a template can supply.
                if (!TryReadForm(target, targetPath, out var form, out var text) || form is not ("ref" or "template"))
                    throw Expected(targetPath, "{\"ref\": id} or {\"template\": path}", target);
                string formPath = JsonPaths.Member(targetPath, form);
                object found = form == "ref" ? LookUp(text, formPath) : _library.LoadTemplateCore(Key(text, formPath), this, formPath);
                // For live items the last arm also stores the component that has the method, which
                // the binding needs. The draft arms only answer whether the method exists and
                // leave component null.
                bool hasMethod = found switch
                {
                    DraftComponent d => BindingMethod.Find(d.Type, method, bound.ArgumentType).Exists,
                    DraftObject d => d.HasMethod(method, bound.ArgumentType),
                    _ => (component = ContentReferences.BindingTarget(found, method, bound.ArgumentType)) is not null,
                };
                if (!hasMethod)
                {
                    // A reference straight to a component can only fail on that type, so the
                    // message is about it. A reference to an object had its components searched,
                    // so the message speaks of the object as a whole.
                    var targetType = found switch { Component c => c.GetType(), DraftComponent d => d.Type, _ => null };
                    throw Error(JsonPaths.Member(at, "method"), targetType is not null
                        ? BindingMethod.Missing(targetType, method, bound.ArgumentType)
                        : $"{ContentReferences.Describe(found)} has no component with a method '{method}' that takes {(bound.ArgumentType is null ? "no argument" : $"one {TypeNames.Of(bound.ArgumentType)} or no argument")}");
                }
            }
            bound.Bindings.Add(new EventBinding(component, method));
        }
        return bound;
    }

    // ---- scalars ----

    private bool ReadBool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Expected(path, "true or false", e),
    };

    /// <summary>
    /// Takes a limit so one method can serve float and double fields: callers pass the largest
    /// value their target can hold.
    /// </summary>
    private double ReadNumber(JsonElement e, string path, double limit)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(path, "a number", e);
        double value = e.GetDouble();
        // A literal too large even for a double, such as 1e999, is read as infinity on current
        // .NET, and this test catches that as well.
        if (Math.Abs(value) > limit) throw Error(path, $"{e.GetRawText()} is out of range");
        return value;
    }

    private object ReadInteger(JsonElement e, Type type, string path)
    {
        var (min, max) = IntegerRange(type);
        // Values above long.MaxValue, for example 18446744073709551615, do not fit the long used
        // below, so they are read here. A negative number fails this read and is then refused by
        // the minimum of 0.
        if (type == typeof(ulong))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out ulong big)) return big;
        }
        long value = ReadInteger(e, path, min, max, $"a {TypeNames.Of(type)}");
        // The value is boxed as the exact field type, since a boxed long cannot be unboxed as an
        // int. The range check has already run, so the conversion cannot overflow.
        return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    private long ReadInteger(JsonElement e, string path, long min, long max, string what)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(path, "an integer", e);
        if (!e.TryGetInt64(out long value))
        {
            // TryGetInt64 refuses numbers written with a point or an exponent even when they are
            // whole. Through the double, 2.0 becomes 2 and 2e1 becomes 20, while 2.5 differs from
            // its floor and is rejected.
            double d = e.GetDouble();
            if (Math.Floor(d) != d) throw Error(path, $"expected an integer, found {e.GetRawText()}");
            if (d < long.MinValue || d > long.MaxValue) throw Error(path, $"{e.GetRawText()} is out of range for {what} ({min}..{max})");
            value = (long)d;
        }
        if (value < min || value > max) throw Error(path, $"{e.GetRawText()} is out of range for {what} ({min}..{max})");
        return value;
    }

    /// <summary>
    /// A type not named here ends up with the range on the last line, so a further integer type
    /// would need a line of its own.
    /// </summary>
    private static (long Min, long Max) IntegerRange(Type type)
    {
        if (type == typeof(int)) return (int.MinValue, int.MaxValue);
        if (type == typeof(long)) return (long.MinValue, long.MaxValue);
        if (type == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        if (type == typeof(sbyte)) return (sbyte.MinValue, sbyte.MaxValue);
        if (type == typeof(short)) return (short.MinValue, short.MaxValue);
        if (type == typeof(ushort)) return (ushort.MinValue, ushort.MaxValue);
        if (type == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        return (0, long.MaxValue); // ulong beyond long is read separately
    }

    private object ReadEnum(JsonElement e, Type type, string path)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (e.ValueKind == JsonValueKind.String)
        {
            string text = e.GetString()!;
            // Enum.TryParse also accepts digits in a string, such as "5". Asking for a leading
            // letter or underscore keeps numbers to the JSON number form handled below.
            bool named = text.Length > 0 && (char.IsLetter(text[0]) || text[0] == '_');
            // A flags enum may combine names, as in "A, B", and the result need not have a name
            // itself, so IsDefined is asked only of ordinary enums.
            if (named && Enum.TryParse(type, text, ignoreCase: false, out var parsed) && (flags || Enum.IsDefined(type, parsed!)))
                return parsed!;
            throw Error(path, $"unknown {type.Name} '{text}' (expected one of {string.Join(", ", Enum.GetNames(type))})");
        }
        if (e.ValueKind == JsonValueKind.Number)
        {
            var underlying = Enum.GetUnderlyingType(type);
            // Range-checked against the underlying type first, because Enum.ToObject would cut off
            // the high bits: for an enum over byte, 300 would become 44.
            var number = ReadInteger(e, underlying, path);
            var value = Enum.ToObject(type, number);
            if (!flags && !Enum.IsDefined(type, value)) throw Error(path, $"{e.GetRawText()} is not a {type.Name} value");
            return value;
        }
        throw Expected(path, $"a {type.Name} name or number", e);
    }

    private Vector3 ReadVector3(JsonElement e, string path)
    {
        var f = ReadNumbers(e, path, 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Reads between least and most floats and returns just as many as the file gave, so callers
    /// with an optional last number can tell by the length. The expected text can be replaced where
    /// "an array of 2 to 4 numbers" would say too little.
    /// </summary>
    private float[] ReadNumbers(JsonElement e, string path, int least, int most, string? expected = null)
    {
        expected ??= least == most ? $"an array of {least} numbers" : $"an array of {least} to {most} numbers";
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, expected, e);
        int length = e.GetArrayLength();
        if (length < least || length > most) throw Error(path, $"expected {expected}, found {length} items");
        var values = new float[length];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            values[i] = (float)ReadNumber(item, JsonPaths.Index(path, i), float.MaxValue);
            i++;
        }
        return values;
    }

    private Color ReadColor(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string text = e.GetString()!;
            // Seven characters are the # with six digits and nine are the # with eight. The length
            // test holds the accepted strings to the two forms named in the message, whatever else
            // TryParseHex might take.
            if ((text.Length == 7 || text.Length == 9) && Color.TryParseHex(text, out var color)) return color;
            throw Error(path, $"expected a colour as \"#RRGGBB\" or \"#RRGGBBAA\", found \"{text}\"");
        }
        // Tested before ReadNumbers, which would speak only of an array, so that the message can
        // list every accepted form.
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "a colour (\"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a])", e);
        var f = ReadNumbers(e, path, 3, 4);
        // Three numbers give an alpha of 1. The numbers are held only to the range of a float, so
        // values above 1 pass.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>{"keys": [[time, value], [time, value, inTangent, outTangent], ...], "interpolation": "Smooth"}.</summary>
    private Curve ReadCurve(JsonElement e, string path)
    {
        CheckObject(e, path, CurveKeys);
        var curve = new Curve();
        // Without this key the new curve keeps its own default interpolation.
        if (e.TryGetProperty("interpolation", out var interpolation))
            curve.Interpolation = (CurveInterpolation)ReadEnum(interpolation, typeof(CurveInterpolation), JsonPaths.Member(path, "interpolation"));
        if (e.TryGetProperty("keys", out var keys))
        {
            string keysPath = JsonPaths.Member(path, "keys");
            ExpectArray(keys, keysPath);
            int i = 0;
            // Starts at negative infinity so that the first key passes the test whatever finite
            // time it has, including a negative one.
            float previous = float.NegativeInfinity;
            foreach (var key in keys.EnumerateArray())
            {
                string at = JsonPaths.Index(keysPath, i++);
                var f = ReadNumbers(key, at, 2, 4, "[time, value] or [time, value, inTangent, outTangent]");
                // The range 2 to 4 above also lets three numbers through, but an inTangent without
                // an outTangent is not a key, so that length is refused separately.
                if (f.Length == 3) throw Error(at, "expected [time, value] or [time, value, inTangent, outTangent], found 3 numbers");
                // In time order, so a file says exactly which keys the curve has.
                if (!(f[0] > previous)) throw Error(JsonPaths.Index(at, 0), $"key times must increase; {f[0]} does not come after {previous}");
                // The comparison is strict, so two keys at one time are a fault: with times 0, 1,
                // 1 the third key is reported.
                previous = f[0];
                curve.AddKey(f.Length == 4 ? new CurveKey(f[0], f[1], f[2], f[3]) : new CurveKey(f[0], f[1]));
            }
        }
        return curve;
    }

    /// <summary>{"colors": [[colour, time], ...], "alphas": [[alpha, time], ...], "mode": "Blend"}; missing lists keep the default keys.</summary>
    private Gradient ReadGradient(JsonElement e, string path)
    {
        CheckObject(e, path, GradientKeys);
        var gradient = new Gradient();
        // Starts from the default keys, because SetKeys wants both lists at once and the file may
        // give only one of them.
        var colors = gradient.ColorKeys.ToArray();
        var alphas = gradient.AlphaKeys.ToArray();
        if (e.TryGetProperty("colors", out var colorList))
        {
            string listPath = JsonPaths.Member(path, "colors");
            colors = ReadGradientKeys(colorList, listPath, (key, at) =>
            {
                // Has to come before key[0] and key[1]: indexing past the end of a JSON array
                // throws an exception of its own, without this file's name or path.
                ExpectPair(key, at, "[colour, time]");
                return new GradientColorKey(ReadColor(key[0], JsonPaths.Index(at, 0)), ReadTime(key[1], JsonPaths.Index(at, 1)));
            });
        }
        if (e.TryGetProperty("alphas", out var alphaList))
        {
            string listPath = JsonPaths.Member(path, "alphas");
            alphas = ReadGradientKeys(alphaList, listPath, (key, at) =>
            {
                ExpectPair(key, at, "[alpha, time]");
                return new GradientAlphaKey((float)ReadNumber(key[0], JsonPaths.Index(at, 0), float.MaxValue), ReadTime(key[1], JsonPaths.Index(at, 1)));
            });
        }
        gradient.SetKeys(colors, alphas);
        if (e.TryGetProperty("mode", out var mode))
            gradient.Mode = (GradientMode)ReadEnum(mode, typeof(GradientMode), JsonPaths.Member(path, "mode"));
        return gradient;
    }

    /// <summary>
    /// Shared by colour and alpha keys: it checks the list and its length, and the callback reads
    /// one key at the path it is handed. An empty list is a fault, whereas leaving the key out
    /// keeps the defaults.
    /// </summary>
    private T[] ReadGradientKeys<T>(JsonElement list, string path, Func<JsonElement, string, T> read)
    {
        ExpectArray(list, path);
        int count = list.GetArrayLength();
        if (count is 0 or > Gradient.MaxKeys) throw Error(path, $"a gradient needs 1 to {Gradient.MaxKeys} keys, found {count}");
        var keys = new T[count];
        int i = 0;
        foreach (var key in list.EnumerateArray())
        {
            keys[i] = read(key, JsonPaths.Index(path, i));
            i++;
        }
        return keys;
    }

    private void ExpectPair(JsonElement e, string path, string expected)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, expected, e);
        if (e.GetArrayLength() != 2) throw Error(path, $"expected {expected}, found {e.GetArrayLength()} items");
    }

    private float ReadTime(JsonElement e, string path)
    {
        double time = ReadNumber(e, path, float.MaxValue);
        // Both ends are allowed. The test is made on the double, before rounding: 1.00000001 is
        // refused although as a float it would be exactly 1.
        if (time is < 0.0 or > 1.0) throw Error(path, $"a gradient key's time must be within 0..1, found {e.GetRawText()}");
        return (float)time;
    }

    /// <summary>
    /// Accepts an empty string, unlike RequiredString, so names and tags may be blank but not null.
    /// </summary>
    private string ReadName(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Expected(path, "a string", e);

    // ---- helpers ----

    private string RequiredString(JsonElement e, string key, string path)
    {
        // A missing key is reported at the object that lacks it, and a wrong value at the value's
        // own path.
        if (!e.TryGetProperty(key, out var value)) throw Error(path, $"missing '{key}'");
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } text)
            throw Expected(JsonPaths.Member(path, key), "a non-empty string", value);
        return text;
    }

    private Type ResolveType(string name, string path) =>
        _library.Types.TryResolve(name, out var type, out var problem) ? type : throw Error(path, problem);

    /// <summary>
    /// The model's own complaint about a type is rethrown as a content fault at this path, so
    /// whoever reads it learns which place in the file brought the type in.
    /// </summary>
    private TypeModel Model(Type type, string path)
    {
        try
        {
            return TypeModel.Of(type);
        }
        catch (InvalidOperationException e)
        {
            throw new ContentException(File, path, e.Message, e);
        }
    }

    /// <summary>
    /// Turns a path written in content into the key the library loads by. The second parameter is
    /// the JSON path and serves only to place the fault.
    /// </summary>
    private string Key(string contentPath, string path) =>
        ContentLibrary.TryKey(contentPath, out var key, out var problem) ? key : throw Error(path, problem);

    private void ExpectObject(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, "an object", e);
    }

    private void ExpectArray(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", e);
    }

    /// <summary>Checks that <paramref name="e"/> is an object whose keys are among <paramref name="allowed"/> (any when null), none twice.</summary>
    private void CheckObject(JsonElement e, string path, string[]? allowed)
    {
        // Looks at this level only; nested objects are checked when they are read. Repeats must be
        // caught by walking the keys, because TryGetProperty returns a single match and would hide
        // the other one.
        ExpectObject(e, path);
        HashSet<string>? seen = null;
        foreach (var property in e.EnumerateObject())
        {
            // Created at the first key, so an empty object costs no set.
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            string at = JsonPaths.Member(path, property.Name);
            if (!seen.Add(property.Name)) throw Error(at, $"'{property.Name}' is given twice");
            if (allowed is not null && Array.IndexOf(allowed, property.Name) < 0)
                throw Error(at, $"unknown key '{property.Name}'{CloseNames.Hint(property.Name, allowed)} (expected {string.Join(", ", allowed)})");
        }
    }

    private ContentException Expected(string path, string expected, JsonElement found) =>
        Error(path, $"expected {expected}, found {JsonPaths.Describe(found)}");

    /// <summary>
    /// One block of fields waiting for FillFields. Owner is the live component or its
    /// DraftComponent, and Path is where Fields stands in the file, so faults found in the second
    /// pass still point at the right place.
    /// </summary>
    private readonly record struct PendingFields(object Owner, TypeModel Model, JsonElement Fields, string Path);
}
