/*
 * Feeds faulty content to the library and checks that the ContentException names the file, the
 * JSON path inside it and the problem. The Faults table drives two theories, one that builds the
 * scene and one that checks it without building, so both must report the same fault. The other
 * tests cover missing files, build lists, template caching and components that check their own
 * values. Each test has its own ContentFixture, and files are written to it before the library is
 * asked to read them.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>A fault: the files to write besides the shared ones, the scene, and where the error must point.</summary>
    public sealed record Fault(string Scene, string File, string JsonPath, string Problem, params (string Path, string Json)[] Files);

    /// <summary>
    /// Puts the components into a scene with a single object. With the $$ prefix, single braces are
    /// plain JSON and {{components}} is the hole. The argument may hold several components
    /// separated by commas. The id "a" is part of the contract: rows such as "reference without the
    /// component" refer to it.
    /// </summary>
    private static string One(string components) => $$"""{ "objects": [ { "id": "a", "name": "A", "components": [ {{components}} ] } ] }""";

    /// <summary>
    /// Wraps the fields in a Mover as the first component of that object, which is why the paths of
    /// these rows start with MoverFields.
    /// </summary>
    private static string Mover(string fields) => One($$"""{ "type": "Mover", "fields": { {{fields}} } }""");

    /// <summary>
    /// Matches the shape of the JSON that One and Mover produce, so it has to change along with
    /// them. The "unknown field" row adds ".Sped" to it.
    /// </summary>
    private const string MoverFields = "$.objects[0].components[0].fields";

    /// <summary>
    /// File is where the fault lies, which need not be the scene: "fault inside an asset file"
    /// expects settings/Broken.json and a path counted from the root of that file. For "duplicate
    /// id" the path points at the second use and the text points back to the first. Problem is
    /// matched as a part of the text, so a row can stop before a list of suggestions. Keys must be
    /// unique: this initialiser assigns by index, so a repeated key would replace the earlier row
    /// without an error.
    /// </summary>
    private static readonly Dictionary<string, Fault> Faults = new()
    {
        ["unknown type"] = new(One("""{ "type": "Mvoer" }"""),
            "scenes/Bad.json", "$.objects[0].components[0].type", "unknown type 'Mvoer' (did you mean Mover"),
        ["ambiguous type"] = new(One("""{ "type": "Twin" }"""),
            "scenes/Bad.json", "$.objects[0].components[0].type", "the type name 'Twin' is ambiguous"),
        ["not a component"] = new(One("""{ "type": "TunedSettings" }"""),
            "scenes/Bad.json", "$.objects[0].components[0].type", "TunedSettings is not a component type"),
        ["unknown field"] = new(Mover("""  "Sped": 1 """),
            "scenes/Bad.json", MoverFields + ".Sped", "unknown field 'Sped' on Mover (did you mean Speed"),
        ["run-time field"] = new(Mover(""" "RunTime": 1 """),
            "scenes/Bad.json", MoverFields + ".RunTime", "unknown field 'RunTime' on Mover"),
        ["unknown key on an object"] = new("""{ "objects": [ { "nmae": "A" } ] }""",
            "scenes/Bad.json", "$.objects[0].nmae", "unknown key 'nmae' (did you mean name"),
        ["missing name"] = new("""{ "objects": [ { "tag": "A" } ] }""",
            "scenes/Bad.json", "$.objects[0]", "missing 'name'"),
        ["unknown reference"] = new(Mover(""" "Target": { "ref": "nobody" } """),
            "scenes/Bad.json", MoverFields + ".Target.ref", "unknown id 'nobody'"),
        ["duplicate id"] = new("""{ "objects": [ { "id": "x", "name": "A" }, { "id": "x", "name": "B" } ] }""",
            "scenes/Bad.json", "$.objects[1].id", "duplicate id 'x' (first given at $.objects[0].id)"),
        ["reference without the component"] = new(Mover(""" "Light": { "ref": "a" } """),
            "scenes/Bad.json", MoverFields + ".Light.ref", "'a' (the object 'A') has no Lamp"),
        ["unknown resource"] = new(Mover(""" "Look": { "resource": "shapes/Cone" } """),
            "scenes/Bad.json", MoverFields + ".Look.resource", "unknown resource 'shapes/Cone'"),
        ["resource of another type"] = new(Mover(""" "Settings": { "resource": "shapes/Cube" } """),
            "scenes/Bad.json", MoverFields + ".Settings.resource", "the resource 'shapes/Cube' is a Shape, not a TunedSettings"),
        ["unknown asset file"] = new(Mover(""" "Settings": { "asset": "settings/Nope" } """),
            "scenes/Bad.json", MoverFields + ".Settings.asset", "no content file 'settings/Nope.json'"),
        ["asset of another type"] = new(Mover(""" "Settings": { "asset": "settings/Other" } """),
            "scenes/Bad.json", MoverFields + ".Settings.asset", "settings/Other is a OtherSettings, not a TunedSettings"),
        ["asset file naming a component"] = new(Mover(""" "Settings": { "asset": "settings/Wrong" } """),
            "settings/Wrong.json", "$.type", "Mover is not a concrete asset type",
            ("settings/Wrong", """{ "type": "Mover" }""")),
        ["fault inside an asset file"] = new(Mover(""" "Settings": { "asset": "settings/Broken" } """),
            "settings/Broken.json", "$.fields.Gravity", "expected a number, found a boolean",
            ("settings/Broken", """{ "type": "TunedSettings", "fields": { "Gravity": true } }""")),
        ["unknown template file"] = new("""{ "objects": [ { "template": "templates/Nope" } ] }""",
            "scenes/Bad.json", "$.objects[0].template", "no content file 'templates/Nope.json'"),
        ["template path leaving the root"] = new(Mover(""" "Spawn": { "template": "../outside" } """),
            "scenes/Bad.json", MoverFields + ".Spawn.template", "'../outside' is not a content path"),
        ["fault inside a template file"] = new("""{ "objects": [ { "template": "templates/Broken" } ] }""",
            "templates/Broken.json", "$.root.components[0].fields.Speed", "expected a number, found a string",
            ("templates/Broken", """{ "root": { "name": "B", "components": [ { "type": "Mover", "fields": { "Speed": "fast" } } ] } }""")),
        ["template containing itself"] = new("""{ "objects": [ { "template": "templates/Loop" } ] }""",
            "templates/Loop.json", "$.root.children[0].template", "a template cannot contain itself",
            ("templates/Loop", """{ "root": { "name": "L", "children": [ { "template": "templates/Loop" } ] } }""")),
        ["override of a component the template lacks"] = new("""{ "objects": [ { "template": "templates/Crate", "overrides": { "Lamp": { "Tint": "#FFFFFF" } } } ] }""",
            "scenes/Bad.json", "$.objects[0].overrides.Lamp", "the root of templates/Crate has no Lamp"),
        ["string for a number"] = new(Mover(""" "Speed": "fast" """),
            "scenes/Bad.json", MoverFields + ".Speed", "expected a number, found a string"),
        ["number for a reference"] = new(Mover(""" "Target": 3 """),
            "scenes/Bad.json", MoverFields + ".Target", "found a number"),
        ["short vector"] = new("""{ "objects": [ { "name": "A", "position": [1, 2] } ] }""",
            "scenes/Bad.json", "$.objects[0].position", "expected an array of 3 numbers, found 2 items"),
        ["unknown enum name"] = new(One("""{ "type": "Light", "fields": { "type": "Spot" } }"""),
            "scenes/Bad.json", "$.objects[0].components[0].fields.type", "unknown LightType 'Spot' (expected one of"),
        ["integer out of range"] = new(One("""{ "type": "Kinds", "fields": { "Byte": 300 } }"""),
            "scenes/Bad.json", "$.objects[0].components[0].fields.Byte", "300 is out of range for a byte"),
        ["fraction for an integer"] = new(One("""{ "type": "Kinds", "fields": { "Int": 1.5 } }"""),
            "scenes/Bad.json", "$.objects[0].components[0].fields.Int", "expected an integer, found 1.5"),
        ["bad colour"] = new(One("""{ "type": "Lamp", "fields": { "Tint": "red" } }"""),
            "scenes/Bad.json", "$.objects[0].components[0].fields.Tint", "expected a colour as \"#RRGGBB\""),
        ["layer beyond 31"] = new("""{ "objects": [ { "name": "A", "layer": 32 } ] }""",
            "scenes/Bad.json", "$.objects[0].layer", "out of range for a layer"),
        ["component without a constructor content can call"] = new(One("""{ "type": "Picky" }"""),
            "scenes/Bad.json", "$.objects[0].components[0].type", "could not add Picky"),
        ["enabled switch on a plain component"] = new(One("""{ "type": "Probe", "enabled": false }"""),
            "scenes/Bad.json", "$.objects[0].components[0].enabled", "Probe is not a behaviour"),
        ["binding to a missing method"] = new(
            """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "Lamp" }, { "type": "Mover", "fields": { "Arrived": [ { "target": { "ref": "a" }, "method": "Explode" } ] } } ] } ] }""",
            "scenes/Bad.json", "$.objects[0].components[1].fields.Arrived[0].method", "has no component with a method 'Explode'"),
        ["curve keys out of order"] = new(One("""{ "type": "Fader", "fields": { "curve": { "keys": [[1, 0], [0, 1]] } } }"""),
            "scenes/Bad.json", "$.objects[0].components[0].fields.curve.keys[1][0]", "key times must increase"),
        ["gradient key time outside 0..1"] = new(One("""{ "type": "Fader", "fields": { "tint": { "colors": [["#FFFFFF", 2]] } } }"""),
            "scenes/Bad.json", "$.objects[0].components[0].fields.tint.colors[0][1]", "within 0..1"),
        ["record field of the wrong kind"] = new(Mover(""" "Stats": { "Health": [] } """),
            "scenes/Bad.json", MoverFields + ".Stats.Health", "expected an integer, found an array"),
        ["unknown key in a record"] = new(One("""{ "type": "Fader", "fields": { "band": { "Low": 1, "Top": 2 } } }"""),
            "scenes/Bad.json", "$.objects[0].components[0].fields.band.Top", "unknown field 'Top' on Band"),
        ["a key given twice"] = new(Mover(""" "Speed": 1, "Speed": 2 """),
            "scenes/Bad.json", MoverFields + ".Speed", "'Speed' is given twice"),
        ["a template whose component finds its own values wrong"] = new("""{ "objects": [ { "template": "templates/Unlit" } ] }""",
            "templates/Unlit.json", "$.root.components[0].fields.lamp", "a guarded object needs its lamp",
            ("templates/Unlit", """{ "root": { "name": "U", "components": [ { "type": "Guarded" } ] } }""")),
        ["a template whose component's level is beyond its asset"] = new("""{ "objects": [ { "template": "templates/High" } ] }""",
            "templates/High.json", "$.root.components[1].fields.Level", "level 3 is beyond the 2 levels of settings/Two",
            ("settings/Two", """{ "type": "GuardedSettings", "fields": { "Levels": [1, 2] } }"""),
            ("templates/High", """{ "root": { "id": "h", "name": "H", "components": [ { "type": "Lamp", "id": "lamp" }, { "type": "Guarded", "fields": { "lamp": { "ref": "lamp" }, "Level": 3, "Settings": { "asset": "settings/Two" } } } ] } }""")),
        ["an asset that finds its own values wrong"] = new(One("""{ "type": "Guarded", "fields": { "lamp": { "ref": "a" }, "Settings": { "asset": "settings/None" } } }, { "type": "Lamp" }"""),
            "settings/None.json", "$.fields.Levels", "needs at least one level",
            ("settings/None", """{ "type": "GuardedSettings" }""")),
        ["not JSON"] = new("""{ "objects": [ { "name": "A" ] }""",
            "scenes/Bad.json", "$.objects[0]", "not valid JSON"),
    };

    /// <summary>
    /// Passes the names and not the Fault records, because xUnit can serialise strings and so list
    /// and run each case by itself. The theories look the record up again.
    /// </summary>
    public static TheoryData<string> FaultNames => new(Faults.Keys);

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void AFaultNamesTheFileAndThePathInsideIt(string name)
    {
        using var f = new ContentFixture();
        // The shared files go first, since some rows count on them: the override row uses
        // templates/Crate without writing it. A row's own files follow, so they would win over a
        // shared file with the same path.
        ContentFiles.WriteAll(f);
        var fault = Faults[name];
        foreach (var (path, json) in fault.Files) f.Write(path, json);
        f.Write("scenes/Bad", fault.Scene);

        // Made outside the assertion so that it can be examined after the failure.
        var scene = f.NewScene();
        var error = Assert.Throws<ContentException>(() => f.Library.BuildScene("scenes/Bad", scene));

        // File and path must match exactly, while the problem text need only contain the expected
        // part.
        Assert.Equal(fault.File, error.File);
        Assert.Equal(fault.JsonPath, error.JsonPath);
        Assert.Contains(fault.Problem, error.Problem);
        // For the "missing name" row the message has to start with "scenes/Bad.json at
        // $.objects[0]".
        Assert.StartsWith($"{fault.File} at {fault.JsonPath}", error.Message);
        Assert.Empty(scene.Roots); // what was made before the fault is gone
    }

    /// <summary>
    /// Uses the same table and the same expectations as the building test, so a rule enforced in
    /// building but not in checking, or the other way round, fails here. The check has to follow
    /// references as well, since some rows place the fault in a template or an asset file.
    /// </summary>
    [Theory]
    [MemberData(nameof(FaultNames))]
    public void CheckingASceneFindsTheSameFaultAsBuildingIt(string name)
    {
        using var f = new ContentFixture();
        ContentFiles.WriteAll(f);
        var fault = Faults[name];
        foreach (var (path, json) in fault.Files) f.Write(path, json);
        f.Write("scenes/Bad", fault.Scene);

        var error = Assert.Throws<ContentException>(() => f.Library.CheckScene("scenes/Bad"));

        Assert.Equal(fault.File, error.File);
        Assert.Equal(fault.JsonPath, error.JsonPath);
        Assert.Contains(fault.Problem, error.Problem);
    }

    [Fact]
    public void CheckingASceneThatUsesEveryFormPassesAndMakesNothing()
    {
        using var f = new ContentFixture();
        ContentFiles.WriteAll(f);
        // The counter is static and keeps its value between tests, so it is reset before being
        // read.
        Fader.Made = 0;

        f.Library.CheckScene("scenes/Main");

        Assert.Equal(0, Fader.Made);
        // The check must not leave a scene in the world either.
        Assert.Equal(0, f.World.Scenes.Count);
        f.Build("scenes/Main"); // the same file builds, so the check accepted what building accepts
        // One Fader from a real build shows that the scene does contain one, which gives the zero
        // above its meaning.
        Assert.Equal(1, Fader.Made);
    }

    [Fact]
    public void CheckingTheBuildListFindsAFaultInALaterScene()
    {
        using var f = new ContentFixture();
        ContentFiles.WriteAll(f);
        // The fault sits in the second scene of the list, so the check has to go on after "Main"
        // passes.
        f.Write("scenes/Level", """{ "objects": [ { "name": "A", "components": [ { "type": "Mover", "fields": { "Speed": "fast" } } ] } ] }""");
        f.Write("build", """{ "scenes": [ { "name": "Main", "path": "scenes/Main" }, { "name": "Level", "path": "scenes/Level" } ] }""");
        // Loading the list succeeds although scenes/Level has a wrong value in it: faults inside
        // the scenes are left to CheckBuildList.
        f.Library.LoadBuildList("build", f.World.Scenes);

        var error = Assert.Throws<ContentException>(() => f.Library.CheckBuildList(f.World.Scenes));

        // The whole message is compared here, which fixes its form: file, "at", path, a colon and
        // the problem.
        Assert.Equal("scenes/Level.json at $.objects[0].components[0].fields.Speed: expected a number, found a string", error.Message);
    }

    [Fact]
    public void AFileThatIsNotJsonAlsoGivesTheLine()
    {
        using var f = new ContentFixture();
        // The object opened on the third line is closed by a square bracket. Lines count from 1,
        // so the error must give 3.
        f.Write("scenes/Bad", "{\n  \"objects\": [\n    { \"name\": \"A\" ]\n}");

        var error = f.BuildFails("scenes/Bad");

        Assert.Equal(3, error.Line);
        Assert.NotNull(error.Position);
    }

    [Fact]
    public void AMissingFileIsNamed()
    {
        using var f = new ContentFixture();

        // Scenes, templates and assets are loaded through different methods, and each must name
        // the missing file with its extension.
        var scene = Assert.Throws<ContentException>(() => f.Library.BuildScene("scenes/Nope", f.NewScene()));
        var template = Assert.Throws<ContentException>(() => f.Library.LoadTemplate("templates/Nope"));
        var asset = Assert.Throws<ContentException>(() => f.Library.LoadAsset("settings/Nope"));

        // With no content to point into, the path is "$", the root of the document.
        Assert.Equal(("scenes/Nope.json", "$"), (scene.File, scene.JsonPath));
        Assert.Equal("templates/Nope.json", template.File);
        Assert.Equal("settings/Nope.json", asset.File);
        Assert.Contains("no such file", scene.Problem);
    }

    [Fact]
    public void AComponentOfTheSceneFileChecksItselfWhenTheSceneBuildsAndOnlyOnce()
    {
        using var f = new ContentFixture();
        // A Guarded without a lamp is well-formed JSON with known names, so the fault comes from
        // the component's own check and not from reading the file.
        f.Write("scenes/Bad", One("""{ "type": "Guarded" }"""));
        f.Write("scenes/Good", One("""{ "type": "Lamp", "id": "lamp" }, { "type": "Guarded", "fields": { "lamp": { "ref": "lamp" } } }"""));

        var scene = f.NewScene();
        var error = Assert.Throws<ContentException>(() => f.Library.BuildScene("scenes/Bad", scene));
        // The counterpart with its lamp set must build without an exception. It goes into a scene
        // of its own, so the emptiness checked below concerns the failed build alone.
        f.Library.BuildScene("scenes/Good", f.NewScene());

        Assert.Equal("scenes/Bad.json at $.objects[0].components[0].fields.lamp: a guarded object needs its lamp", error.Message);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void ATemplateThatFailsItsOwnCheckIsNotCached()
    {
        using var f = new ContentFixture();
        f.Write("templates/Unlit", """{ "root": { "name": "U", "components": [ { "type": "Guarded" } ] } }""");

        Assert.Throws<ContentException>(() => f.Library.LoadTemplate("templates/Unlit"));
        // The same path now holds a valid template. If the failed one had been cached, the next
        // load would not see this text.
        f.Write("templates/Unlit", """{ "root": { "name": "U", "components": [ { "type": "Lamp", "id": "l" }, { "type": "Guarded", "fields": { "lamp": { "ref": "l" } } } ] } }""");

        Assert.NotNull(f.Library.LoadTemplate("templates/Unlit").GetComponent<Guarded>());
    }

    [Fact]
    public void ABrokenTemplateIsNotCachedAndLeavesNothingBehind()
    {
        using var f = new ContentFixture();
        // The wrong value sits in a child, so the fault is met below the root, and its path must
        // lead through children[0].
        f.Write("templates/Broken", """{ "root": { "name": "B", "children": [ { "name": "C", "components": [ { "type": "Mover", "fields": { "Speed": "x" } } ] } ] } }""");

        var first = Assert.Throws<ContentException>(() => f.Library.LoadTemplate("templates/Broken"));
        // Nothing but Speed differs, "x" becoming 2, so reading 2 below proves that the file was
        // read again.
        f.Write("templates/Broken", """{ "root": { "name": "B", "children": [ { "name": "C", "components": [ { "type": "Mover", "fields": { "Speed": 2 } } ] } ] } }""");
        var fixedTemplate = f.Library.LoadTemplate("templates/Broken");

        Assert.Equal("$.root.children[0].components[0].fields.Speed", first.JsonPath);
        Assert.Equal(2f, fixedTemplate.Transform.GetChild(0).SceneObject.GetComponent<Mover>()!.Speed);
    }

    [Fact]
    public void ABuildListFaultIsReportedBeforeAnySceneIsAdded()
    {
        using var f = new ContentFixture();
        // The shared files are not written in this test, so scenes/Level does not exist and the
        // second entry of the list is at fault.
        f.Write("scenes/Main", """{ "objects": [] }""");
        f.Write("build", """{ "scenes": [ { "name": "Main", "path": "scenes/Main" }, { "name": "Level", "path": "scenes/Level" } ] }""");

        var error = Assert.Throws<ContentException>(() => f.Library.LoadBuildList("build", f.World.Scenes));

        Assert.Equal(("build.json", "$.scenes[1].path"), (error.File, error.JsonPath));
        Assert.Contains("no content file 'scenes/Level.json'", error.Problem);
        // The entry for "Main" was valid and came first, yet it must not be in the list: a build
        // list is taken whole or not at all.
        Assert.Empty(f.World.Scenes.BuildList);
    }
}
