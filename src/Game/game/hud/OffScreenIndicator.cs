using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Zestra.Platform;

/// <summary>
/// The HUD's off-screen indicator: for every enabled <see cref="OffScreenMarker"/> whose object the main
/// camera does not see, an arrow at the edge of the screen points the way to it. The arrows keep inside
/// a margin that clears the HUD's top rows; at most <c>maxArrows</c> show, for the markers nearest the
/// camera. The arrows are images this component makes once and switches on and off.
/// </summary>
[FrameOrder(DamageNumbers.Order)]
public class OffScreenIndicator : Behaviour
{
    [Authored] private Sprite? _arrowSprite = null;
    [Authored] private Color _color = new(1f, 0.35f, 0.3f);
    /// <summary>Size of an arrow in canvas units; the sprite points up.</summary>
    [Authored] private Vector2 _arrowSize = new(84f, 84f);
    /// <summary>Distance kept from the left, right and bottom edges, in canvas units.</summary>
    [Authored] private float _edgeMargin = 56f;
    /// <summary>Distance kept from the top edge, in canvas units: the HUD's top rows live there.</summary>
    [Authored] private float _topMargin = 440f;
    [Authored] private int _maxArrows = 16;

    private Image[] _arrows = Array.Empty<Image>();
    // The nearest off-screen markers of this frame, nearest first: squared distance and direction on screen.
    private float[] _nearest = Array.Empty<float>();
    private Vector2[] _directions = Array.Empty<Vector2>();
    private int _shown;

    /// <summary>Arrows drawn now.</summary>
    public int ShownCount => _shown;

    /// <summary>The arrow images, the first <see cref="ShownCount"/> of them in use, nearest marker first.</summary>
    public IReadOnlyList<Image> Arrows => _arrows;

    protected override void OnCreated()
    {
        int count = Math.Max(0, _maxArrows);
        _arrows = new Image[count];
        _nearest = new float[count];
        _directions = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            var arrow = World.CreateObject("Off-screen Arrow " + i, Transform);
            arrow.SetActive(false);
            arrow.AddComponent<RectTransform>().SizeDelta = _arrowSize;
            var image = arrow.AddComponent<Image>();
            image.Sprite = _arrowSprite;
            image.Color = _color;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            _arrows[i] = image;
        }
    }

    protected override void OnDeactivated() => Show(0);

    protected override void OnAfterFrame()
    {
        var camera = Camera.Main(World);
        if (camera is null || _arrows.Length == 0)
        {
            Show(0);
            return;
        }

        float width = camera.PixelWidth, height = camera.PixelHeight;
        float scale = ScaleFactor();
        float left = MathF.Min(_edgeMargin * scale, width * 0.5f);
        float right = MathF.Max(width - _edgeMargin * scale, left);
        float bottom = MathF.Min(_edgeMargin * scale, height * 0.5f);
        float top = MathF.Max(height - _topMargin * scale, bottom);
        var centre = new Vector2((left + right) * 0.5f, (bottom + top) * 0.5f);
        var half = new Vector2((right - left) * 0.5f, (top - bottom) * 0.5f);

        var viewProjection = camera.ViewProjectionMatrix;
        var eye = camera.Transform.Position;
        var markers = OffScreenMarkers.Of(World);
        int found = 0;
        for (int i = 0; i < markers.Count; i++)
        {
            var position = markers[i].Transform.Position;
            var clip = Vector4.Transform(new Vector4(position, 1f), viewProjection);
            Vector2 direction;
            if (clip.W > 1e-4f)
            {
                float x = clip.X / clip.W, y = clip.Y / clip.W;
                if (x >= -1f && x <= 1f && y >= -1f && y <= 1f) continue;
                direction = new Vector2((x * 0.5f + 0.5f) * width, (y * 0.5f + 0.5f) * height) - centre;
            }
            else
            {
                // Behind the camera the divide would turn the point around; the undivided value keeps the side it lies on.
                direction = new Vector2(clip.X * width, clip.Y * height);
            }
            if (direction.LengthSquared() < 1e-8f) direction = new Vector2(0f, -1f);
            found = Keep(found, Vector3.DistanceSquared(position, eye), direction);
        }

        for (int i = 0; i < found; i++) Place(_arrows[i], centre, half, _directions[i]);
        Show(found);
    }

    /// <summary>Adds a marker to the nearest ones if it is nearer than the farthest kept; returns how many are kept.</summary>
    private int Keep(int count, float distance, Vector2 direction)
    {
        int capacity = _nearest.Length;
        if (count == capacity && distance >= _nearest[count - 1]) return count;
        int i = count < capacity ? count++ : count - 1;
        while (i > 0 && _nearest[i - 1] > distance)
        {
            _nearest[i] = _nearest[i - 1];
            _directions[i] = _directions[i - 1];
            i--;
        }
        _nearest[i] = distance;
        _directions[i] = direction;
        return count;
    }

    /// <summary>Puts an arrow where the line from the centre towards the marker leaves the inner area, pointing along it.</summary>
    private static void Place(Image arrow, Vector2 centre, Vector2 half, Vector2 direction)
    {
        float tx = MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue;
        float ty = MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue;
        var point = centre + direction * MathF.Min(tx, ty);
        var t = arrow.Transform;
        t.Position = new Vector3(point, 0f);
        // The sprite points up (+Y); turn it to the direction.
        float angle = MathF.Atan2(direction.Y, direction.X) - MathF.PI * 0.5f;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    private void Show(int count)
    {
        for (int i = count; i < _shown; i++) _arrows[i].SceneObject.SetActive(false);
        for (int i = _shown; i < count; i++) _arrows[i].SceneObject.SetActive(true);
        _shown = count;
    }

    private float ScaleFactor()
    {
        var canvas = GetComponentAbove<Canvas>();
        float scale = canvas is not null ? canvas.ScaleFactor : 1f;
        return scale > 0f && !float.IsInfinity(scale) ? scale : 1f;
    }
}
