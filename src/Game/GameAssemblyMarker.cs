/// <summary>Names the game assembly for code that scans it for content types.</summary>
public static class GameAssemblyMarker
{
}
