/*
 * Checks that a build list read from a content file registers scenes in order, and that loading
 * one by name builds it, injects it and only then activates it. The constructor registers the
 * extra component types and writes the Arena scene and the build file on top of the shared
 * content. The tests then drive the world's scene loading with explicit steps, because a load
 * finishes over several of them.
 */
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;
using Engine.Tests.Scenes;

namespace Engine.Tests.Content;

public class ContentSceneSourceTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public ContentSceneSourceTests()
    {
        // The Arena file names these two types, so they must be registered before the scene is
        // built.
        _f.Types.Register(typeof(Recorder));
        _f.Types.Register(typeof(NeedsWorld));
        ContentFiles.WriteAll(_f);
        _f.Write("scenes/Arena", """
            { "objects": [
              { "name": "Gate", "components": [ { "type": "Recorder" }, { "type": "NeedsWorld" } ] },
              { "template": "templates/Crate", "name": "Crate 1" },
            ] }
            """);
        // The second path ends in .json and the first does not. Both must give a ContentPath
        // without the extension, as the build list test expects.
        _f.Write("build", """
            // Build order: index 0, then 1.
            { "scenes": [ { "name": "Main", "path": "scenes/Main" }, { "name": "Arena", "path": "scenes/Arena.json" } ] }
            """);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Injection target: records what it was given and whether that came before its first hook.</summary>
    internal sealed class NeedsWorld : Behaviour
    {
        public World? Given;
        public bool InjectedBeforeCreated;

        [Inject]
        public void Construct(World world) => Given = world;

        /// <summary>
        /// The flag stays false if this hook runs before Construct, so it records the order and not
        /// just that injection happened.
        /// </summary>
        protected override void OnCreated() => InjectedBeforeCreated = Given is not null;
    }

    [Fact]
    public void TheBuildListNamesContentScenesInOrder()
    {
        _f.Library.LoadBuildList("build", _f.World.Scenes);

        var list = _f.World.Scenes.BuildList;
        Assert.Equal(new[] { "Main", "Arena" }, list.Select(s => s.Name));
        Assert.Equal(new[] { "scenes/Main", "scenes/Arena" }, list.Cast<ContentSceneSource>().Select(s => s.ContentPath));
        Assert.Equal(1, _f.World.Scenes.IndexOf("Arena"));
    }

    [Fact]
    public void ASceneLoadedByNameIsBuiltFromItsFileInjectedAndThenActivated()
    {
        _f.Library.LoadBuildList("build", _f.World.Scenes);

        var operation = _f.World.Scenes.LoadAsync("Arena");
        _f.Test.Step();
        Assert.False(operation.IsDone);
        // After one step no hook may have been recorded, although the load has started.
        Assert.Empty(_f.Test.Drain()); // built, not yet active
        // The step limit turns a load that never finishes into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 5 && !operation.IsDone; i++) _f.Test.Step();

        Assert.True(operation.IsDone);
        var scene = _f.World.Scenes.GetLoadedScene("Arena")!;
        Assert.Equal(1, scene.BuildIndex);
        var gate = scene.Roots.Single(r => r.Name == "Gate");
        Assert.True(gate.IsActive);
        Assert.Contains("Gate.Created", _f.Test.Drain());
        var needs = gate.GetComponent<NeedsWorld>()!;
        Assert.Same(_f.World, needs.Given);
        Assert.True(needs.InjectedBeforeCreated);
        var crate = scene.Roots.Single(r => r.Name == "Crate 1");
        Assert.True(crate.IsActive);
        // Activating the instance must not activate the template it was made from.
        Assert.False(_f.Library.LoadTemplate("templates/Crate").IsActive);
    }

    [Fact]
    public void ASceneCanBeLoadedAgainAfterItWasUnloaded()
    {
        _f.World.Scenes.AddToBuildList(_f.Library.CreateSceneSource("Arena", "scenes/Arena"));
        var first = _f.World.Scenes.LoadAsync("Arena");
        while (!first.IsDone) _f.Test.Step();
        var firstGate = _f.World.Scenes.GetLoadedScene("Arena")!.Roots[0];

        _f.World.Scenes.UnloadAsync("Arena");
        // The second load is requested before any step has run the unload, so both operations are
        // pending together. The old gate must still die and a new one take its place.
        var second = _f.World.Scenes.LoadAsync("Arena");
        for (int i = 0; i < 10 && !second.IsDone; i++) _f.Test.Step();

        Assert.True(second.IsDone);
        Assert.False(firstGate.IsAlive);
        var gate = _f.World.Scenes.GetLoadedScene("Arena")!.Roots[0];
        Assert.NotSame(firstGate, gate);
        Assert.True(gate.IsActive);
    }
}
