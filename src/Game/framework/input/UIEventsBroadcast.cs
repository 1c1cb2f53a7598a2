using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Core;

/// <summary>
/// Forwards the drags that land on its UI element to every registered <see cref="IEventReciever"/>, and
/// publishes how the screen compares with a reference resolution.
/// </summary>
public class UIEventsBroadcast : Behaviour, IDragStartHandler, IDragHandler, IDragEndHandler
{
    [Authored] public Vector2 refScreenResolution = new(1080f, 1920f);

    private static readonly List<IEventReciever> recievers = new();

    /// <summary>Reference resolution divided by the screen size in pixels, per axis; set when a broadcaster becomes active.</summary>
    public static Vector2 ReferenceScreenCorelation { get; private set; }

    /// <summary>Forgets every receiver and the screen ratio (part of <see cref="GameStatics.Reset"/>).</summary>
    internal static void ResetStatics()
    {
        recievers.Clear();
        ReferenceScreenCorelation = default;
    }

    /// <summary>Adds <paramref name="reciever"/> unless it is already registered.</summary>
    public static void RegisterReciever(IEventReciever reciever)
    {
        ArgumentNullException.ThrowIfNull(reciever);
        if (!recievers.Contains(reciever)) recievers.Add(reciever);
    }

    /// <summary>Removes <paramref name="reciever"/> if it is registered.</summary>
    public static void UnRegisterReciever(IEventReciever reciever)
    {
        if (reciever is not null) recievers.Remove(reciever);
    }

    protected override void OnActivated()
    {
        var screen = World.Screen;
        ReferenceScreenCorelation = new Vector2(refScreenResolution.X / screen.Width, refScreenResolution.Y / screen.Height);
    }

    // Walked from the end, so a receiver may unregister itself during its call.
    public void OnDragStart(PointerData pointer)
    {
        for (int i = recievers.Count - 1; i >= 0; i--)
        {
            if (i < recievers.Count) recievers[i].OnDragStart(pointer);
        }
    }

    public void OnDrag(PointerData pointer)
    {
        for (int i = recievers.Count - 1; i >= 0; i--)
        {
            if (i < recievers.Count) recievers[i].OnDrag(pointer);
        }
    }

    public void OnDragEnd(PointerData pointer)
    {
        for (int i = recievers.Count - 1; i >= 0; i--)
        {
            if (i < recievers.Count) recievers[i].OnDragEnd(pointer);
        }
    }
}
