using Engine.Scenes;

namespace Game.Tests.Timers;

/// <summary>A behaviour with nothing of its own, to run routines on.</summary>
internal sealed class Host : Behaviour
{
}
