/*
 * Carries out one request in three stages: Resolve finds the file and its content key, KindOf
 * picks the loader from the JSON's top-level keys, and Run loads it, invokes the commands by
 * reflection and builds the new bytes. Run serializes the loaded content twice, before and after
 * the commands, and gives both texts with the original bytes to ContentPatch. Save is a separate
 * step that the caller takes with Run's result. The expected failures are raised as
 * AuthoringException with a message meant for the user.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using Content;
using Engine;
using Engine.Content;
using Engine.Scenes;

namespace Authoring;

/// <summary>
/// Runs editing-time commands on a content file: reads the scene or template into a world where nothing
/// becomes active, runs the commands of one component, and carries what changed back into the file's own
/// text through <see cref="ContentPatch"/> (comments and key order elsewhere stay as they were). Every
/// run starts a fresh world with a fixed seed, so the same file and commands always give the same result.
/// </summary>
public static class AuthoringSession
{
    /// <summary>The content folder inside the repository, found from the current directory upwards.</summary>
    public const string RepositoryContent = "src/Content/content";

    /// <summary>
    /// Marks a folder as a content root; its own key is refused by KindOf.
    /// </summary>
    private const string BuildList = "build.json";

    /// <summary>Runs the request and returns the file's text before and after; nothing is written.</summary>
    /// <exception cref="AuthoringException">An unknown file, object, component or command, a fault in the content, or a command that failed.</exception>
    public static AuthoringResult Run(AuthoringRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var (root, key, full) = Resolve(request);
        // These exact bytes are the base of the patch and later the yardstick for
        // AuthoringResult.Changed.
        byte[] original = File.ReadAllBytes(full);
        var kind = KindOf(original, key);

        // An explicit seed wins, zero included, since only null falls back to the number derived
        // from the key.
        var world = new World(new WorldOptions { Seed = request.Seed ?? SeedOf(key), Log = QuietLog() });
        try
        {
            GameLayers.Configure(world.Physics);
            var library = new ContentLibrary(world, root, GameContent.CreateTypes(), GameContent.CreateResources());
            // Each case below stores the writer that fits what it loaded, so the code after the
            // switch can serialize twice without knowing the kind.
            Func<string> write;
            List<SceneObject> objects;
            try
            {
                switch (kind)
                {
                    case FileKind.Scene:
                    {
                        // The scene is opened through the editing entry point, and its whole
                        // hierarchy is flattened so FindObject can search children as well as
                        // roots.
                        var scene = library.OpenSceneForEditing(key);
                        write = () => library.WriteSceneText(scene, key);
                        objects = Hierarchy(scene.Roots);
                        break;
                    }
                    case FileKind.Template:
                    {
                        // A template has a single root, wrapped in an array so that it shares the
                        // flattening used for scenes.
                        var template = library.LoadTemplate(key);
                        write = () => library.WriteTemplateText(template, key);
                        objects = Hierarchy(new[] { template });
                        break;
                    }
                    default:
                    {
                        // An asset offers no objects, so only the round trip works for it; naming
                        // an object is refused further down.
                        var asset = library.LoadAsset(key);
                        write = () => library.WriteAssetText(asset, key);
                        objects = new List<SceneObject>();
                        break;
                    }
                }
            }
            catch (ContentException e)
            {
                throw new AuthoringException($"Content error: {e.Message}", e);
            }

            // Must be taken before any command runs. Comparing it with the later text separates
            // what the commands did from mere differences between the writer's layout and the
            // file's own.
            string before = Write(write);
            if (request.Object is { } objectName)
            {
                if (kind == FileKind.Asset) throw new AuthoringException($"{key}.json is a settings asset: it has no objects to run commands on.");
                var target = FindObject(library, objects, objectName, key);
                var component = FindComponent(target, request.Component, key);
                var commands = request.Commands ?? Array.Empty<string>();
                if (commands.Count == 0) throw new AuthoringException($"Name a command of {component.GetType().Name} to run ({CommandList(component.GetType())}).");
                var methods = new List<MethodInfo>();
                // Every name is looked up before the first command is invoked, so a misspelt third
                // command ends the run before the first has acted.
                foreach (var name in commands) methods.Add(FindCommand(component.GetType(), name));
                // Commands share one component and one world, so each starts from the state its
                // predecessor left; a failure stops the rest and no result is returned.
                foreach (var method in methods) Invoke(component, method);
            }
            string after = Write(write);
            return new AuthoringResult(key, full, original, ContentPatch.Apply(original, before, after));
        }
        finally
        {
            // Runs on failure too, so a world is shut down even when loading or a command throws.
            world.Quit();
        }
    }

    /// <summary>Writes the updated text when it differs, through a temporary file so a failure never leaves half a file.</summary>
    public static bool Save(AuthoringResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // Equal bytes leave the file untouched, which also keeps its modification time.
        if (!result.Changed) return false;
        // The temporary file lies beside the target, so the move stays within one folder, and the
        // GUID keeps simultaneous saves from sharing a name.
        string temp = $"{result.FullPath}.{Guid.NewGuid():N}.tmp";
        try
        {
            File.WriteAllBytes(temp, result.Updated);
            File.Move(temp, result.FullPath, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone; this cleans up only when the
            // write or the move threw.
            if (File.Exists(temp)) File.Delete(temp);
        }
        return true;
    }

    /// <summary>The content folder above <paramref name="directory"/> (the nearest one with a build list), or the repository's from there.</summary>
    public static string? FindContentRoot(string directory)
    {
        // At each level the folder itself is tried before the repository path below it. Starting
        // in src/Content/content/scenes, the parent matches directly; starting in tools/Authoring,
        // the match comes at the repository root through the candidate.
        for (var dir = new DirectoryInfo(directory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, BuildList))) return dir.FullName;
            string candidate = Path.Combine(dir.FullName, RepositoryContent);
            if (File.Exists(Path.Combine(candidate, BuildList))) return candidate;
        }
        return null;
    }

    private enum FileKind
    {
        Scene,
        Template,
        Asset,
    }

    /// <summary>
    /// Accepts an existing file first and a content path second. Both ways return a key with
    /// forward slashes and no extension, such as "scenes/Level_Meadow", which the loaders, the seed
    /// and the messages use.
    /// </summary>
    private static (string Root, string Key, string Full) Resolve(AuthoringRequest request)
    {
        string given = request.File;
        if (string.IsNullOrWhiteSpace(given)) throw new AuthoringException("Name a scene or template.");
        string? root = request.ContentRoot is { } r ? Path.GetFullPath(r) : null;
        // Relative names are tested against the current directory, as given and then with ".json"
        // added. A hit here takes precedence over the same name inside the content folder.
        string? full = File.Exists(given) ? Path.GetFullPath(given)
            : File.Exists(given + ".json") ? Path.GetFullPath(given + ".json") : null;
        if (full is not null)
        {
            root ??= FindContentRoot(Path.GetDirectoryName(full)!);
            if (root is null) throw new AuthoringException($"{given} is not inside a content folder (no {BuildList} in a folder above it).");
            string relative = Path.GetRelativePath(root, full);
            // A relative path that begins with ".." leaves the root, and one that is still rooted
            // lies on another drive; neither can form a content key.
            if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
                throw new AuthoringException($"{given} is outside the content folder {root}.");
            string key = relative.Replace('\\', '/');
            if (!key.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) throw new AuthoringException($"{given} is not a content file (.json).");
            // Drops the five characters of ".json".
            return (root, key[..^5], full);
        }
        root ??= FindContentRoot(Environment.CurrentDirectory);
        if (root is null) throw new AuthoringException($"No scene or template '{given}', and no content folder above {Environment.CurrentDirectory} to look in.");
        string path = given.Replace('\\', '/');
        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) path = path[..^5];
        // Refuses rooted paths, drive letters and empty or dotted segments, so the joined name
        // cannot climb out of the root: "scenes/../other" fails on its middle segment.
        if (path.Length == 0 || path.StartsWith('/') || path.Contains(':') || path.Split('/').Any(s => s is "" or "." or ".."))
            throw new AuthoringException($"'{given}' is neither a file nor a content path (like \"scenes/Level_Meadow\").");
        string inRoot = Path.Combine(root, path + ".json");
        if (!File.Exists(inRoot)) throw new AuthoringException($"No scene or template '{given}' (looked for {inRoot}).");
        return (root, path, inRoot);
    }

    /// <summary>
    /// Decides by the first key present, in the order tested: a file with both "objects" and "type"
    /// counts as a scene. Comments and trailing commas are accepted.
    /// </summary>
    private static FileKind KindOf(byte[] text, string key)
    {
        // Only the build list at the root has this key; "scenes/build" passes.
        if (key == "build") throw new AuthoringException($"{BuildList} is the build list, not a scene or template.");
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var top = document.RootElement;
            if (top.ValueKind == JsonValueKind.Object)
            {
                if (top.TryGetProperty("objects", out _)) return FileKind.Scene;
                if (top.TryGetProperty("root", out _)) return FileKind.Template;
                if (top.TryGetProperty("type", out _)) return FileKind.Asset;
            }
        }
        catch (JsonException e)
        {
            throw new AuthoringException($"{key}.json is not valid JSON: {e.Message}", e);
        }
        throw new AuthoringException($"{key}.json is neither a scene (\"objects\") nor a template (\"root\") nor a settings asset (\"type\").");
    }

    /// <summary>
    /// Translates a ContentException into the AuthoringException that the command line reports with
    /// exit code 1.
    /// </summary>
    private static string Write(Func<string> write)
    {
        try
        {
            return write();
        }
        catch (ContentException e)
        {
            throw new AuthoringException($"Cannot write the file back: {e.Message}", e);
        }
    }

    /// <summary>
    /// Lists each parent before its children, depth first: root A with child B, followed by root C,
    /// gives A, B, C. FindObject's first match follows this order.
    /// </summary>
    private static List<SceneObject> Hierarchy(IReadOnlyList<SceneObject> roots)
    {
        var all = new List<SceneObject>();
        foreach (var root in roots) Add(root);
        return all;

        void Add(SceneObject obj)
        {
            all.Add(obj);
            foreach (var child in obj.Transform.Children) Add(child.SceneObject);
        }
    }

    private static SceneObject FindObject(ContentLibrary library, List<SceneObject> objects, string name, string key)
    {
        // Ids are tried across the whole file before names, so a text that is both an id and a
        // path selects the object with that id.
        foreach (var obj in objects)
        {
            if (library.TryGetContentId(obj, out var id) && id == name) return obj;
        }
        // A path of names from a root down; each step takes the first child of that name.
        string[] steps = name.Split('/');
        SceneObject? found = null;
        foreach (var obj in objects)
        {
            if (obj.Transform.Parent is null && obj.Name == steps[0])
            {
                found = obj;
                break;
            }
        }
        // A step without a match sets found to null and ends the walk; it does not go back to try
        // a later sibling of the same name. A single name without a slash skips this loop and can
        // only mean a root.
        for (int i = 1; i < steps.Length && found is not null; i++)
        {
            SceneObject? next = null;
            foreach (var child in found.Transform.Children)
            {
                if (child.SceneObject.Name == steps[i])
                {
                    next = child.SceneObject;
                    break;
                }
            }
            found = next;
        }
        if (found is not null) return found;
        var ids = new List<string>();
        foreach (var obj in objects)
        {
            if (library.TryGetContentId(obj, out var id)) ids.Add(id);
        }
        // Lists at most 20 ids; with 25, the first 20 appear, followed by an ellipsis.
        string hint = ids.Count > 0 ? $" (ids in the file: {string.Join(", ", ids.Take(20))}{(ids.Count > 20 ? ", ..." : "")})" : "";
        throw new AuthoringException($"No object with the id or path '{name}' in {key}.json{hint}.");
    }

    /// <summary>
    /// Takes the first component whose short or full type name matches exactly. With a null name
    /// nothing matches, and the loop just collects the names for the message.
    /// </summary>
    private static Component FindComponent(SceneObject obj, string? typeName, string key)
    {
        var names = new List<string>();
        foreach (var component in obj.Components)
        {
            var type = component.GetType();
            if (typeName is not null && (type.Name == typeName || type.FullName == typeName)) return component;
            names.Add(type.Name);
        }
        string has = names.Count > 0 ? $"it has {string.Join(", ", names)}" : "it has no components";
        throw new AuthoringException(typeName is null
            ? $"Name a component of '{obj.Name}' in {key}.json ({has})."
            : $"'{obj.Name}' in {key}.json has no component {typeName} ({has}).");
    }

    private static MethodInfo FindCommand(Type type, string name)
    {
        // Empty parameter types select the parameterless overload, so overloads with parameters
        // cause no ambiguity. The attribute check then keeps ordinary public methods from being
        // run by name.
        var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (method is not null && method.IsDefined(typeof(EditingCommandAttribute), inherit: true)) return method;
        string reason = method is null ? $"{type.Name} has no editing-time command {name}" : $"{type.Name}.{name} is not an editing-time command";
        throw new AuthoringException($"{reason} ({CommandList(type)}).");
    }

    /// <summary>
    /// Applies the same conditions as FindCommand, so the names offered in error messages are ones
    /// it accepts.
    /// </summary>
    private static string CommandList(Type type)
    {
        var names = new List<string>();
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.GetParameters().Length == 0 && method.IsDefined(typeof(EditingCommandAttribute), inherit: true)) names.Add(method.Name);
        }
        return names.Count > 0 ? "its commands: " + string.Join(", ", names) : "it has no editing-time commands";
    }

    private static void Invoke(Component component, MethodInfo method)
    {
        try
        {
            method.Invoke(component, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            // Reflection wraps whatever the command threw; the inner exception is unwrapped so the
            // user reads the command's own message.
            throw new AuthoringException($"{component.GetType().Name}.{method.Name} failed on '{component.SceneObject.Name}': {inner.Message}", inner);
        }
    }

    /// <summary>A seed of the content path, so each file has its own numbers and the same file always the same ones.</summary>
    private static int SeedOf(string key)
    {
        // 32-bit FNV-1a over the UTF-8 bytes, relying on uint multiplication wrapping around.
        // string.GetHashCode would not do, because .NET varies it between processes. The mask
        // clears the top bit, so the seed is never negative.
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(key)) hash = (hash ^ b) * 16777619;
        return (int)(hash & 0x7FFFFFFF);
    }

    private static Log QuietLog()
    {
        var log = new Log();
        // The sink gets a discarding writer and the error stream, which keeps log lines out of
        // standard output, where the diff is printed.
        log.AddSink(new ConsoleLogSink(TextWriter.Null, Console.Error));
        return log;
    }
}
