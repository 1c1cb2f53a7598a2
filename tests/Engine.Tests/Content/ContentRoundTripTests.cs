/*
 * Saves scenes, templates and assets through the content library, loads them back, and checks
 * values, reference identity and the written text. Each test works on its own ContentFixture,
 * which the constructor fills with the shared content files and Dispose releases. Where a test
 * must show that a file alone carries the state, it loads through a library from FreshLibrary
 * instead of the one that saved. Describe turns a hierarchy into lines of text for broad
 * comparison, and direct assertions then cover the references that text leaves out.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Content;

public class ContentRoundTripTests : IDisposable
{
    private readonly ContentFixture _f = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the files are written afresh and
    /// nothing one test saves is seen by the next.
    /// </summary>
    public ContentRoundTripTests() => ContentFiles.WriteAll(_f);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ASavedSceneLoadsBackToTheSameObjects()
    {
        var original = _f.Build("scenes/Main");
        _f.Library.SaveScene(original, "scenes/Copy");

        var copy = _f.Build("scenes/Copy", _f.FreshLibrary());

        // Describe prints no component fields, so equal text only proves the hierarchy,
        // transforms, component types and enabled switches. The assertions that follow check where
        // the mover's references lead.
        Assert.Equal(Describe(original), Describe(copy));
        var player = copy.Roots[0];
        var mover = player.GetComponent<Mover>()!;
        Assert.Same(player.Transform.GetChild(0), mover.Target);
        Assert.Same(mover, mover.Partner);
        Assert.Same(copy.Roots[1].GetComponent<Lamp>(), mover.Light);
        // A Shape has only a get-only property, so the file can do no more than name it. The name
        // has to resolve to the fixture's own instance even through a different library.
        Assert.Same(_f.Cube, mover.Look);
        Assert.Equal("settings/Tuned", mover.Settings!.ContentPath);
        Assert.Equal(40f, player.Transform.GetChild(0).SceneObject.GetComponent<Camera>()!.FieldOfView);
    }

    [Fact]
    public void SavingWhatWasLoadedWritesTheSameFileAgain()
    {
        // The comparison is between two saved files, not with scenes/Main, so the layout of the
        // starting file does not matter. Only the writer's own output has to be stable across a
        // load.
        _f.Library.SaveScene(_f.Build("scenes/Main"), "scenes/Once");
        string once = _f.Read("scenes/Once");

        var fresh = _f.FreshLibrary();
        fresh.SaveScene(_f.Build("scenes/Once", fresh), "scenes/Twice");

        Assert.Equal(once, _f.Read("scenes/Twice"));
    }

    [Fact]
    public void FilesUseTheContentNamesAndLeaveDefaultsOut()
    {
        _f.Library.SaveScene(_f.Build("scenes/Main"), "scenes/Copy");
        string text = _f.Read("scenes/Copy");

        // Private fields lose their prefix in the file: _fieldOfView becomes fieldOfView and
        // Fader's m_next becomes next. The underscore stays where dropping it would make two names
        // alike, as in Clash, which has both _speed and speed.
        Assert.Contains("\"fieldOfView\": 40", text);
        Assert.Contains("\"next\": {", text);
        Assert.Contains("\"_speed\": 5", text);
        Assert.DoesNotContain("\"_fieldOfView\"", text);
        Assert.DoesNotContain("\"far\"", text); // still at its constructor value
        Assert.DoesNotContain("RunTime", text);
        Assert.Contains("\"template\": \"templates/Crate\"", text); // the instance stays an instance
        Assert.Contains("\"Speed\": 9", text);
    }

    [Fact]
    public void AnObjectMadeInCodeRoundTripsWithEveryKindOfValue()
    {
        var scene = _f.NewScene();
        var obj = scene.CreateObject("K");
        obj.Transform.LocalEuler = new Vector3(10, 20, 30);
        var k = obj.AddComponent<Kinds>();
        k.Flag = true;
        // Extreme values expose lossy number handling: long.MaxValue has no exact double, so a
        // reader that went through double would not return it. The float and double are also
        // compared exactly, so the text must keep enough digits.
        k.Int = int.MinValue;
        k.Long = long.MaxValue;
        k.Byte = 7;
        k.Float = 0.1f;
        k.Double = Math.PI;
        k.Text = "say \"hi\"\n";
        k.Mood = Mood.Angry;
        k.Senses = Senses.Hearing | Senses.Smell;
        k.V2 = new(1.5f, -2);
        k.V3 = new(1, 2, 3);
        k.V4 = new(4, 3, 2, 1);
        k.Turn = Rotations.Euler(0, 45, 0);
        k.Color = new Color(0.123f, 0.5f, 1f, 0.25f);
        // Zero differs from the field's null default, so it has to be written and must not come
        // back as null.
        k.Maybe = 0;
        k.Numbers = new() { 3, 1, 2 };
        k.Corners = new[] { Vector3.UnitX, Vector3.UnitY };
        k.Span = new Span3 { Min = -1, Max = 1, Anchor = obj.Transform };
        k.Stats = new Stats { Health = 1, Note = "n", Next = new Stats { Health = 2 } };
        k.Anything = _f.Ball;
        k.Backed = 12;
        var fader = obj.AddComponent<Fader>();
        fader.Curve = new Curve(new CurveKey(0, 0, 1, 1), new CurveKey(0.5f, 2), new CurveKey(1, 0));
        fader.Tint = Gradient.Between(new Color(1, 0, 0, 1), new Color(0, 1, 0, 0));
        fader.Band = new Band(-3, 3);
        fader.Tuning = new Tuning { Level = 9, Label = "x" };
        // A component that refers to itself must load as a reference to the new component, which
        // the last assertion checks.
        fader.Next = fader;
        _f.Library.SaveScene(scene, "scenes/Kinds");

        var loaded = _f.Build("scenes/Kinds", _f.FreshLibrary()).Roots[0];
        var c = loaded.GetComponent<Kinds>()!;
        var d = loaded.GetComponent<Fader>()!;

        Assert.Equal((k.Flag, k.Int, k.Long, k.Byte, k.Float, k.Double, k.Text), (c.Flag, c.Int, c.Long, c.Byte, c.Float, c.Double, c.Text));
        Assert.Equal((k.Mood, k.Senses, k.V2, k.V3, k.V4, k.Color, k.Maybe), (c.Mood, c.Senses, c.V2, c.V3, c.V4, c.Color, c.Maybe));
        Approx.SameRotation(k.Turn, c.Turn);
        Approx.SameRotation(obj.Transform.LocalRotation, loaded.Transform.LocalRotation);
        Assert.Equal(k.Numbers, c.Numbers);
        Assert.Equal(k.Corners, c.Corners);
        Assert.Equal((-1f, 1f), (c.Span.Min, c.Span.Max));
        Assert.Same(loaded.Transform, c.Span.Anchor);
        Assert.Equal((1, "n", 2), (c.Stats!.Health, c.Stats.Note, c.Stats.Next!.Health));
        Assert.Same(_f.Ball, c.Anything);
        Assert.Equal(12, c.Backed);
        Assert.Equal(fader.Curve.Keys.ToArray(), d.Curve.Keys.ToArray());
        Assert.Equal(fader.Tint.ColorKeys.ToArray(), d.Tint!.ColorKeys.ToArray());
        Assert.Equal(fader.Tint.AlphaKeys.ToArray(), d.Tint.AlphaKeys.ToArray());
        Assert.Equal(new Band(-3, 3), d.Band);
        Assert.Equal((9, "x"), (d.Tuning.Level, d.Tuning.Label));
        Assert.Same(d, d.Next);
    }

    [Fact]
    public void ATemplateAndAnAssetRoundTrip()
    {
        var template = _f.World.CreateTemplate("Bot");
        var eye = _f.World.CreateObject("Eye", template.Transform);
        var mover = template.AddComponent<Mover>();
        mover.Target = eye.Transform;
        mover.Arrived.AddBinding(eye.AddComponent<Lamp>(), nameof(Lamp.TurnOn));
        var settings = new TunedSettings { Gravity = 1.25f, Spawns = { template } };
        // The asset is its own fallback, so loading it must reuse the instance being filled
        // instead of starting another load of the same path.
        settings.Fallback = settings;
        // Each refers to the other: the template is saved first without the asset, then again with it.
        _f.Library.SaveTemplate(template, "templates/Bot");
        _f.Library.SaveAsset(settings, "settings/Bot");
        mover.Settings = settings;
        _f.Library.SaveTemplate(template, "templates/Bot");

        var fresh = _f.FreshLibrary();
        var loaded = fresh.LoadTemplate("templates/Bot");
        var loadedMover = loaded.GetComponent<Mover>()!;
        // The template has already brought this asset in. Asking for it by path must give that
        // same instance, otherwise the identity checks below fail.
        var loadedSettings = fresh.LoadAsset<TunedSettings>("settings/Bot");

        Assert.Same(loaded.Transform.GetChild(0), loadedMover.Target);
        Assert.Same(loadedSettings, loadedMover.Settings);
        Assert.Same(loadedSettings, loadedSettings.Fallback);
        Assert.Equal(1.25f, loadedSettings.Gravity);
        Assert.Same(loaded, loadedSettings.Spawns.Single());
        Assert.Same(loaded.Transform.GetChild(0).SceneObject.GetComponent<Lamp>(), loadedMover.Arrived.Bindings.Single().Target);
        Assert.Equal("settings/Bot", settings.ContentPath);
    }

    [Fact]
    public void SavingAReferenceToSomethingOutsideTheFileIsAnError()
    {
        var scene = _f.NewScene();
        var stranger = _f.World.CreateObject("Stranger");
        // Stranger lives in the same world but is not created through the scene being saved, so
        // the file has no object that Target could name.
        scene.CreateObject("A").AddComponent<Mover>().Target = stranger.Transform;

        var error = Assert.Throws<ContentException>(() => _f.Library.SaveScene(scene, "scenes/Out"));

        // The path leads to the exact field: objects[0] is "A", components[0] is its Mover, and
        // Target is the field that cannot be written.
        Assert.Equal(("scenes/Out.json", "$.objects[0].components[0].fields.Target"), (error.File, error.JsonPath));
        // A failed save must leave no file behind, not even a partial one.
        Assert.False(File.Exists(_f.Library.FullPath("scenes/Out")));
    }

    /// <summary>Everything a file carries about a hierarchy, as text, so two loads can be compared.</summary>
    private static List<string> Describe(Scene scene)
    {
        var lines = new List<string>();
        foreach (var root in scene.Roots) Describe(root, "", lines);
        return lines;
    }

    private static void Describe(SceneObject obj, string indent, List<string> lines)
    {
        var t = obj.Transform;
        // Rotations are printed as Euler angles with three decimals, so tiny rounding differences
        // do not count. Positions and scales are printed without that rounding.
        lines.Add($"{indent}{obj.Name} tag={obj.Tag} layer={obj.Layer} active={obj.IsSelfActive} {t.LocalPosition} {Rotations.ToEuler(t.LocalRotation):F3} {t.LocalScale}");
        // A component that is not a Behaviour has no enabled switch and is printed as true.
        foreach (var c in obj.Components)
            lines.Add($"{indent}  {c.GetType().Name} {(c is Behaviour b ? b.Enabled : true)}");
        // Children follow their parent, indented four spaces deeper, so a changed parent or child
        // order changes the text.
        foreach (var child in t.Children) Describe(child.SceneObject, indent + "    ", lines);
    }
}
