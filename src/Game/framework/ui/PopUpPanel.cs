using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Core;

/// <summary>The main scene's container of screen-space pop-ups and the default place rewards fly to.</summary>
public class PopUpPanel : Behaviour
{
    [Authored] private RectTransform? _container = null;
    [Authored] private RectTransform? _defaultTargetRect = null;

    public RectTransform? GetContainer() => _container;

    public RectTransform? GetDefaultTargetRect() => _defaultTargetRect;
}
