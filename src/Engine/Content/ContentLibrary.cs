using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// The content files under one root folder, for one world. Paths are relative to the root and have
/// no extension ("scenes/Main", "templates/Enemy_Walker", "settings/EnemiesSettings"); files are JSON
/// with comments and trailing commas allowed. Templates and assets are loaded once and cached;
/// scenes are read each time they are built. Saving writes the same formats back.
/// <para>A fault in a file is a <see cref="ContentException"/> naming the file and the JSON path.</para>
/// </summary>
public sealed class ContentLibrary
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, string> _templatePaths = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<object, string> _ids = new();
    private readonly ConditionalWeakTable<SceneObject, TemplateInstance> _instances = new();

    public ContentLibrary(World world, string rootFolder, TypeRegistry types, ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(resources);
        World = world;
        RootFolder = Path.GetFullPath(rootFolder);
        Types = types;
        Resources = resources;
    }

    public World World { get; }
    public string RootFolder { get; }
    public TypeRegistry Types { get; }
    public ResourceRegistry Resources { get; }

    /// <summary>The file a content path names: "scenes/Main" → "&lt;root&gt;/scenes/Main.json".</summary>
    public string FullPath(string path) => FileOf(KeyOf(path));

    /// <summary>The template a file describes, loaded on first use. Templates live outside every scene, inactive.</summary>
    public SceneObject LoadTemplate(string path) => LoadTemplateForInstance(KeyOf(path), null, null);

    /// <summary>The content path <paramref name="template"/> was loaded from (or saved to).</summary>
    public bool TryGetTemplatePath(SceneObject template, [NotNullWhen(true)] out string? path)
    {
        ArgumentNullException.ThrowIfNull(template);
        return _templatePaths.TryGetValue(template, out path);
    }

    /// <summary>The asset a settings file describes, loaded on first use and shared from then on.</summary>
    public Asset LoadAsset(string path) => LoadAssetCore(KeyOf(path), null, null);

    public T LoadAsset<T>(string path) where T : Asset
    {
        var key = KeyOf(path);
        var asset = LoadAssetCore(key, null, null);
        return asset as T ?? throw new ContentException(key + ".json", "$.type", $"expected a {typeof(T).Name}, found a {asset.GetType().Name}");
    }

    /// <summary>
    /// Creates the objects of a scene file in <paramref name="scene"/>, which must not be live yet (a scene
    /// being loaded): nothing activates until the scene does. On a fault the objects made so far are removed.
    /// </summary>
    public void BuildScene(string path, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.World != World) throw new ArgumentException("The scene belongs to another world.", nameof(scene));
        if (scene.IsLive) throw new InvalidOperationException($"Scene '{scene.Name}' is already live; content builds scenes only while they load.");
        var key = KeyOf(path);
        using var document = Open(key, null, null);
        var reader = new ContentReader(this, key + ".json");
        int before = scene.Roots.Count;
        try
        {
            reader.ReadScene(document.RootElement, scene);
            reader.FillFields();
            reader.ValidateComponents();
        }
        catch
        {
            for (int i = scene.Roots.Count - 1; i >= before; i--) World.Hierarchy.DestroyNow(scene.Roots[i]);
            throw;
        }
    }

    /// <summary>
    /// Finds the fault <see cref="BuildScene"/> would meet in a scene file, without making its objects: the
    /// file is read and every type, field, value, id, resource, template and asset it names is resolved
    /// (templates and assets are loaded, as building would). Throws the same <see cref="ContentException"/>.
    /// </summary>
    public void CheckScene(string path)
    {
        var key = KeyOf(path);
        using var document = Open(key, null, null);
        new ContentReader(this, key + ".json", checkOnly: true).CheckScene(document.RootElement);
    }

    /// <summary>Checks the scene file of every build-list entry this library builds, in order; the first fault is thrown.</summary>
    public void CheckBuildList(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var list = scenes.BuildList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is ContentSceneSource source && source.Library == this) CheckScene(source.ContentPath);
        }
    }

    /// <summary>A build-list entry whose scene comes from the file at <paramref name="path"/>.</summary>
    public ContentSceneSource CreateSceneSource(string name, string path) => new(name, KeyOf(path), this);

    /// <summary>
    /// Reads <c>{ "scenes": [ { "name": "Preloader", "path": "scenes/Preloader" }, ... ] }</c> and adds each
    /// scene to the build list in order. The whole list is checked (names, files) before anything is added.
    /// </summary>
    public void LoadBuildList(string path, SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var key = KeyOf(path);
        using var document = Open(key, null, null);
        var file = key + ".json";
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$", $"expected an object, found {JsonPaths.Describe(root)}");
        var sources = new List<ContentSceneSource>();
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name != "scenes") throw new ContentException(file, JsonPaths.Member("$", property.Name), $"unknown key '{property.Name}' (expected scenes)");
        }
        if (root.TryGetProperty("scenes", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new ContentException(file, "$.scenes", $"expected an array, found {JsonPaths.Describe(list)}");
            var names = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var entry in list.EnumerateArray())
            {
                string at = JsonPaths.Index("$.scenes", i++);
                if (entry.ValueKind != JsonValueKind.Object) throw new ContentException(file, at, $"expected an object, found {JsonPaths.Describe(entry)}");
                foreach (var property in entry.EnumerateObject())
                {
                    if (property.Name is not ("name" or "path"))
                        throw new ContentException(file, JsonPaths.Member(at, property.Name), $"unknown key '{property.Name}' (expected name, path)");
                }
                string name = EntryString(entry, "name", at, file);
                string scenePath = EntryString(entry, "path", at, file);
                if (!names.Add(name) || scenes.IndexOf(name) >= 0)
                    throw new ContentException(file, at + ".name", $"the build list already has a scene named '{name}'");
                if (!TryKey(scenePath, out var sceneKey, out var problem)) throw new ContentException(file, at + ".path", problem);
                if (!File.Exists(FileOf(sceneKey))) throw new ContentException(file, at + ".path", $"no content file '{sceneKey}.json'");
                sources.Add(new ContentSceneSource(name, sceneKey, this));
            }
        }
        foreach (var source in sources) scenes.AddToBuildList(source);
    }

    /// <summary>
    /// Builds a scene file for editing-time tools into a scene that never goes live: no component becomes
    /// active, so the objects stay exactly as the file describes them. Templates of this library cloned into
    /// it with <see cref="World.Instantiate(SceneObject, Transform?)"/> are not injected and are written
    /// back as template instances.
    /// </summary>
    public Scene OpenSceneForEditing(string path)
    {
        var key = KeyOf(path);
        var scene = new Scene(World, key, -1) { EditingLibrary = this };
        BuildScene(key, scene);
        return scene;
    }

    /// <summary>The text <see cref="SaveScene"/> would write for <paramref name="scene"/>, without writing it.</summary>
    public string WriteSceneText(Scene scene, string path)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var key = KeyOf(path);
        return ContentWriter.WriteScene(this, key + ".json", scene);
    }

    /// <summary>The text <see cref="SaveTemplate"/> would write for <paramref name="root"/>, without writing it.</summary>
    public string WriteTemplateText(SceneObject root, string path)
    {
        ArgumentNullException.ThrowIfNull(root);
        var key = KeyOf(path);
        return ContentWriter.WriteTemplate(this, key + ".json", root);
    }

    /// <summary>The text <see cref="SaveAsset"/> would write for <paramref name="asset"/>, without writing it.</summary>
    public string WriteAssetText(Asset asset, string path)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = KeyOf(path);
        return ContentWriter.WriteAsset(this, key + ".json", asset);
    }

    /// <summary>The id an object or component goes by in the file it was read from (or last written to).</summary>
    public bool TryGetContentId(object item, [NotNullWhen(true)] out string? id)
    {
        ArgumentNullException.ThrowIfNull(item);
        return _ids.TryGetValue(item, out id);
    }

    /// <summary>Writes the objects of <paramref name="scene"/> as a scene file.</summary>
    public void SaveScene(Scene scene, string path)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var key = KeyOf(path);
        WriteFile(key, ContentWriter.WriteScene(this, key + ".json", scene));
    }

    /// <summary>
    /// Writes <paramref name="root"/> and its hierarchy as a template file. A template outside every scene
    /// that the library did not know yet becomes the cached template of <paramref name="path"/>.
    /// </summary>
    public void SaveTemplate(SceneObject root, string path)
    {
        ArgumentNullException.ThrowIfNull(root);
        var key = KeyOf(path);
        WriteFile(key, ContentWriter.WriteTemplate(this, key + ".json", root));
        if (root.Scene is null && !_templatePaths.ContainsKey(root) && !_templates.ContainsKey(key))
        {
            _templates[key] = root;
            _templatePaths[root] = key;
        }
    }

    /// <summary>Writes <paramref name="asset"/> as a settings file. An asset made in code takes <paramref name="path"/> as its content path.</summary>
    public void SaveAsset(Asset asset, string path)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = KeyOf(path);
        bool adopted = asset.ContentPath is null;
        if (adopted) asset.ContentPath = key;
        try
        {
            WriteFile(key, ContentWriter.WriteAsset(this, key + ".json", asset));
        }
        catch
        {
            if (adopted) asset.ContentPath = null;
            throw;
        }
        if (adopted) _assets.TryAdd(key, asset);
    }

    // ---- for the reader and writer ----

    internal SceneObject LoadTemplateCore(string key, ContentReader? from, string? fromPath)
    {
        if (_templates.TryGetValue(key, out var cached)) return cached;
        if (_building.Contains(key))
            throw Fault(from, fromPath, key, $"cannot place an instance of {key} here: a template cannot contain itself, directly or through other templates");
        using var document = Open(key, from, fromPath);
        var reader = new ContentReader(this, key + ".json");
        _building.Add(key);
        try
        {
            var root = reader.ReadTemplate(document.RootElement);
            // Cached before its fields are read, so fields may refer to the template itself.
            _templates[key] = root;
            _templatePaths[root] = key;
            reader.FillFields();
            reader.ValidateComponents();
            return root;
        }
        catch
        {
            if (reader.Root is { } root)
            {
                if (_templates.TryGetValue(key, out var entry) && entry == root) _templates.Remove(key);
                _templatePaths.Remove(root);
                if (root.IsAlive) World.Hierarchy.DestroyNow(root);
            }
            throw;
        }
        finally
        {
            _building.Remove(key);
        }
    }

    /// <summary>A fully built template, for cloning: one whose fields are still being read is refused.</summary>
    internal SceneObject LoadTemplateForInstance(string key, ContentReader? from, string? fromPath)
    {
        var root = LoadTemplateCore(key, from, fromPath);
        if (_building.Contains(key))
            throw Fault(from, fromPath, key, $"cannot place an instance of {key} here: it is still being built (a template cannot contain itself)");
        return root;
    }

    internal Asset LoadAssetCore(string key, ContentReader? from, string? fromPath)
    {
        if (_assets.TryGetValue(key, out var cached)) return cached;
        using var document = Open(key, from, fromPath);
        var reader = new ContentReader(this, key + ".json");
        var asset = reader.ReadAssetHeader(document.RootElement);
        asset.ContentPath = key;
        if (asset.Name.Length == 0) asset.Name = key[(key.LastIndexOf('/') + 1)..];
        // Cached before its fields are read, so assets may refer to each other in a cycle.
        _assets[key] = asset;
        try
        {
            reader.ReadAssetFields(document.RootElement, asset);
            reader.ValidateAsset(asset);
        }
        catch
        {
            _assets.Remove(key);
            throw;
        }
        return asset;
    }

    internal void NoteId(object item, string id) => _ids.AddOrUpdate(item, id);

    internal bool TryGetId(object item, [NotNullWhen(true)] out string? id) => _ids.TryGetValue(item, out id);

    internal void NoteInstance(SceneObject clone, string key, SceneObject template) =>
        _instances.AddOrUpdate(clone, new TemplateInstance(key, template));

    /// <summary>A clone of one of this library's templates made into a scene opened for editing.</summary>
    internal void NoteMadeInstance(SceneObject clone, SceneObject template)
    {
        if (_templatePaths.TryGetValue(template, out var key)) NoteInstance(clone, key, template);
    }

    /// <summary>The template an object was placed from by a content file, if it still is that template's current version.</summary>
    internal bool TryGetInstance(SceneObject obj, [NotNullWhen(true)] out TemplateInstance? instance)
    {
        if (_instances.TryGetValue(obj, out instance) && instance.Template.IsAlive
            && _templates.TryGetValue(instance.Path, out var current) && current == instance.Template)
            return true;
        instance = null;
        return false;
    }

    /// <summary>Turns a content path into the library's key: forward slashes, no extension, nothing above the root.</summary>
    internal static bool TryKey(string path, [NotNullWhen(true)] out string? key, [NotNullWhen(false)] out string? problem)
    {
        key = null;
        problem = null;
        string p = (path ?? "").Trim().Replace('\\', '/');
        if (p.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) p = p[..^5];
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        if (p.Length == 0 || p.StartsWith('/') || p.Contains(':') || p.EndsWith('/'))
        {
            problem = $"'{path}' is not a content path (like \"scenes/Main\")";
            return false;
        }
        foreach (var segment in p.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                problem = $"'{path}' is not a content path (like \"scenes/Main\")";
                return false;
            }
        }
        key = p;
        return true;
    }

    private static string KeyOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return TryKey(path, out var key, out var problem) ? key : throw new ArgumentException(problem, nameof(path));
    }

    private string FileOf(string key) => Path.Combine(RootFolder, key + ".json");

    private JsonDocument Open(string key, ContentReader? from, string? fromPath)
    {
        string file = key + ".json";
        string full = FileOf(key);
        if (!File.Exists(full))
        {
            throw from is not null
                ? from.Error(fromPath!, $"no content file '{file}'")
                : new ContentException(file, JsonPaths.Root, $"no such file (looked for {full})");
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (IOException e)
        {
            throw new ContentException(file, JsonPaths.Root, $"could not read the file: {e.Message}", e);
        }
        var memory = new ReadOnlyMemory<byte>(bytes);
        if (memory.Span.StartsWith(Encoding.UTF8.Preamble)) memory = memory[Encoding.UTF8.Preamble.Length..];
        try
        {
            return JsonDocument.Parse(memory, ReadOptions);
        }
        catch (JsonException e)
        {
            string message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            string at = JsonPaths.OfFault(memory.Span, new JsonReaderOptions
            {
                CommentHandling = ReadOptions.CommentHandling,
                AllowTrailingCommas = ReadOptions.AllowTrailingCommas,
            });
            throw new ContentException(file, at, (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1,
                $"not valid JSON: {message}", e);
        }
    }

    private static ContentException Fault(ContentReader? from, string? fromPath, string key, string problem) =>
        from is not null ? from.Error(fromPath!, problem) : new ContentException(key + ".json", JsonPaths.Root, problem);

    private static string EntryString(JsonElement entry, string key, string path, string file)
    {
        if (!entry.TryGetProperty(key, out var value)) throw new ContentException(file, path, $"missing '{key}'");
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } text)
            throw new ContentException(file, JsonPaths.Member(path, key), $"expected a non-empty string, found {JsonPaths.Describe(value)}");
        return text;
    }

    /// <summary>Writes through a temporary file and a rename, so a failed save never leaves half a file.</summary>
    private void WriteFile(string key, string text)
    {
        string full = FileOf(key);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            File.WriteAllText(temp, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
