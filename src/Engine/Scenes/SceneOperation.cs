namespace Engine.Scenes;

/// <summary>A scene load or unload that completes over later frames; poll it once a frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(SceneSource? source, int buildIndex, bool additive, Scene? unloading)
    {
        Source = source;
        BuildIndex = buildIndex;
        Additive = additive;
        Scene = unloading;
    }

    internal SceneSource? Source { get; }
    internal int BuildIndex { get; }
    internal bool Additive { get; }
    internal int Stage { get; set; }

    public bool IsUnload => Source is null;

    /// <summary>0 when queued, 1 once done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Why the operation failed, or null; a failed operation is done and its scene was discarded.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The scene being loaded (once built) or unloaded.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once, when the operation is done.</summary>
    public event Action<SceneOperation>? Completed;

    internal void Fail(Exception error)
    {
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
