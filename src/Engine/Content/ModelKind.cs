namespace Engine.Content;

internal enum ModelKind
{
    /// <summary>Carries its <see cref="AuthoredAttribute"/> fields (and the enabled switch of behaviours).</summary>
    Component,

    /// <summary>Carries its authored and public fields; shared, never cloned.</summary>
    Asset,

    /// <summary>Carries its public fields and its authored non-public ones; copied deeply.</summary>
    Record,
}
