using Engine.UI;

/// <summary>A receiver of the drags that a <see cref="Zestra.Core.UIEventsBroadcast"/> forwards: drag start, each drag step, drag end.</summary>
public interface IEventReciever : IDragStartHandler, IDragHandler, IDragEndHandler
{
}
