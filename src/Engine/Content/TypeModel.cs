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
    private const BindingFlags DeclaredProperties = DeclaredFields;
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

        var carried = new List<(FieldInfo Field, string Exact, string Name)>();
        foreach (var declaring in Chain(type))
        {
            var declared = declaring.GetFields(DeclaredFields);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                if (!Carries(Kind, field)) continue;
                string exact = ExactName(field);
                carried.Add((field, exact, ContentName(exact)));
            }
        }

        // "_speed" reads as "speed" in files, unless that would clash with another field's name.
        var taken = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (_, exact, name) in carried)
        {
            taken[name] = taken.GetValueOrDefault(name) + 1;
            if (exact != name) taken[exact] = taken.GetValueOrDefault(exact) + 1;
        }
        var fields = new List<AuthoredField>();
        foreach (var (field, exact, canonical) in carried)
        {
            string name = taken[canonical] > 1 ? exact : canonical;
            var shape = TypeShape.Of(field.FieldType);
            if (shape.Kind == ValueKind.Unsupported)
            {
                throw new InvalidOperationException(
                    $"{type.Name}.{name} has the type {TypeNames.Of(field.FieldType)}, which content cannot hold; use a list or an array.");
            }
            var authored = new AuthoredField(field, name, shape);
            if (!_byName.TryAdd(name, authored))
                throw new InvalidOperationException($"{type.Name} carries two fields named '{name}'.");
            fields.Add(authored);
        }
        // The field's own name ("_speed") is accepted too, wherever it names nothing else.
        foreach (var f in fields)
        {
            string exact = ExactName(f.Field);
            if (exact != f.Name) _byName.TryAdd(exact, f);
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

    /// <summary>"unknown field 'Sped' on Mover (did you mean Speed?)": what loading and setting by name both say.</summary>
    public string UnknownField(string name) =>
        $"unknown field '{name}' on {Type.Name}{CloseNames.Hint(name, Fields.Select(static f => f.Name))}";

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
        if (kind == ModelKind.Component) return authored;
        if (authored || field.IsPublic) return true;
        return kind == ModelKind.Record && IsPublicAutoProperty(field);
    }

    /// <summary>
    /// Records also carry their public auto-properties: every one on a struct (so positional record
    /// structs such as FloatRange work), those with a setter or init on a class.
    /// </summary>
    private static bool IsPublicAutoProperty(FieldInfo field)
    {
        if (BackedProperty(field.Name) is not { } name || field.DeclaringType is not { } declaring) return false;
        var property = declaring.GetProperty(name, DeclaredProperties);
        if (property?.GetMethod is not { IsPublic: true }) return false;
        return declaring.IsValueType || property.SetMethod is not null;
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
    private static string ExactName(FieldInfo field) => BackedProperty(field.Name) ?? field.Name;

    /// <summary>
    /// The name files use: private "_fieldOfView" and "m_levelState" read as "fieldOfView" and "levelState";
    /// public "SpawnDistance" and plain "speed" stay as they are.
    /// </summary>
    private static string ContentName(string exact)
    {
        if (exact.Length > 1 && exact[0] == '_' && IsNameStart(exact[1])) return exact[1..];
        if (exact.Length > 2 && exact[0] == 'm' && exact[1] == '_' && IsNameStart(exact[2])) return exact[2..];
        return exact;

        static bool IsNameStart(char c) => char.IsLetter(c);
    }

    /// <summary>"Speed" for "&lt;Speed&gt;k__BackingField", null for any other field name.</summary>
    internal static string? BackedProperty(string fieldName)
    {
        if (fieldName.Length > 2 && fieldName[0] == '<')
        {
            int end = fieldName.IndexOf('>');
            if (end > 1 && fieldName.AsSpan(end).StartsWith(">k__BackingField")) return fieldName.Substring(1, end - 1);
        }
        return null;
    }
}
