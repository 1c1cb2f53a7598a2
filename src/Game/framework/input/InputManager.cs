using System.Numerics;
using Engine.Injection;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// The façade through which the game listens to the <see cref="Core.InputPanel"/>: each event here adds its
/// listener to the panel's event of the same name. It also tracks whether an input is held.
/// </summary>
public class InputManager : Behaviour
{
    private bool _hasInputStarted;
    private InputPanel? _inputPanel;

    public InputManager()
    {
        Subscribe(() => InputPanel, static (p, h) => p.OnInputStart.AddListener(h), static (p, h) => RemoveIfAlive(p, p.OnInputStart, h),
            (Action<Vector2>)(_ => _hasInputStarted = true));
        Subscribe(() => InputPanel, static (p, h) => p.OnInputEnd.AddListener(h), static (p, h) => RemoveIfAlive(p, p.OnInputEnd, h),
            (Action<Vector2>)(_ => _hasInputStarted = false));
    }

    /// <summary>The panel received through <see cref="Construct"/>.</summary>
    public InputPanel InputPanel => _inputPanel ?? throw new InvalidOperationException("InputManager has not been given its InputPanel (Construct was not called).");

    /// <summary>True between an input start and the next input end.</summary>
    public bool HasInputStarted => _hasInputStarted;

    [Inject]
    public void Construct(InputPanel inputPanel)
    {
        _inputPanel = inputPanel ?? throw new ArgumentNullException(nameof(inputPanel));
    }

    public event Action<Vector2> OnTap
    {
        add { if (value is not null) InputPanel.OnTap.AddListener(value); }
        remove { if (value is not null && PanelExists) _inputPanel!.OnTap.RemoveListener(value); }
    }

    public event Action<Vector2> OnInputStart
    {
        add { if (value is not null) InputPanel.OnInputStart.AddListener(value); }
        remove { if (value is not null && PanelExists) _inputPanel!.OnInputStart.RemoveListener(value); }
    }

    public event Action<Vector2> OnInputEnd
    {
        add { if (value is not null) InputPanel.OnInputEnd.AddListener(value); }
        remove { if (value is not null && PanelExists) _inputPanel!.OnInputEnd.RemoveListener(value); }
    }

    public event Action<Vector2> OnInputMove
    {
        add { if (value is not null) InputPanel.OnInputMove.AddListener(value); }
        remove { if (value is not null && PanelExists) _inputPanel!.OnInputMove.RemoveListener(value); }
    }

    public event Action<Vector2> OnInputMovePosition
    {
        add { if (value is not null) InputPanel.OnInputMovePosition.AddListener(value); }
        remove { if (value is not null && PanelExists) _inputPanel!.OnInputMovePosition.RemoveListener(value); }
    }

    public event Action<Vector2, SwipeDirection> OnSwipe
    {
        add { if (value is not null) InputPanel.OnSwipe.AddListener(value); }
        remove { if (value is not null && PanelExists) _inputPanel!.OnSwipe.RemoveListener(value); }
    }

    public event Action<Vector2> OnSwipeCompleteWithPointerUp
    {
        add { if (value is not null) InputPanel.OnSwipeCompleteWithPointerUp.AddListener(value); }
        remove { if (value is not null && PanelExists) _inputPanel!.OnSwipeCompleteWithPointerUp.RemoveListener(value); }
    }

    // At scene teardown the panel may be gone before its listeners leave; there is then nothing to remove.
    private bool PanelExists => _inputPanel is { IsAlive: true };

    private static void RemoveIfAlive(InputPanel panel, InputEvent inputEvent, Action<Vector2> listener)
    {
        if (panel.IsAlive) inputEvent.RemoveListener(listener);
    }
}
