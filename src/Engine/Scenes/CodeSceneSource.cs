namespace Engine.Scenes;

/// <summary>A scene built by a delegate: for tests and for scenes made entirely in code.</summary>
public sealed class CodeSceneSource : SceneSource
{
    private readonly Action<Scene> _build;

    public CodeSceneSource(string name, Action<Scene> build) : base(name) =>
        _build = build ?? throw new ArgumentNullException(nameof(build));

    public override void Build(Scene scene) => _build(scene);
}
