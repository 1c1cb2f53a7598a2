namespace Zestra.Platform;

/// <summary>
/// A character model whose rig is built in code on first use. Code that needs the rig before the model
/// has been active once (a manager setting up its authored first wave before those enemies activate)
/// asks for it with <see cref="Build"/>; the rig's <see cref="IRigConsumer"/>s hear of it as it is built.
/// </summary>
public interface ICharacterRig
{
    bool IsBuilt { get; }

    /// <summary>Builds the rig now unless it is built already.</summary>
    void Build();
}
