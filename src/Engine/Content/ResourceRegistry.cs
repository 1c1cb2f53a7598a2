using System.Diagnostics.CodeAnalysis;

namespace Engine.Content;

/// <summary>
/// Built-in resources made in code (meshes, sprites, fonts, animation graphs), by name. Content files
/// refer to them as {"resource": "meshes/Cube"}; saving finds a resource's name by identity.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _byName = new(StringComparer.Ordinal);
    // By equality, so a resource that is a value (a font record) is found from an equal copy too.
    private readonly Dictionary<object, string> _byResource = new();

    public int Count => _byName.Count;
    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>Registers <paramref name="resource"/> as <paramref name="name"/>; a name can be registered once.</summary>
    public void Register(string name, object resource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(resource);
        if (!_byName.TryAdd(name, resource)) throw new ArgumentException($"A resource named '{name}' is already registered.", nameof(name));
        _byResource.TryAdd(resource, name);
    }

    public bool TryGet(string name, [NotNullWhen(true)] out object? resource) => _byName.TryGetValue(name, out resource);

    /// <summary>The name <paramref name="resource"/> (or an equal value) was first registered under.</summary>
    public bool TryGetName(object resource, [NotNullWhen(true)] out string? name)
    {
        ArgumentNullException.ThrowIfNull(resource);
        return _byResource.TryGetValue(resource, out name);
    }
}
