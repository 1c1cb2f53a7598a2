using System.Numerics;

namespace Desktop;

/// <summary>Where an <see cref="InputScriptPlayer"/> sends the pointer and keys it plays.</summary>
public interface IScriptInputTarget
{
    /// <summary>The scripted pointer in window pixels (origin top left), held down or not.</summary>
    void SetScriptPointer(Vector2 windowPixels, bool held);

    /// <summary>A scripted key by its engine name, held down or not.</summary>
    void SetScriptKey(string name, bool held);
}
