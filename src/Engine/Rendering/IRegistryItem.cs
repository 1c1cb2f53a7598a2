namespace Engine.Rendering;

/// <summary>A component that remembers its slot in a <see cref="RegistryList{T}"/>, so removal is O(1).</summary>
internal interface IRegistryItem
{
    int RegistryIndex { get; set; }
}
