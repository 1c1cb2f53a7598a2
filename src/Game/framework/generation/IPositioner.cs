using System.Numerics;

namespace Zestra.Core;

/// <summary>Places one generated object and answers where it went.</summary>
public interface IPositioner<TData, TGenerator>
{
    Vector3 Place(TData data);

    void Initialize(TGenerator generator);
}
