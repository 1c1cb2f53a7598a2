using Engine.Content;
using Engine.Scenes;

namespace Engine.Input;

/// <summary>
/// A control bound in the content files: when its key goes down, its bound event runs. A binding marked
/// development-only is live only in development builds, so testing shortcuts never reach players.
/// </summary>
public sealed class KeyBinding : Behaviour
{
    [Authored] private Key _key = Key.None;
    [Authored] private bool _developmentOnly;
    [Authored] private BoundEvent _onPressed = new();

    public Key Key { get => _key; set => _key = value; }
    public bool DevelopmentOnly { get => _developmentOnly; set => _developmentOnly = value; }
    public BoundEvent OnPressed => _onPressed;

    /// <summary>Whether the binding answers its key in this world.</summary>
    public bool IsLive => _key != Key.None && (!_developmentOnly || World.IsDevelopmentBuild);

    protected override void OnFrame()
    {
        if (IsLive && World.Input.GetKeyDown(_key)) _onPressed.Invoke();
    }
}
