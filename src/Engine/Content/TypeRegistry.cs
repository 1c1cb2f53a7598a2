using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// The types content files may name: components and assets. A file names a type by its
/// simple name ("EnemyMover", whether the type is in the global namespace or in one of the
/// framework's) or by its full name; a simple name two registered types share must be given in full.
/// The engine's own types are registered from the start.
/// </summary>
public sealed class TypeRegistry
{
    private readonly HashSet<Type> _types = new();
    private readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    public TypeRegistry() => Register(typeof(World).Assembly);

    public IReadOnlyCollection<Type> Types => _types;

    /// <summary>Registers the concrete component and asset types of <paramref name="assembly"/>.</summary>
    public void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var type in types)
        {
            if (type is not null && IsContentType(type)) Add(type);
        }
    }

    /// <summary>Registers one type, whatever it is.</summary>
    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters) throw new ArgumentException($"'{type}' is an open generic type.", nameof(type));
        Add(type);
    }

    /// <summary>The type a file names; throws <see cref="ArgumentException"/> for an unknown or ambiguous name.</summary>
    public Type Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return TryResolve(name, out var type, out var problem) ? type : throw new ArgumentException(problem, nameof(name));
    }

    public bool TryResolve(string name, [NotNullWhen(true)] out Type? type) => TryResolve(name, out type, out _);

    /// <summary>Like <see cref="Resolve"/>, with the reason for a failure ("unknown type 'Mover' (did you mean ...)").</summary>
    public bool TryResolve(string name, [NotNullWhen(true)] out Type? type, [NotNullWhen(false)] out string? problem)
    {
        problem = null;
        if (_byFullName.TryGetValue(name, out type)) return true;
        if (_bySimpleName.TryGetValue(name, out var candidates))
        {
            if (candidates.Count == 1)
            {
                type = candidates[0];
                return true;
            }
            var names = candidates.Select(static t => t.FullName ?? t.Name).OrderBy(static n => n, StringComparer.Ordinal);
            problem = $"the type name '{name}' is ambiguous; give one of {string.Join(", ", names)}";
            return false;
        }
        type = null;
        problem = $"unknown type '{name}'{CloseNames.Hint(name, _bySimpleName.Keys)}";
        return false;
    }

    /// <summary>The shortest name that resolves back to <paramref name="type"/>, or null when it is not registered.</summary>
    public string? NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_types.Contains(type)) return null;
        return _bySimpleName.TryGetValue(type.Name, out var candidates) && candidates.Count == 1 ? type.Name : FullName(type);
    }

    private void Add(Type type)
    {
        if (!_types.Add(type)) return;
        if (!_bySimpleName.TryGetValue(type.Name, out var list)) _bySimpleName[type.Name] = list = new List<Type>(1);
        list.Add(type);
        var full = FullName(type);
        _byFullName[full] = type;
        // Nested types also answer to the dotted form a reader would write.
        if (full.Contains('+')) _byFullName[full.Replace('+', '.')] = type;
    }

    private static string FullName(Type type) => type.FullName ?? type.Name;

    private static bool IsContentType(Type type)
    {
        if (type.ContainsGenericParameters || type.Name.Contains('<') || type.IsAbstract) return false;
        // Records are never named in files (a field's declared type says what they are), so only the
        // types a file can name are registered: fewer simple names, fewer clashes.
        return typeof(Component).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type);
    }
}
