namespace Zestra.Effects;

/// <summary>Whether a pop-up's position is a point of the world or a place on the screen.</summary>
public enum PopUpSpace
{
    World = 0,
    Screen = 1,
}
