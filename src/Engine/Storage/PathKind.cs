namespace Engine.Storage;

/// <summary>What a path names, following symbolic links, learned without opening it.</summary>
internal enum PathKind
{
    Missing,
    RegularFile,
    Directory,

    /// <summary>A device, pipe or socket: opening it can block or reach something that is not ours.</summary>
    Special,

    /// <summary>A chain of links that never ends.</summary>
    LinkLoop,
}
