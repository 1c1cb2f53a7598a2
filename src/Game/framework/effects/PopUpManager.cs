using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;

namespace Zestra.Effects;

/// <summary>
/// Creates text pop-ups inside the screen-space pop-up container and places them in screen or world
/// space. With <c>cleanUp</c> set it clears every pop-up still showing when the level reaches
/// <c>levelStateForCleanUp</c>. Pop-ups come from a pool per template, parked under this object,
/// and go back to it when they are done.
/// </summary>
public class PopUpManager : Behaviour
{
    /// <summary>Pop-ups of one template kept parked at most; a rapid run of hits shows about this many at once.</summary>
    public const int PoolCapacity = 16;

    [Authored] private bool cleanUp = false;
    [Authored] private LevelManager.LevelStateType levelStateForCleanUp = LevelManager.LevelStateType.NotPlaying;
    private RectTransform? _container;
    private LevelManager? _levelManager;
    private EffectsManager? _effectsManager;

    private readonly List<TextPopUp> _found = new();
    private ObjectPoolSet? _pools;

    public PopUpManager() =>
        Subscribe(() => cleanUp ? _levelManager : null, static (m, h) => m.OnLevelStateChanged += h, static (m, h) => m.OnLevelStateChanged -= h,
            (Action<LevelManager.LevelStateType>)OnLevelStateChanged);

    public RectTransform? Container => _container;

    [Inject]
    public void Construct(LevelManager levelManager, EffectsManager effectsManager, PopUpPanel popUpPanel)
    {
        _levelManager = levelManager;
        _effectsManager = effectsManager;
        _container = popUpPanel?.GetContainer();
    }

    /// <summary>Creates one pop-up from <paramref name="textPopUpTemplate"/> and shows <paramref name="text"/> on it.</summary>
    /// <param name="position">For <see cref="PopUpSpace.Screen"/> the anchored position (x, y) in the container; for <see cref="PopUpSpace.World"/> a world point.</param>
    public TextPopUp PopUp(PopUpSpace popUpSpace, string text, Vector3 position, TextPopUp textPopUpTemplate, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(textPopUpTemplate);
        var container = _container ?? throw new InvalidOperationException("PopUpManager has no pop-up container (Construct was not called with a PopUpPanel that has one).");
        var clone = PoolOf(textPopUpTemplate).Take(container.Transform);
        var popUp = clone.GetComponent<TextPopUp>()
            ?? throw new InvalidOperationException($"The pop-up template '{textPopUpTemplate.SceneObject.Name}' lost its TextPopUp.");
        if (_effectsManager is not null) popUp.Init(_effectsManager);

        if (popUpSpace == PopUpSpace.Screen)
        {
            var rect = clone.GetComponent<RectTransform>() ?? clone.AddComponent<RectTransform>();
            rect.AnchoredPosition = new Vector2(position.X, position.Y);
        }
        else
        {
            var camera = _effectsManager?.MainCamera;
            if (camera is null)
            {
                World.Log.Warning("No main camera to place a world-space pop-up; it shows at the container's centre.");
            }
            else
            {
                // An overlay canvas's world space is the screen in pixels.
                var screen = camera.WorldToScreen(position);
                clone.Transform.Position = new Vector3(screen.X, screen.Y, 0f);
            }
        }

        if (color is { } c) popUp.Show(text, c);
        else popUp.Show(text);
        return popUp;
    }

    /// <summary>Makes pop-ups of <paramref name="template"/> ahead of time, so the first ones shown cost no cloning.</summary>
    public void Prewarm(TextPopUp template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        PoolOf(template).Prewarm(Math.Clamp(count, 0, PoolCapacity));
    }

    /// <summary>The pool of <paramref name="template"/>, made on first use (and again if its template or root went).</summary>
    private ObjectPool PoolOf(TextPopUp template) => (_pools ??= new ObjectPoolSet(PoolCapacity, Transform)).For(template.SceneObject);

    private void OnLevelStateChanged(LevelManager.LevelStateType state)
    {
        if (state != levelStateForCleanUp || _container is not { IsAlive: true }) return;
        _found.Clear();
        _container.SceneObject.GetComponentsBelow(_found, includeInactive: true);
        foreach (var popUp in _found) ObjectPool.ReturnOrDestroy(popUp.SceneObject);
        _found.Clear();
    }
}
