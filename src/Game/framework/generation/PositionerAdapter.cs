using System.Numerics;
using Engine.Content;

namespace Zestra.Core;

/// <summary>A positioner chosen as a settings asset; it forwards to the positioner it holds.</summary>
public class PositionerAdapter<TPositioner, TData, TGenerator> : Asset, IPositioner<TData, TGenerator>
    where TPositioner : IPositioner<TData, TGenerator>
{
    public TPositioner? Positioner;

    public Vector3 Place(TData data) => PositionerOrThrow().Place(data);

    public virtual void Initialize(TGenerator generator) => PositionerOrThrow().Initialize(generator);

    private TPositioner PositionerOrThrow() =>
        Positioner ?? throw new InvalidOperationException($"The positioner adapter '{this}' holds no positioner.");
}
