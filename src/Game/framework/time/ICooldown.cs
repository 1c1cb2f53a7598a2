namespace Zestra.Core;

/// <summary>Tells whether a given time has passed since the last reset.</summary>
public interface ICooldown
{
    bool _Finished { get; }

    void Reset();
}
