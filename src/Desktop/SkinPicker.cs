using Engine;
using Zestra.Core;

namespace Desktop;

/// <summary>
/// The --skin option: once the skins manager shows its first skin, the skin at that position (counted
/// from 0, round the list) is made active without a blend, so the same arena can be seen in each theme.
/// Later level changes choose the skin as they always do.
/// </summary>
internal sealed class SkinPicker
{
    private readonly int _index;
    private bool _done;

    public SkinPicker(int index)
    {
        _index = index;
    }

    public void Apply(World world)
    {
        if (_done || SkinsManager.Instance is not { ActiveSkin: not null } manager || manager.World != world) return;
        _done = true;
        var skins = manager.Skins;
        if (skins.Count == 0) return;
        manager.ChangeSkin(skins[((_index % skins.Count) + skins.Count) % skins.Count], 0f);
    }
}
