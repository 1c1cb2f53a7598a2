/// <summary>Which way a swipe went; <see cref="Undefined"/> for a long diagonal whose dominant part stays short.</summary>
public enum SwipeDirection
{
    Undefined = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}
