using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>Tags a generated level piece with the level number it was generated for.</summary>
public class LevelInfo : Behaviour
{
    // Authored so the tag survives cloning and saving of a generated piece.
    [Authored] private int _level;

    public int Level
    {
        get => _level;
        private set => _level = value;
    }

    public void SetLevel(int level) => Level = level;
}
