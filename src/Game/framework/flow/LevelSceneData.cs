namespace Zestra.Core;

/// <summary>One level scene as configured on the level system.</summary>
[Serializable]
public class LevelSceneData
{
    /// <summary>Kept out of the pool that serves level numbers beyond the last configured level.</summary>
    public bool NotPlayableAfterComplete;

    /// <summary>Stored with the scene for content tools; the game logic does not read it.</summary>
    public int BiomIndex;

    /// <summary>Name under which the engine loads and unloads the scene.</summary>
    public string SceneName = "";
}
