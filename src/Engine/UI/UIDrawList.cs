namespace Engine.UI;

/// <summary>
/// What the UI looks like this frame, for the renderer: the root canvases in drawing order and their
/// graphics, canvas after canvas, each canvas's graphics in hierarchy order (later on top). Filled by
/// <see cref="PointerEventSystem.FillDrawList"/>; reusing one list allocates nothing once it has grown.
/// Index the lists rather than enumerating them through the interface.
/// </summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawItem> _items = new(64);
    private readonly List<Canvas> _canvases = new(4);

    public IReadOnlyList<UIDrawItem> Items => _items;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Clear()
    {
        _items.Clear();
        _canvases.Clear();
    }

    internal void AddCanvas(Canvas canvas) => _canvases.Add(canvas);

    internal void Add(in UIDrawItem item) => _items.Add(item);
}
