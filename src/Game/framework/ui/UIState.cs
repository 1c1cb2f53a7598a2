using Engine.UI;

namespace Zestra.Core;

/// <summary>One screen: the canvas groups shown while the level is in one state.</summary>
public sealed class UIState
{
    public LevelManager.LevelStateType LevelStateType;
    public CanvasGroup?[] activeCanvasGroups = Array.Empty<CanvasGroup?>();

    public UIState()
    {
    }

    public UIState(LevelManager.LevelStateType levelStateType, params CanvasGroup?[] groups)
    {
        LevelStateType = levelStateType;
        activeCanvasGroups = groups ?? Array.Empty<CanvasGroup?>();
    }

    /// <summary>Fades every group of this screen in.</summary>
    public void OnEnterState(UIStateController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var groups = activeCanvasGroups;
        if (groups is null) return;
        foreach (var group in groups)
        {
            if (group is { IsAlive: true }) controller.StartRoutine(controller.GroupActivationRoutine(group, true));
        }
    }

    /// <summary>
    /// Fades out the groups of this screen that the screen at <paramref name="newStateIndex"/> does not
    /// show; with no new screen (index below 0) every group fades out.
    /// </summary>
    public void OnExitState(UIStateController controller, int newStateIndex)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var groups = activeCanvasGroups;
        if (groups is null) return;
        var states = controller.UIStates;
        var kept = newStateIndex >= 0 && newStateIndex < states.Length ? states[newStateIndex]?.activeCanvasGroups : null;
        foreach (var group in groups)
        {
            if (group is not { IsAlive: true }) continue;
            if (newStateIndex >= 0 && kept is not null && Array.IndexOf(kept, group) >= 0) continue;
            controller.StartRoutine(controller.GroupActivationRoutine(group, false));
        }
    }
}
