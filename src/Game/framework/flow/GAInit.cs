using Engine.Scenes;

namespace Zestra.Core;

/// <summary>Initialises the analytics service on its first frame. No service is connected: it only notes the call.</summary>
public class GAInit : Behaviour
{
    public const string InitializeMessage = "analytics initialise";

    protected override void OnFirstFrame()
    {
        World.Log.Debug(InitializeMessage);
    }
}
