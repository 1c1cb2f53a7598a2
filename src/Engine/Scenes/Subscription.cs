namespace Engine.Scenes;

/// <summary>
/// One event handler a behaviour holds while it is active. Made once when the behaviour declares it;
/// adding and removing it again on every activation allocates nothing of its own.
/// </summary>
internal abstract class Subscription
{
    public abstract void Add();

    /// <summary>Takes the handler off where <see cref="Add"/> put it; nothing when it is not added.</summary>
    public abstract void Remove();
}
