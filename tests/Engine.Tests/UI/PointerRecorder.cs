using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes "object.Event" for every pointer event it receives, and keeps the last pointer data seen.</summary>
internal sealed class PointerRecorder : Behaviour,
    IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler, IDragStartHandler, IDragHandler, IDragEndHandler
{
    public List<string>? Trace { get; set; }

    public PointerData? Last { get; private set; }

    /// <summary>Snapshots of the data at each event, since the object itself is reused.</summary>
    public List<(string Event, System.Numerics.Vector2 Position, System.Numerics.Vector2 Delta, bool Dragging)> Seen { get; } = new();

    private void Note(string e, PointerData p)
    {
        Last = p;
        Seen.Add((e, p.Position, p.Delta, p.IsDragging));
        Trace?.Add($"{Name}.{e}");
    }

    public void OnPointerPress(PointerData pointer) => Note("Press", pointer);
    public void OnPointerRelease(PointerData pointer) => Note("Release", pointer);
    public void OnPointerClick(PointerData pointer) => Note("Click", pointer);
    public void OnDragStart(PointerData pointer) => Note("DragStart", pointer);
    public void OnDrag(PointerData pointer) => Note("Drag", pointer);
    public void OnDragEnd(PointerData pointer) => Note("DragEnd", pointer);
}
