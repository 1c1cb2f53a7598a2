using Engine.Scenes;

namespace Zestra.Core;

/// <summary>What generation modifiers drive: generation, clearing and where the next piece attaches.</summary>
public interface IGenerationManager
{
    event Action OnBeforeGenerate;

    void Generate();

    void Generate(int quantity);

    /// <summary>Generates <paramref name="template"/> without asking the provider; returns the new object.</summary>
    SceneObject? Generate(SceneObject template);

    Collector BaseCollector { get; }

    void Clear();

    /// <summary>Clears after <paramref name="seconds"/> of game time.</summary>
    void Clear(float seconds);

    void Clear(SceneObject entity);

    SceneObject Self { get; }

    Engine.Scenes.Transform EndPoint { get; }
}
