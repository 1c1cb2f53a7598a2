using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Effects;

/// <summary>The root of a reward-entity template (a coin icon): its rectangle and its flight settings.</summary>
public class RewardEntityComponents : Behaviour
{
    [Authored] private RectTransform? _rectTransform;
    [Authored] private RewardEntitySettings? _settings = null;

    /// <summary>The authored rectangle, or the one on this object.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is { IsAlive: true }) return _rectTransform;
            _rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    public RewardEntitySettings? Settings => _settings;
}
