/*
 * Checks what an editing tool relies on when it opens a scene, changes it and writes it back. One
 * test opens a scene for editing and looks at activation, injection and the written text; the
 * other saves a component that makes its own asset. The two nested behaviours record whether they
 * were activated or injected.
 */
using System.Numerics;
using Engine.CameraRig;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;

namespace Engine.Tests.Content;

/// <summary>Scenes opened for editing-time tools, and what the writer needs to write them back.</summary>
public class ContentEditingTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public ContentEditingTests()
    {
        // Content refers to components by registered type name, so these are registered before a
        // test opens or saves a scene that uses them.
        _f.Types.Register(typeof(ImpulseSource));
        _f.Types.Register(typeof(Activations));
        _f.Types.Register(typeof(NeedsService));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ASceneOpenedForEditingNeverActivatesAndClonesInItAreNotInjectedButWrittenAsInstances()
    {
        _f.Write("templates/Gadget", """{ "root": { "name": "Gadget", "components": [ { "type": "NeedsService" } ] } }""");
        _f.Write("scenes/Edit", """
            // kept
            { "objects": [ { "id": "holder", "name": "Holder", "components": [ { "type": "Activations" } ] } ] }
            """);

        var scene = _f.Library.OpenSceneForEditing("scenes/Edit");
        var holder = scene.Roots[0];
        var clone = _f.World.Instantiate(_f.Library.LoadTemplate("templates/Gadget"), holder.Transform);
        clone.Transform.LocalPosition = new Vector3(1f, 0f, 2f);

        Assert.Equal(0, holder.GetComponent<Activations>()!.Count);
        Assert.False(clone.IsActive);
        Assert.False(clone.GetComponent<NeedsService>()!.Injected);
        string text = _f.Library.WriteSceneText(scene, "scenes/Edit");
        // The clone is written as a reference to its template, so the component that comes from
        // the template must not appear in the text.
        Assert.Contains("\"template\": \"templates/Gadget\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("NeedsService", text, StringComparison.Ordinal);
        Assert.True(_f.Library.TryGetContentId(holder, out var id));
        Assert.Equal("holder", id);
    }

    [Fact]
    public void AnAssetAComponentMakesForItselfIsLeftOutLikeAnyDefaultButAChangedOneIsStillRefused()
    {
        var scene = _f.NewScene();
        var obj = scene.CreateObject("Shaker");
        var source = obj.AddComponent<ImpulseSource>();

        // The signal still equals the one a new ImpulseSource makes for itself, so nothing has to
        // be written.
        _f.Library.SaveScene(scene, "scenes/Shaker");
        Assert.DoesNotContain("signal", _f.Read("scenes/Shaker"), StringComparison.Ordinal);

        // Now the signal differs from the default, but it has no content path to refer to. Leaving
        // it out would silently lose the change, so saving must fail.
        source.Signal.Amplitude *= 2f;
        var e = Assert.Throws<ContentException>(() => _f.Library.SaveScene(scene, "scenes/Shaker"));
        Assert.Contains("has no content path", e.Message, StringComparison.Ordinal);
    }

    internal sealed class Activations : Behaviour
    {
        public int Count { get; private set; }

        protected override void OnActivated() => Count++;
    }

    internal sealed class NeedsService : Behaviour
    {
        public bool Injected { get; private set; }

        [Inject]
        public void Construct(World world) => Injected = world is not null;
    }
}
