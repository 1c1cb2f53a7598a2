/*
 * Builds scenes, templates and assets from the shared files through a ContentLibrary and checks
 * the resulting objects against the values in those files. The constructor writes the files into a
 * ContentFixture's temporary folder, a test then calls Build or a Load method, and Dispose removes
 * the folder. Some tests write an extra scene first, which works because the library reads a path
 * when it is asked for. Assets and templates are cached in the fixture's library, so identity
 * checks hold within one test, while scene objects are made anew by each build.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Content;

/// <summary>
/// xUnit creates a new instance of this class for each test, so no cached template, asset or
/// written file carries over from one test to another.
/// </summary>
public class ContentLoadTests : IDisposable
{
    private readonly ContentFixture _f = new();

    /// <summary>
    /// Must run before the test body, since "scenes/Main" and what it refers to are looked up on
    /// disk when a build asks for them.
    /// </summary>
    public ContentLoadTests() => ContentFiles.WriteAll(_f);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Searches root objects, not children, and Single throws unless exactly one root has the name.
    /// That is why the camera, a child of the player, is reached through GetChild(0).
    /// </summary>
    private static SceneObject Root(Scene scene, string name) => scene.Roots.Single(r => r.Name == name);

    [Fact]
    public void ObjectsGetTheirNamesTagsLayersFlagsAndTransforms()
    {
        var scene = _f.Build("scenes/Main");

        // Roots keep the order of the file's "objects" array. "Crate A" also shows that an
        // instance's own name replaces the template's "Crate".
        Assert.Equal(new[] { "Player", "Lamp", "Crate A" }, scene.Roots.Select(r => r.Name));
        var player = Root(scene, "Player");
        Assert.Equal(("Player", 3), (player.Tag, player.Layer));
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        Approx.SameRotation(Rotations.Euler(0, 90, 0), player.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), player.Transform.LocalScale);
        Assert.Equal("Camera", player.Transform.GetChild(0).SceneObject.Name);
        var lamp = Root(scene, "Lamp");
        Assert.False(lamp.IsSelfActive);
        Assert.False(lamp.GetComponent<Lamp>()!.Enabled);
        Assert.True(player.IsSelfActive);
        Assert.False(player.IsActive); // nothing activates before the scene does
    }

    [Fact]
    public void FieldsTakeValuesReferencesAssetsTemplatesAndResources()
    {
        var scene = _f.Build("scenes/Main");
        var player = Root(scene, "Player");
        var camera = player.Transform.GetChild(0).SceneObject;
        var lamp = Root(scene, "Lamp");
        var mover = player.GetComponent<Mover>()!;

        Assert.Equal((4.5f, 3, "walker"), (mover.Speed, mover.Count, mover.Label));
        Assert.Same(camera.Transform, mover.Target); // a reference may point forward
        Assert.Same(lamp, mover.Other);
        Assert.Same(mover, mover.Partner);
        Assert.Same(lamp.GetComponent<Lamp>(), mover.Light); // an object stands for its component
        Assert.Equal(new[] { camera.Transform, player.Transform }, mover.Path);
        // The file gives Health 20 and Note "boss" but no Speed, so 1.5 is what a Stats object
        // holds when the loader leaves the field alone.
        Assert.Equal((20, 1.5f, "boss"), (mover.Stats.Health, mover.Stats.Speed, mover.Stats.Note));
        Assert.Equal(new[] { camera.Transform }, mover.Stats.Waypoints);
        Assert.Equal((1f, 2f), (mover.Span.Min, mover.Span.Max));
        Assert.Same(camera.Transform, mover.Span.Anchor);
        Assert.Same(_f.Library.LoadAsset("settings/Tuned"), mover.Settings);
        Assert.Same(_f.Library.LoadTemplate("templates/Crate"), mover.Spawn);
        Assert.Same(_f.Cube, mover.Look);
        Assert.Equal(7, mover.RunTime); // run-time state keeps its constructor value

        // Emptied first, so the list checked below holds nothing but what Invoke adds.
        lamp.GetComponent<Lamp>()!.Calls.Clear();
        mover.Arrived.Invoke();
        Assert.Equal(new[] { "on" }, lamp.GetComponent<Lamp>()!.Calls);
        // The file says "#FF000080": the fourth pair is alpha, and 0x80 is 128, hence 128/255.
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), lamp.GetComponent<Lamp>()!.Tint);
    }

    [Fact]
    public void PrivateUnderscoreFieldsAreNamedWithoutTheUnderscore()
    {
        var scene = _f.Build("scenes/Main");
        var player = Root(scene, "Player");
        var fader = player.GetComponent<Fader>()!;

        Assert.Equal(2f, fader.Duration);
        Assert.Same(fader, fader.Next); // "m_next" reads as "next"
        Assert.Equal(CurveInterpolation.Linear, fader.Curve.Interpolation);
        // Keys may have two or four numbers: [0, 1] must equal the two-argument CurveKey, and [1,
        // 0, -1, -1] the four-argument one.
        Assert.Equal(new[] { new CurveKey(0, 1), new CurveKey(1, 0, -1, -1) }, fader.Curve.Keys.ToArray());
        Assert.Equal(GradientMode.Fixed, fader.Tint!.Mode);
        Assert.Equal(new[] { new GradientColorKey(new Color(1, 0, 0), 0), new GradientColorKey(new Color(0, 0, 1), 1) }, fader.Tint.ColorKeys.ToArray());
        Assert.Equal(new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0.5f, 1) }, fader.Tint.AlphaKeys.ToArray());
        Assert.Equal(new Band(2, 3), fader.Band);
        Assert.Equal((4, "hard"), (fader.Tuning.Level, fader.Tuning.Label));
        Assert.Single(fader.Faded.Bindings);

        // Clash receives both "_speed": 5 and "speed": 6. An exact field name must win over the
        // name with its underscore dropped, or both values would compete for one field.
        var clash = Root(scene, "Lamp").GetComponent<Clash>()!;
        Assert.Equal((5, 6), (clash.Underscored, clash.speed));
    }

    [Fact]
    public void EngineCameraAndLightReadTheirAuthoredFields()
    {
        var scene = _f.Build("scenes/Main");
        var camera = Root(scene, "Player").Transform.GetChild(0).SceneObject.GetComponent<Camera>()!;
        var light = Root(scene, "Lamp").GetComponent<Light>()!;

        // The file sets 40 and 0.5 but no far distance, so 1000 is the camera's own default coming
        // through untouched.
        Assert.Equal((40f, 0.5f, 1000f), (camera.FieldOfView, camera.Near, camera.Far));
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f), camera.Background);
        Assert.True(camera.IsMain);
        Assert.Equal((LightType.Point, 2.5f, 7f), (light.Type, light.Intensity, light.Range));
        Assert.Equal(new Color(0.5f, 0.25f, 1f), light.Color);
        // No key in the file mentions shadows, so this too is a default that loading has to leave
        // in place.
        Assert.True(light.CastShadows);
    }

    [Fact]
    public void AFieldsOwnNameIsAcceptedToo()
    {
        _f.Write("scenes/Exact", """
            { "objects": [ { "name": "Eye", "components": [ { "type": "Camera", "fields": { "_fieldOfView": 30, "_far": 50 } } ] } ] }
            """);

        var camera = _f.Build("scenes/Exact").Roots[0].GetComponent<Camera>()!;

        Assert.Equal((30f, 50f), (camera.FieldOfView, camera.Far));
    }

    [Fact]
    public void ATemplateInstanceIsACloneWithOverrides()
    {
        var scene = _f.Build("scenes/Main");
        var crate = Root(scene, "Crate A");
        var template = _f.Library.LoadTemplate("templates/Crate");
        var mover = crate.GetComponent<Mover>()!;

        Assert.NotSame(template, crate);
        // The scene entry gives no tag, so "Loot" comes from the template, while the position
        // comes from the entry.
        Assert.Equal("Loot", crate.Tag);
        Assert.Equal(new Vector3(5, 0, 0), crate.Transform.LocalPosition);
        // The override 9 must land on the clone alone. If it reached the shared template, the next
        // check would see 9 instead of 3, and later instances would start from the wrong speed.
        Assert.Equal(9f, mover.Speed);
        Assert.Equal(3f, template.GetComponent<Mover>()!.Speed);
        Assert.Same(crate.Transform.GetChild(0), mover.Target); // remapped inside the clone
        Assert.Same(mover, mover.Partner);
    }

    [Fact]
    public void TemplatesAreLoadedOnceAndKeptInactiveOutsideEveryScene()
    {
        // Loaded before the scene, so that the direct call, the scene's "Spawn" field and the
        // asset's "Spawns" list can all be compared with one cached object.
        var first = _f.Library.LoadTemplate("templates/Crate");
        var scene = _f.Build("scenes/Main");
        // The ".json" ending must be dropped before the cache is consulted, otherwise this would
        // produce a second template for the same file.
        var again = _f.Library.LoadTemplate("templates/Crate.json");
        var viaAsset = _f.Library.LoadAsset<TunedSettings>("settings/Tuned");

        Assert.Same(first, again);
        Assert.Same(first, Root(scene, "Player").GetComponent<Mover>()!.Spawn);
        Assert.Same(first, viaAsset.Spawns.Single());
        Assert.Null(first.Scene);
        // The template's own flag is true although it is not active, so a clone can copy the flag
        // and become active once it is in a live scene.
        Assert.True(first.IsSelfActive);
        Assert.False(first.IsActive);
        Assert.True(_f.Library.TryGetTemplatePath(first, out var path));
        Assert.Equal("templates/Crate", path);

        // Gives the world a live scene for the clone. The steps before and after let the world
        // process it, so the checks below also show that running frames does not wake the
        // template.
        _f.World.Scenes.CreateScene("Live");
        _f.World.Step(TestWorld.Frame60);
        var clone = _f.World.Instantiate(first);
        _f.World.Step(TestWorld.Frame60);

        Assert.True(clone.IsActive);
        Assert.False(first.IsActive);
        Assert.False(first.GetComponent<Mover>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void AssetsAreSharedAndMayReferToThemselves()
    {
        var asset = _f.Library.LoadAsset<TunedSettings>("settings/Tuned");

        Assert.Same(asset, _f.Library.LoadAsset("settings/Tuned"));
        // 3.5 and 42 come from the file, the latter through the lower-case key "secret"; 3 is not
        // in the file and is the constructor's value.
        Assert.Equal((3.5f, 42, 3), (asset.Gravity, asset.Secret, asset.RunTimeOnly));
        Assert.Same(asset, asset.Fallback);
        Assert.Equal("settings/Tuned", asset.ContentPath);
        // The name is the last segment of the content path: "settings/Tuned" gives "Tuned".
        Assert.Equal("Tuned", asset.Name);
    }

    [Fact]
    public void AScenesObjectsAreNewEachTimeItIsBuilt()
    {
        var a = _f.Build("scenes/Main");
        var b = _f.Build("scenes/Main");

        Assert.NotSame(a.Roots[0], b.Roots[0]);
        // Stats is plain data written inside the scene, so each build needs its own copy. Settings
        // is an asset and stays shared, so a change made to it through one scene shows in the
        // other.
        Assert.NotSame(a.Roots[0].GetComponent<Mover>()!.Stats, b.Roots[0].GetComponent<Mover>()!.Stats);
        Assert.Same(a.Roots[0].GetComponent<Mover>()!.Settings, b.Roots[0].GetComponent<Mover>()!.Settings);
    }

    [Fact]
    public void EnumsAndNumbersInEveryForm()
    {
        // Covers one form per field, including a number and a comma-separated list of names for
        // enums, and null for a string and for an object.
        _f.Write("scenes/Kinds", """
            { "objects": [ { "name": "K", "components": [ { "type": "Kinds", "fields": {
              "Flag": true, "Int": -7, "Long": 9007199254740993, "Byte": 255, "Float": 0.25, "Double": 1e-300,
              "Text": null, "Mood": 2, "Senses": "Sight, Smell", "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4],
              "Turn": [0, 0, 90], "Color": [0.1, 0.2, 0.3, 0.4], "Maybe": 5, "Numbers": [1, 2, 3], "Corners": [[1, 1, 1]],
              "Stats": null, "Anything": { "resource": "shapes/Ball" }, "Backed": 11,
            } } ] } ] }
            """);

        var k = _f.Build("scenes/Kinds").Roots[0].GetComponent<Kinds>()!;

        // 9007199254740993 is 2^53 + 1, which a double cannot hold: reading it through one would
        // give ...992. Likewise 1e-300 would become 0 as a float, and 255 is the largest byte.
        Assert.Equal((true, -7, 9007199254740993L, (byte)255, 0.25f, 1e-300), (k.Flag, k.Int, k.Long, k.Byte, k.Float, k.Double));
        Assert.Null(k.Text);
        Assert.Equal((Mood.Sleepy, Senses.Sight | Senses.Smell), (k.Mood, k.Senses));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (k.V2, k.V3, k.V4));
        Approx.SameRotation(Rotations.Euler(0, 0, 90), k.Turn);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), k.Color);
        Assert.Equal(5, k.Maybe);
        Assert.Equal(new[] { 1, 2, 3 }, k.Numbers);
        Assert.Equal(new[] { Vector3.One }, k.Corners);
        Assert.Null(k.Stats);
        Assert.Same(_f.Ball, k.Anything);
        Assert.Equal(11, k.Backed);
    }
}
