using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A view into the world from the object's position along its forward (+Z), +Y up.
/// <para>Conventions: matrices are row-vector form (<c>clip = (x, y, z, 1) · View · Projection</c>),
/// left-handed; view space has +X right, +Y up and +Z forward, so view z is the depth in metres;
/// clip-space depth runs from 0 at <see cref="Near"/> to 1 at <see cref="Far"/> after the divide by w.
/// Screen coordinates are pixels with the origin at the bottom left of a
/// <see cref="PixelWidth"/> × <see cref="PixelHeight"/> screen. The renderer converts to its own
/// conventions.</para>
/// </summary>
public sealed class Camera : Behaviour, IRegistryItem
{
    public const string MainCameraTag = "MainCamera";
    private static readonly int MainCameraTagId = NameId.Of(MainCameraTag);

    [Authored] private float _fieldOfView = 60f;
    [Authored] private float _near = 0.3f;
    [Authored] private float _far = 1000f;
    [Authored] private bool _orthographic;
    [Authored] private float _orthographicSize = 5f;
    [Authored] private Color _background = RenderSettings.DefaultBackground;
    [Authored] private CameraClearFlags _clearFlags = CameraClearFlags.Color;
    [Authored] private float _depth;
    [Authored] private bool _isMain;
    [Authored] private int _cullingMask = -1;
    private int _pixelWidth;
    private int _pixelHeight;
    private int _registryIndex = -1;

    // The frame and priority of the camera rig that last placed this camera, so the rig with the
    // highest priority wins when several want the same camera.
    internal int RigFrame = -1;
    internal int RigPriority;

    int IRegistryItem.RegistryIndex
    {
        get => _registryIndex;
        set => _registryIndex = value;
    }

    /// <summary>Vertical field of view in degrees (perspective), kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Near clip distance in metres (above 0).</summary>
    public float Near
    {
        get => _near;
        set => _near = MathF.Max(1e-4f, value);
    }

    public float Far
    {
        get => _far;
        set => _far = value;
    }

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the height of the view in metres when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = MathF.Max(1e-4f, value);
    }

    public Color Background
    {
        get => _background;
        set => _background = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => _clearFlags;
        set => _clearFlags = value;
    }

    /// <summary>Drawing order among cameras: lower depth draws first.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Layers this camera draws (bit n for layer n).</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    /// <summary>Whether this is a main camera: flagged so, or its object is tagged "MainCamera".</summary>
    public bool IsMain
    {
        get => _isMain || (IsAttached && SceneObject.TagId == MainCameraTagId && SceneObject.Tag == MainCameraTag);
        set => _isMain = value;
    }

    /// <summary>Screen width in pixels; follows the world's screen unless set (0 follows again).</summary>
    public int PixelWidth
    {
        get => _pixelWidth > 0 ? _pixelWidth : IsAttached ? World.Screen.Width : 540;
        set => _pixelWidth = Math.Max(0, value);
    }

    /// <summary>Screen height in pixels; follows the world's screen unless set (0 follows again).</summary>
    public int PixelHeight
    {
        get => _pixelHeight > 0 ? _pixelHeight : IsAttached ? World.Screen.Height : 960;
        set => _pixelHeight = Math.Max(0, value);
    }

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>World to view space: the inverse of the object's position and rotation (scale is ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>View to clip space (see the class notes for the conventions).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = _near, far = _far;
            float depth = far - near;
            if (_orthographic)
            {
                float halfHeight = _orthographicSize;
                return new Matrix4x4(
                    1f / (halfHeight * Aspect), 0f, 0f, 0f,
                    0f, 1f / halfHeight, 0f, 0f,
                    0f, 0f, 1f / depth, 0f,
                    0f, 0f, -near / depth, 1f);
            }
            float f = 1f / MathF.Tan(_fieldOfView * Rotations.Deg2Rad * 0.5f);
            return new Matrix4x4(
                f / Aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, far / depth, 1f,
                0f, 0f, -near * far / depth, 0f);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>The first active main camera of <paramref name="world"/>, or null.</summary>
    public static Camera? Main(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var camera in world.Render.Registry.Cameras)
        {
            if (camera.IsMain) return camera;
        }
        return null;
    }

    /// <summary>
    /// Screen position of a world point: x and y in pixels from the bottom left, z its depth along the
    /// camera's forward in metres (negative behind the camera, where x and y are meaningless).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var view = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        HalfExtentsAt(view.Z, out float halfWidth, out float halfHeight);
        float ndcX = view.X / halfWidth;
        float ndcY = view.Y / halfHeight;
        return new Vector3((ndcX * 0.5f + 0.5f) * PixelWidth, (ndcY * 0.5f + 0.5f) * PixelHeight, view.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and depth z metres along the forward.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        HalfExtentsAt(screen.Z, out float halfWidth, out float halfHeight);
        var view = new Vector3(NdcX(screen.X) * halfWidth, NdcY(screen.Y) * halfHeight, screen.Z);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through screen pixel <paramref name="screen"/>.</summary>
    public Ray ScreenToRay(Vector2 screen)
    {
        var rotation = Transform.Rotation;
        var position = Transform.Position;
        float ndcX = NdcX(screen.X), ndcY = NdcY(screen.Y);
        if (_orthographic)
        {
            var offset = new Vector3(ndcX * _orthographicSize * Aspect, ndcY * _orthographicSize, _near);
            return new Ray(position + Vector3.Transform(offset, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        }
        HalfExtentsAt(1f, out float halfWidth, out float halfHeight);
        var direction = new Vector3(ndcX * halfWidth, ndcY * halfHeight, 1f);
        return new Ray(position + Vector3.Transform(direction * _near, rotation), Vector3.Transform(direction, rotation));
    }

    /// <summary>Fills the first six entries of <paramref name="planes"/> with the view volume's planes (see <see cref="Frustum"/>).</summary>
    public void GetFrustumPlanes(Span<Plane> planes) => Frustum.FromMatrix(ViewProjectionMatrix, planes);

    protected override void OnActivated() => World.Render.Registry.Add(this);

    protected override void OnDeactivated() => World.Render.Registry.Remove(this);

    private float NdcX(float x) => PixelWidth > 0 ? x / PixelWidth * 2f - 1f : 0f;

    private float NdcY(float y) => PixelHeight > 0 ? y / PixelHeight * 2f - 1f : 0f;

    /// <summary>Half the width and height of the view at a depth.</summary>
    private void HalfExtentsAt(float depth, out float halfWidth, out float halfHeight)
    {
        halfHeight = _orthographic ? _orthographicSize : depth * MathF.Tan(_fieldOfView * Rotations.Deg2Rad * 0.5f);
        halfWidth = halfHeight * Aspect;
    }
}
