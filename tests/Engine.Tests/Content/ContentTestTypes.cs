using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Content;

// Small component, record and asset types for the content tests. Fields the model carries are filled
// by reflection, so they are given explicit defaults to keep the compiler from calling them unused.

internal enum Mood
{
    Calm,
    Angry,
    Sleepy,
}

[Flags]
internal enum Senses
{
    None = 0,
    Sight = 1,
    Hearing = 2,
    Smell = 4,
}

/// <summary>A plain record: copied deeply, written as an object of fields.</summary>
internal sealed class Stats
{
    public int Health = 10;
    public float Speed = 1.5f;
    public Stats? Next = null;
    public List<Transform> Waypoints = new();
    [Authored] internal string Note = "";
    internal int Scratch = 0; // neither public nor authored: not carried
}

/// <summary>A struct record holding a reference, so copying it must still remap.</summary>
internal struct Span3
{
    public float Min;
    public float Max;
    public Transform? Anchor;
}

/// <summary>A resource type: state only behind properties, so content shares it and can only name it.</summary>
internal sealed class Shape
{
    public Shape(string name) => Name = name;

    public string Name { get; }
}

internal sealed class Mover : Behaviour
{
    [Authored] public float Speed = 2f;
    [Authored] public int Count = 0;
    [Authored] private string _label = "mover";
    [Authored] public Transform? Target = null;
    [Authored] public SceneObject? Other = null;
    [Authored] public Mover? Partner = null;
    [Authored] public Lamp? Light = null;
    [Authored] public List<Transform> Path = new();
    [Authored] public Transform[] Points = Array.Empty<Transform>();
    [Authored] public Stats Stats = new();
    [Authored] public List<Stats> MoreStats = new();
    [Authored] public Span3 Span = default;
    [Authored] public BoundEvent Arrived = new();
    [Authored] public TunedSettings? Settings = null;
    [Authored] public SceneObject? Spawn = null;
    [Authored] public Shape? Look = null;

    /// <summary>Run-time state: never copied, loaded or saved.</summary>
    public int RunTime = 7;

    public string Label
    {
        get => _label;
        set => _label = value;
    }
}

internal sealed class Lamp : Behaviour
{
    [Authored] public Color Tint = Color.White;
    [Authored] public BoundEvent<int> Dimmed = new();

    public List<string> Calls { get; } = new();

    public void TurnOn() => Calls.Add("on");

    public void SetLevel(int level) => Calls.Add($"level {level}");

    private void TurnOff() => Calls.Add("off");

    internal void Ping() => TurnOff();
}

/// <summary>Writes its object's name to a shared trace when a binding calls it.</summary>
internal sealed class Probe : Component
{
    public List<string>? Trace;

    public void Hit() => Trace!.Add(Name);
}

/// <summary>A plain component (no enabled switch) with one field of every value kind.</summary>
internal sealed class Kinds : Component
{
    [Authored] public bool Flag = false;
    [Authored] public int Int = 0;
    [Authored] public long Long = 0;
    [Authored] public byte Byte = 0;
    [Authored] public float Float = 0f;
    [Authored] public double Double = 0;
    [Authored] public string? Text = "default";
    [Authored] public Mood Mood = Mood.Calm;
    [Authored] public Senses Senses = Senses.None;
    [Authored] public Vector2 V2 = default;
    [Authored] public Vector3 V3 = default;
    [Authored] public Vector4 V4 = default;
    [Authored] public Quaternion Turn = Quaternion.Identity;
    [Authored] public Color Color = Color.White;
    [Authored] public int? Maybe = null;
    [Authored] public List<int> Numbers = new();
    [Authored] public Vector3[] Corners = Array.Empty<Vector3>();
    [Authored] public Span3 Span = default;
    [Authored] public Stats? Stats = null;
    [Authored] public object? Anything = null;
    [field: Authored] public int Backed { get; set; }
}

/// <summary>An asset whose fields refer to other assets (cycles allowed) and to templates.</summary>
internal sealed class TunedSettings : Asset
{
    public float Gravity = 9.81f;
    public TunedSettings? Fallback = null;
    public List<SceneObject> Spawns = new();
    public Lamp? LampTemplate = null;
    [Authored] private int _secret = 0;
    public int RunTimeOnly { get; set; } = 3;

    public int Secret => _secret;
}

internal sealed class OtherSettings : Asset
{
    public int Value = 0;
}

/// <summary>A positional record struct: its properties are what content carries.</summary>
internal readonly record struct Band(float Low, float High);

/// <summary>A class record with settable auto-properties; a get-only one is run-time state.</summary>
internal sealed class Tuning
{
    public int Level { get; set; } = 1;
    public string Label { get; init; } = "";
    public int Computed => Level * 2;
    public int Fixed { get; } = 5;
}

/// <summary>Authored state the way engine components keep it: private "_camelCase" fields behind properties.</summary>
internal sealed class Fader : Behaviour
{
    /// <summary>Faders made on this thread: a check of a file must make none.</summary>
    [ThreadStatic] public static int Made;

    public Fader() => Made++;

    [Authored] private float _duration = 1f;
    [Authored] private Curve _curve = Curve.Linear(0f, 0f, 1f, 1f);
    [Authored] private Gradient? _tint = null;
    [Authored] private Band _band = new(0f, 1f);
    [Authored] private Tuning _tuning = new();
    [Authored] private BoundEvent<float> _faded = new();
    [Authored] private Fader? m_next = null;

    public float Duration { get => _duration; set => _duration = value; }
    public Curve Curve { get => _curve; set => _curve = value; }
    public Gradient? Tint { get => _tint; set => _tint = value; }
    public Band Band { get => _band; set => _band = value; }
    public Tuning Tuning { get => _tuning; set => _tuning = value; }
    public BoundEvent<float> Faded => _faded;
    public Fader? Next { get => m_next; set => m_next = value; }
}

/// <summary>Two fields that would read alike once the underscore is dropped keep their own names.</summary>
internal sealed class Clash : Component
{
    [Authored] private int _speed = 1;
    [Authored] public int speed = 2;

    public int Underscored => _speed;
}

internal static class FirstTwins
{
    internal sealed class Twin : Component
    {
    }
}

internal static class SecondTwins
{
    internal sealed class Twin : Component
    {
    }
}

/// <summary>A component content cannot make: its only constructor takes an argument.</summary>
internal sealed class Picky : Component
{
    public Picky(int level) => Level = level;

    public int Level { get; }
}

internal static class ContentTestTypes
{
    public static readonly Type[] All =
    {
        typeof(Stats), typeof(Span3), typeof(Mover), typeof(Lamp), typeof(Probe), typeof(Kinds), typeof(TunedSettings), typeof(OtherSettings),
        typeof(FirstTwins.Twin), typeof(SecondTwins.Twin), typeof(Band), typeof(Tuning), typeof(Fader), typeof(Clash), typeof(Picky),
        typeof(Guarded), typeof(GuardedSettings),
    };
}

/// <summary>A component that checks itself once loaded: it needs its lamp and a level its stats cover.</summary>
internal sealed class Guarded : Behaviour, IValidatedContent
{
    [Authored] private Lamp? _lamp = null;
    [Authored] public int Level = 1;
    [Authored] public GuardedSettings? Settings = null;

    public void Validate(ContentIssues issues)
    {
        if (_lamp is null) issues.Report(nameof(_lamp), "a guarded object needs its lamp");
        if (Settings is not null && Level > Settings.Levels.Count)
            issues.Report(nameof(Level), $"level {Level} is beyond the {Settings.Levels.Count} levels of {Settings}");
    }
}

/// <summary>An asset that checks itself once loaded: its level list must not be empty.</summary>
internal sealed class GuardedSettings : Asset, IValidatedContent
{
    public List<int> Levels = new();

    public void Validate(ContentIssues issues)
    {
        if (Levels.Count == 0) issues.Report(nameof(Levels), "needs at least one level");
    }
}
