using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// What the UI looks like this frame, for the renderer: the root canvases in drawing order (sorting order,
/// then creation order) and their graphics, canvas after canvas, each canvas's graphics in hierarchy order;
/// later items are drawn over earlier ones. All UI is drawn after the 3D scene, camera-space canvases
/// included (their items are already projected to the screen).
/// <para>Fill it with <see cref="Fill"/> (or <see cref="PointerEventSystem.FillDrawList"/>) once per frame
/// after <see cref="World.Step"/>. Keep one list and refill it: once it has grown to the number of visible
/// graphics, refilling allocates nothing. Read it through <see cref="AsSpan"/> (or by index); enumerating
/// <see cref="Items"/> through the interface allocates an enumerator.</para>
/// <para>Graphics that would draw nothing are left out (fully transparent after group alpha, empty text,
/// an image filled to 0); they still catch pointers.</para>
/// </summary>
public sealed class UIDrawList
{
    /// <summary>Room for a busy fight's HUD from the start (damage numbers and coin bursts run to a few hundred items), so the list never grows mid-fight.</summary>
    public const int InitialCapacity = 1024;

    private readonly List<UIDrawItem> _items = new(InitialCapacity);
    private readonly List<Canvas> _canvases = new(4);

    public IReadOnlyList<UIDrawItem> Items => _items;
    public IReadOnlyList<Canvas> Canvases => _canvases;
    public int Count => _items.Count;

    /// <summary>The screen size in pixels the items were laid out for.</summary>
    public Vector2 ScreenSize { get; internal set; }

    /// <summary>The items as a span, valid until the next fill.</summary>
    public ReadOnlySpan<UIDrawItem> AsSpan() => CollectionsMarshal.AsSpan(_items);

    /// <summary>Replaces the contents with what <paramref name="world"/>'s canvases show now.</summary>
    public void Fill(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Pointer.FillDrawList(this);
    }

    public void Clear()
    {
        _items.Clear();
        _canvases.Clear();
    }

    internal int AddCanvas(Canvas canvas)
    {
        _canvases.Add(canvas);
        return _canvases.Count - 1;
    }

    internal void Add(in UIDrawItem item) => _items.Add(item);
}
