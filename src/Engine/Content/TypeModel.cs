using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// The fields of a component, asset or record type that cloning, loading and saving carry, in
/// declaration order with base classes first. Built once per type.
/// </summary>
internal sealed class TypeModel
{
    private const BindingFlags DeclaredFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, TypeModel> Cache = new();

    private readonly Dictionary<string, AuthoredField> _byName = new(StringComparer.Ordinal);
    private int _needsDeepCopy; // 0 unknown, 1 yes, 2 no

    private TypeModel(Type type)
    {
        Type = type;
        Kind = typeof(Component).IsAssignableFrom(type) ? ModelKind.Component
            : typeof(Asset).IsAssignableFrom(type) ? ModelKind.Asset
            : ModelKind.Record;
        HasEnabled = typeof(Behaviour).IsAssignableFrom(type);

        var fields = new List<AuthoredField>();
        foreach (var declaring in Chain(type))
        {
            var declared = declaring.GetFields(DeclaredFields);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                if (!Carries(Kind, field)) continue;
                string name = ContentName(field);
                var shape = TypeShape.Of(field.FieldType);
                if (shape.Kind == ValueKind.Unsupported)
                {
                    throw new InvalidOperationException(
                        $"{type.Name}.{name} has the type {TypeNames.Of(field.FieldType)}, which content cannot hold; use a list or an array.");
                }
                if (!_byName.TryAdd(name, new AuthoredField(field, name, shape)))
                    throw new InvalidOperationException($"{type.Name} carries two fields named '{name}'.");
                fields.Add(_byName[name]);
            }
        }
        Fields = fields.ToArray();
    }

    public Type Type { get; }
    public ModelKind Kind { get; }
    public IReadOnlyList<AuthoredField> Fields { get; }

    /// <summary>Behaviours carry their enabled switch beside their fields.</summary>
    public bool HasEnabled { get; }

    /// <summary>False for a struct whose fields are all plain values, so a copy is the value itself.</summary>
    public bool NeedsDeepCopy
    {
        get
        {
            if (_needsDeepCopy == 0)
            {
                bool deep = !Type.IsValueType;
                foreach (var f in Fields)
                {
                    if (!f.Shape.IsPlain) deep = true;
                }
                _needsDeepCopy = deep ? 1 : 2;
            }
            return _needsDeepCopy == 1;
        }
    }

    /// <summary>The model of <paramref name="type"/>; throws <see cref="InvalidOperationException"/> for a field content cannot hold.</summary>
    public static TypeModel Of(Type type) => Cache.TryGetValue(type, out var model) ? model : Cache.GetOrAdd(type, new TypeModel(type));

    public AuthoredField? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A new instance with its constructor defaults (boxed, for structs).</summary>
    public object CreateInstance() =>
        (Type.IsValueType ? Activator.CreateInstance(Type) : Activator.CreateInstance(Type, nonPublic: true))
        ?? throw new InvalidOperationException($"Could not create {Type.Name}.");

    /// <summary>Whether a plain type has any field a record model would carry.</summary>
    internal static bool HasRecordFields(Type type)
    {
        foreach (var declaring in Chain(type))
        {
            foreach (var field in declaring.GetFields(DeclaredFields))
                if (Carries(ModelKind.Record, field)) return true;
        }
        return false;
    }

    private static bool Carries(ModelKind kind, FieldInfo field)
    {
        bool authored = field.IsDefined(typeof(AuthoredAttribute), inherit: false);
        return kind == ModelKind.Component ? authored : authored || field.IsPublic;
    }

    /// <summary>The type and its bases, base first, without the roots every type shares.</summary>
    private static List<Type> Chain(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        return chain;
    }

    /// <summary>"&lt;Speed&gt;k__BackingField" reads as "Speed", so a property marked with [field: Authored] keeps its name in files.</summary>
    private static string ContentName(FieldInfo field)
    {
        string name = field.Name;
        if (name.Length > 2 && name[0] == '<')
        {
            int end = name.IndexOf('>');
            if (end > 1) return name.Substring(1, end - 1);
        }
        return name;
    }
}
