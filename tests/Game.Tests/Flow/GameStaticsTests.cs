/*
 * Scans loaded assemblies for static state and proves that a reset clears it. ScannedFields walks
 * the types and yields the fields worth checking; CheckValue or CheckCollection then puts a value
 * made by Sample into each field, resets, and compares with the start. Faults are gathered as
 * text, so one run reports all the fields left behind. The first test guards the scan itself,
 * because a field the scan misses would pass unnoticed. The checks change real process-wide state,
 * so a reset runs before and after each test.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Engine.Scenes;
using Zestra.Core;

namespace Game.Tests.Flow;

/// <summary>
/// Finds every piece of class-wide state in the game (and in the content's components) by reflection and
/// checks that <see cref="GameStatics.Reset"/> puts it back: writable static fields (auto-property backing
/// fields included) return to their start value, and static collections are emptied. Generic types are
/// checked closed over the type arguments the code uses.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GameStaticsTests : IDisposable
{
    /// <summary>Start values that are not the type's default.</summary>
    private static readonly Dictionary<(Type, string), object?> StartValues = new()
    {
        [(typeof(LevelManager), nameof(LevelManager.PauseInitialisationDueToPreloading))] = true,
    };

    /// <summary>
    /// Each type gives up the static fields it declares itself; those of a generic base are found
    /// when the scan reaches that closed base.
    /// </summary>
    private const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public GameStaticsTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// An IEventReciever with empty methods, which ConcreteOf can fall back on in the test assembly
    /// when Sample needs a receiver.
    /// </summary>
    private sealed class Receiver : IEventReciever
    {
        public void OnDragStart(Engine.UI.PointerData pointer) { }
        public void OnDrag(Engine.UI.PointerData pointer) { }
        public void OnDragEnd(Engine.UI.PointerData pointer) { }
    }

    [Fact]
    public void The_scan_finds_the_state_the_game_keeps_class_wide()
    {
        var found = new HashSet<string>();
        foreach (var field in ScannedFields()) found.Add(Describe(field));

        // One or more known names for each shape the scan must cover: plain fields, auto-property
        // backing fields, collections, and statics of generic types closed over a real argument.
        Assert.Contains("LevelManager.PauseInitialisationDueToPreloading", found);
        Assert.Contains("LevelSystem.<IsLevelLoad>k__BackingField", found);
        Assert.Contains("SceneSingleton<AdMobAdsManager>.shuttingDown", found);
        Assert.Contains("SceneSingleton<AppMetricaAdapter>.<s_Singleton_>k__BackingField", found);
        Assert.Contains("EmbeddedSceneSingleton<AppMetricaAdapter>.<S_Instance_>k__BackingField", found);
        Assert.Contains("SingletonUtility.<LookupWorld>k__BackingField", found);
        Assert.Contains("GameSettingsProvider.staticSettings", found);
        Assert.Contains("UIPanelBehaviour.uiPanels", found);
        Assert.Contains("UIEventsBroadcast.recievers", found);
        Assert.Contains("UIEventsBroadcast.<ReferenceScreenCorelation>k__BackingField", found);
        Assert.Contains("EffectsManager._cameraShake", found);
    }

    [Fact]
    public void The_reset_puts_every_class_wide_value_back_to_its_start()
    {
        var faults = new StringBuilder();
        foreach (var field in ScannedFields())
        {
            // Static initialisers may run late, so they are forced before the field is read or
            // reset. For a type already initialised this does nothing.
            RuntimeHelpers.RunClassConstructor(field.DeclaringType!.TypeHandle);
            string name = Describe(field);
            try
            {
                if (field.IsInitOnly) CheckCollection(field, name, faults);
                else CheckValue(field, name, faults);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                // A field that cannot be sampled or written counts as a fault as well, for example
                // when ConcreteOf finds no class, and the loop goes on to the next field.
                faults.AppendLine($"{name}: could not be checked ({e.GetType().Name}: {e.Message})");
            }
        }
        GameStatics.Reset();
        Assert.True(faults.Length == 0, "Class-wide state that GameStatics.Reset leaves behind:" + Environment.NewLine + faults);
    }

    /// <summary>
    /// Works in two passes. A plain reset must give the start value, and if it does not, the second
    /// pass is skipped. Then a different value is written and must be gone after another reset. For
    /// PauseInitialisationDueToPreloading the start is true, the sample is false, and the reset
    /// must bring back true.
    /// </summary>
    private static void CheckValue(FieldInfo field, string name, StringBuilder faults)
    {
        // Generic types are looked up by their open definition, so one entry in StartValues would
        // serve each closed form. Without an entry the start is the type's default.
        object? start = StartValues.TryGetValue((field.DeclaringType!.IsGenericType ? field.DeclaringType.GetGenericTypeDefinition() : field.DeclaringType, field.Name), out var known)
            ? known
            : field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null;
        GameStatics.Reset();
        if (!Equals(field.GetValue(null), start))
        {
            faults.AppendLine($"{name}: {Show(field.GetValue(null))} after a reset, {Show(start)} at start");
            return;
        }
        // The sample has to differ from the start value, or a field the reset never touches would
        // look as if it had been reset.
        field.SetValue(null, Sample(field.FieldType, avoid: start));
        GameStatics.Reset();
        var after = field.GetValue(null);
        if (!Equals(after, start)) faults.AppendLine($"{name}: stays {Show(after)} after a reset instead of {Show(start)}");
    }

    /// <summary>
    /// The field is read-only, so a reset can only empty the object it holds. One sample entry is
    /// added to that same object, and afterwards it must be empty.
    /// </summary>
    private static void CheckCollection(FieldInfo field, string name, StringBuilder faults)
    {
        var collection = field.GetValue(null)!;
        var type = collection.GetType();
        // Dictionaries come first because their element is a key/value pair, and Dictionary has no
        // public Add that takes one.
        if (collection is IDictionary dictionary)
        {
            var arguments = type.GetGenericArguments();
            dictionary.Add(Sample(arguments[0], null)!, Sample(arguments[1], null));
        }
        else
        {
            var element = ElementType(type) ?? throw new InvalidOperationException($"no element type for {type.Name}");
            var add = type.GetMethod("Add", new[] { element }) ?? throw new InvalidOperationException($"{type.Name} has no Add");
            add.Invoke(collection, new[] { Sample(element, null) });
        }
        GameStatics.Reset();
        // Counted by enumerating, because a HashSet offers no non-generic Count.
        int count = ((IEnumerable)collection).Cast<object>().Count();
        if (count != 0) faults.AppendLine($"{name}: still holds {count} after a reset");
    }

    /// <summary>The game's types (compiler-made ones aside) and the content's components, generic ones closed as used.</summary>
    private static IEnumerable<FieldInfo> ScannedFields()
    {
        var game = typeof(LevelManager).Assembly;
        var content = typeof(Content.GameContent).Assembly;
        var types = new HashSet<Type>();
        var pending = new Queue<Type>();
        foreach (var type in game.GetTypes()) pending.Enqueue(type);
        foreach (var type in content.GetTypes())
            if (typeof(Component).IsAssignableFrom(type)) pending.Enqueue(type);

        // The queue grows while it is drained. The set of visited types ends the walk when types
        // name each other in a circle.
        while (pending.Count > 0)
        {
            var type = pending.Dequeue();
            // Add runs last in this test, so a skipped type never enters the set that is read
            // below.
            if (IsCompilerMade(type) || type == typeof(GameStatics) || !types.Add(type)) continue;
            // Follow the closed generic types this one names: bases, interfaces, fields, properties.
            var named = new List<Type>();
            for (var b = type.BaseType; b is not null; b = b.BaseType) named.Add(b);
            named.AddRange(type.GetInterfaces());
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in type.GetFields(all)) named.Add(f.FieldType);
            foreach (var p in type.GetProperties(all)) named.Add(p.PropertyType);
            foreach (var n in named) EnqueueClosed(n, game, content, pending);
        }

        foreach (var type in types)
        {
            // Each closed generic type has its own copy of the statics, and an open definition has
            // none that can be read.
            if (type.ContainsGenericParameters) continue;
            foreach (var field in type.GetFields(StaticFields))
            {
                if (field.IsLiteral) continue;
                // A writable field is state whatever its type; a read-only one matters here only
                // if its contents can change.
                if (!field.IsInitOnly || IsCollection(field.FieldType)) yield return field;
            }
        }
    }

    /// <summary>
    /// Queues closed generic types of the two assemblies and looks inside arrays and type
    /// arguments. A List of SceneSingleton&lt;AdMobAdsManager&gt; arrays is not queued itself, but
    /// the recursion goes through the argument and the array to the singleton type, which is.
    /// </summary>
    private static void EnqueueClosed(Type type, Assembly game, Assembly content, Queue<Type> pending)
    {
        if (type.HasElementType)
        {
            EnqueueClosed(type.GetElementType()!, game, content, pending);
            return;
        }
        if (!type.IsGenericType || type.ContainsGenericParameters) return;
        var definition = type.GetGenericTypeDefinition();
        if (definition.Assembly == game || definition.Assembly == content) pending.Enqueue(type);
        foreach (var argument in type.GetGenericArguments()) EnqueueClosed(argument, game, content, pending);
    }

    /// <summary>
    /// Walks outwards through the declaring types, because a type nested in a generated one need
    /// not carry the attribute itself.
    /// </summary>
    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    /// <summary>
    /// A read-only field still holds state when it holds a collection. Arrays are fixed tables and caches
    /// of text; tables keyed by the world (or by its log, made with it) keep per-world state that a new
    /// world never sees.
    /// </summary>
    private static bool IsCollection(Type type)
    {
        // Must come first, since arrays implement ICollection and would pass the last test.
        if (type.IsArray) return false;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>))
        {
            var key = type.GetGenericArguments()[0];
            return key != typeof(World) && key != typeof(Log);
        }
        return typeof(ICollection).IsAssignableFrom(type) || ElementType(type) is not null;
    }

    /// <summary>
    /// Gives T from the first ICollection&lt;T&gt; the type implements, so List&lt;string&gt; gives
    /// string, or null if there is none.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        foreach (var i in type.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)) return i.GetGenericArguments()[0];
        return null;
    }

    /// <summary>A value of <paramref name="type"/> other than <paramref name="avoid"/>.</summary>
    private static object? Sample(Type type, object? avoid)
    {
        if (type == typeof(bool)) return !(avoid is true);
        if (type == typeof(string)) return avoid is "x" ? "y" : "x";
        if (type.IsEnum) return Enum.ToObject(type, Equals(avoid, Enum.ToObject(type, 1)) ? 2 : 1);
        // The 1 is converted before comparing, because a boxed int 1 never equals a boxed float 1.
        if (type.IsPrimitive) return Convert.ChangeType(Equals(avoid, Convert.ChangeType(1, type)) ? 2 : 1, type);
        if (Nullable.GetUnderlyingType(type) is { } underlying) return Sample(underlying, null);
        if (type.IsValueType)
        {
            // The struct stays boxed while its fields are set, so each write lands in the same
            // copy.
            var boxed = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, Sample(f.FieldType, null));
            return boxed;
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // Builds a delegate of the exact signature that ignores its arguments and returns the
            // default of its return type.
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        var concrete = type.IsAbstract || type.IsInterface ? ConcreteOf(type) : type;
        // No constructor runs, so a component can be made without a world. The checks need a
        // non-null reference, not a working object.
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }

    /// <summary>
    /// Searches the type's own assembly, then the game's, then the tests'. If none has a usable
    /// class it throws, which the reset test reports as a fault.
    /// </summary>
    private static Type ConcreteOf(Type type)
    {
        var assemblies = new[] { type.Assembly, typeof(LevelManager).Assembly, typeof(GameStaticsTests).Assembly };
        foreach (var assembly in assemblies)
            foreach (var candidate in assembly.GetTypes())
                if (type.IsAssignableFrom(candidate) && !candidate.IsAbstract && !candidate.IsInterface && !candidate.ContainsGenericParameters)
                    return candidate;
        throw new InvalidOperationException($"no concrete {type.Name} to try with");
    }

    private static string Describe(FieldInfo field) => TypeName(field.DeclaringType!) + "." + field.Name;

    private static string TypeName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        // Cuts the arity suffix, so SceneSingleton`1 becomes SceneSingleton before its arguments
        // are added.
        string name = type.Name[..type.Name.IndexOf('`')];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }

    private static string Show(object? value) => value is null ? "null" : value.ToString() ?? value.GetType().Name;
}
