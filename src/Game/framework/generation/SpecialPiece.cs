using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// A template forced at piece number <see cref="From"/> and, when <see cref="Repeat"/> is not 0, every
/// <see cref="Repeat"/> pieces after it.
/// </summary>
public struct SpecialPiece
{
    public SceneObject? Template;
    public int From;
    public int Repeat;

    /// <summary>Whether this piece is forced at piece number <paramref name="number"/>.</summary>
    public readonly bool AppliesAt(int number)
    {
        if (number < From) return false;
        int since = number - From;
        return since == 0 || (Repeat != 0 && since % Repeat == 0);
    }
}
