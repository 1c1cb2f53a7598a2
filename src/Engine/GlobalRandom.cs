namespace Engine;

/// <summary>
/// The world's shared generator. It starts from a fixed seed so a run replays the same way unless
/// something reseeds it with <see cref="RandomStream.InitState"/>.
/// </summary>
public sealed class GlobalRandom : RandomStream
{
    /// <summary>The seed a new world's generator starts from.</summary>
    public const int DefaultSeed = 0;

    public GlobalRandom()
        : base(DefaultSeed)
    {
    }
}
