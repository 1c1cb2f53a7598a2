using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// How cloning makes and fills an instance of one type, built once per type: a constructor call and
/// one method that copies every carried field in model order. Where the runtime compiles code, that
/// method is generated: plain fields (numbers, vectors, strings, assets) are copied directly, without
/// boxing, and only the others go through <see cref="ObjectCloner.Copier.Copy"/>. Elsewhere the same
/// steps run through reflection.
/// </summary>
internal sealed class ObjectClonerPlan
{
    /// <summary>Copies the carried fields of <c>source</c> into <c>copy</c> (the same box for a struct).</summary>
    public delegate void FieldCopy(object source, object copy, ObjectCloner.Copier copier);

    private static readonly ConcurrentDictionary<Type, ObjectClonerPlan> Cache = new();
    private static readonly ConcurrentDictionary<Type, ObjectClonerPlan> ReflectedCache = new();
    private static readonly MethodInfo CopyMethod = typeof(ObjectCloner.Copier).GetMethod(nameof(ObjectCloner.Copier.Copy))!;

    private readonly Type _type;
    private readonly Func<object>? _create;

    private ObjectClonerPlan(Type type, bool generate)
    {
        _type = type;
        // Lists, bound events and the like are made here but filled by the copier.
        bool modelled = typeof(Component).IsAssignableFrom(type) || TypeShape.Of(type).Kind == ValueKind.Record;
        var model = modelled ? TypeModel.Of(type) : null;
        HasEnabled = model?.HasEnabled ?? false;
        IReadOnlyList<AuthoredField> fields = model?.Fields ?? Array.Empty<AuthoredField>();
        HasFields = fields.Count > 0;
        CopyFields = !HasFields ? static (_, _, _) => { }
            : generate ? Generate(type, fields)
            : Reflect(fields);
        if (generate && !type.IsValueType && !type.IsAbstract) _create = GenerateConstructor(type);
        if (IsList(type)) CopyPlainList = generate ? ListCopy(type.GetGenericArguments()[0]) : list => Activator.CreateInstance(type, list)!;
    }

    public FieldCopy CopyFields { get; }
    public bool HasFields { get; }
    public bool HasEnabled { get; }

    /// <summary>For a list of plain elements: a new list holding the same elements.</summary>
    public Func<object, object>? CopyPlainList { get; }

    /// <summary>The plan of <paramref name="type"/>, generated where the runtime compiles code.</summary>
    public static ObjectClonerPlan Of(Type type) =>
        Cache.TryGetValue(type, out var plan) ? plan : Cache.GetOrAdd(type, new ObjectClonerPlan(type, RuntimeFeature.IsDynamicCodeCompiled));

    /// <summary>The plan that works through reflection only, as on a runtime that cannot compile code.</summary>
    public static ObjectClonerPlan Reflected(Type type) =>
        ReflectedCache.TryGetValue(type, out var plan) ? plan : ReflectedCache.GetOrAdd(type, new ObjectClonerPlan(type, generate: false));

    /// <summary>
    /// A new instance with its constructor defaults. Components need a public parameterless constructor,
    /// as <see cref="SceneObject.AddComponent(Type)"/> does; records may have a hidden one.
    /// </summary>
    public object Create()
    {
        if (_create is not null) return _create();
        bool component = typeof(Component).IsAssignableFrom(_type);
        return (component ? Activator.CreateInstance(_type) : Activator.CreateInstance(_type, nonPublic: true))
            ?? throw new InvalidOperationException($"Could not create {_type.Name}.");
    }

    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldCopy Reflect(IReadOnlyList<AuthoredField> fields) => (source, copy, copier) =>
    {
        for (int i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            field.Set(copy, copier.Copy(field.Get(source), field.Shape));
        }
    };

    private static FieldCopy Generate(Type type, IReadOnlyList<AuthoredField> fields)
    {
        var shapes = new TypeShape[fields.Count];
        var method = new DynamicMethod($"Clone_{type.Name}", typeof(void),
            [typeof(TypeShape[]), typeof(object), typeof(object), typeof(ObjectCloner.Copier)],
            typeof(ObjectClonerPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (int i = 0; i < fields.Count; i++)
        {
            var field = fields[i].Field;
            var fieldType = field.FieldType;
            shapes[i] = fields[i].Shape;
            LoadOwner(il, OpCodes.Ldarg_2, type);
            if (shapes[i].IsPlain)
            {
                LoadOwner(il, OpCodes.Ldarg_1, type);
                il.Emit(OpCodes.Ldfld, field);
            }
            else
            {
                il.Emit(OpCodes.Ldarg_3);
                LoadOwner(il, OpCodes.Ldarg_1, type);
                il.Emit(OpCodes.Ldfld, field);
                if (fieldType.IsValueType) il.Emit(OpCodes.Box, fieldType);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldelem_Ref);
                il.Emit(OpCodes.Call, CopyMethod);
                il.Emit(fieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, fieldType);
            }
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ret);
        return (FieldCopy)method.CreateDelegate(typeof(FieldCopy), shapes);
    }

    /// <summary>The owner as a reference to the type, or for a struct as a pointer into its box.</summary>
    private static void LoadOwner(ILGenerator il, OpCode argument, Type type)
    {
        il.Emit(argument);
        il.Emit(type.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, type);
    }

    private static Func<object>? GenerateConstructor(Type type)
    {
        bool component = typeof(Component).IsAssignableFrom(type);
        var flags = BindingFlags.Instance | BindingFlags.Public | (component ? 0 : BindingFlags.NonPublic);
        var constructor = type.GetConstructor(flags, Type.EmptyTypes);
        if (constructor is null) return null;
        var method = new DynamicMethod($"New_{type.Name}", typeof(object), Type.EmptyTypes, typeof(ObjectClonerPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, constructor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object>>();
    }

    private static Func<object, object> ListCopy(Type element) =>
        typeof(ObjectClonerPlan).GetMethod(nameof(NewListFrom), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(element).CreateDelegate<Func<object, object>>();

    private static object NewListFrom<T>(object list) => new List<T>((List<T>)list);
}
