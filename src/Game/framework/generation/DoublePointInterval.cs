using System.Numerics;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Where a piece begins and ends around its own origin. Without explicit points they are found among
/// the pivot's children by name ("beginning" or "start", "ending" or "end", in any case, spaces
/// trimmed); a point not found is the pivot itself.
/// </summary>
public class DoublePointInterval
{
    public const string DEFAULT_BEGINNING_POINT_NAME = "Beginning";
    public const string DEFAULT_BEGINNING_POINT_NAME_LOWERCASE = "beginning";
    public const string DEFAULT_BEGINNING_POINT_NAME_LOWERCASE_ALTERNATIVE = "start";
    public const string DEFAULT_ENDING_POINT_NAME = "Ending";
    public const string DEFAULT_ENDING_POINT_NAME_LOWERCASE = "ending";
    public const string DEFAULT_ENDING_POINT_NAME_LOWERCASE_ALTERNATIVE = "end";

    /// <summary>An interval with no pivot yet, as a designer starts one.</summary>
    public DoublePointInterval()
    {
    }

    /// <summary>The interval of <paramref name="pivot"/>, its points found by their names.</summary>
    public DoublePointInterval(Transform? pivot)
    {
        Pivot = pivot;
        Initialize();
    }

    public DoublePointInterval(Transform? pivot, Transform? beginning, Transform? ending)
    {
        Pivot = pivot;
        Beginning = beginning;
        Ending = ending;
    }

    public Transform? Pivot { get; set; }

    public Transform? Beginning { get; set; }

    public Transform? Ending { get; set; }

    public Vector3 VectorFromBeginningToPivot => PointOrThrow(Pivot).Position - PointOrThrow(Beginning).Position;

    public Vector3 VectorFromPivotToEnding => PointOrThrow(Ending).Position - PointOrThrow(Pivot).Position;

    public float Distance => Vector3.Distance(PointOrThrow(Ending).Position, PointOrThrow(Beginning).Position);

    /// <summary>Finds the missing points among the pivot's children; nothing happens without a pivot or when both are set.</summary>
    public void Initialize()
    {
        if (Pivot is null || (Beginning is not null && Ending is not null)) return;
        var children = Pivot.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var name = child.SceneObject.Name.AsSpan().Trim();
            if (IsName(name, DEFAULT_BEGINNING_POINT_NAME_LOWERCASE) || IsName(name, DEFAULT_BEGINNING_POINT_NAME_LOWERCASE_ALTERNATIVE)) Beginning = child;
            else if (IsName(name, DEFAULT_ENDING_POINT_NAME_LOWERCASE) || IsName(name, DEFAULT_ENDING_POINT_NAME_LOWERCASE_ALTERNATIVE)) Ending = child;
        }
        Beginning ??= Pivot;
        Ending ??= Pivot;
    }

    private static bool IsName(ReadOnlySpan<char> name, string lowercase) => name.Equals(lowercase, StringComparison.OrdinalIgnoreCase);

    private Transform PointOrThrow(Transform? point) =>
        point ?? throw new InvalidOperationException("The interval's pivot, beginning and ending must all be set.");
}
