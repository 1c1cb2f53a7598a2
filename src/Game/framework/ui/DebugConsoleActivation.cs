using System.Collections;
using Engine.Content;
using Engine.Scenes;
using Engine.Timing;
using Engine.UI;
using Zestra.Platform;

namespace Zestra.Core;

/// <summary>
/// A hidden area that toggles the in-game debug console when pressed and held for
/// <c>activationHoldTimeSeconds</c> of real time; releasing earlier does nothing.
/// </summary>
public class DebugConsoleActivation : Behaviour, IPointerPressHandler, IPointerReleaseHandler
{
    [Authored] private float activationHoldTimeSeconds = 4f;
    [Authored] private DebugConsole? debugConsole = null;
    private Routine? activationHoldProcess;

    private readonly WaitRealSeconds _hold = new(4f);

    public void OnPointerPress(PointerData pointer)
    {
        // A second finger restarts the hold; the first one's routine could otherwise never be stopped.
        StopRoutine(activationHoldProcess);
        activationHoldProcess = StartRoutine(HoldRoutine());
    }

    public void OnPointerRelease(PointerData pointer)
    {
        if (activationHoldProcess is not null) StopRoutine(activationHoldProcess);
    }

    private IEnumerator HoldRoutine()
    {
        _hold.Seconds = activationHoldTimeSeconds;
        yield return _hold;
        if (debugConsole is { IsAlive: true } console)
        {
            var obj = console.SceneObject;
            obj.SetActive(!obj.IsSelfActive);
        }
    }
}
