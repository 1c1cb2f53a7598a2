namespace Engine;

/// <summary>The four words of a <see cref="RandomStream"/>'s xorshift128 state.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3)
{
    /// <summary>True for the all-zero state, from which xorshift only ever yields zeros.</summary>
    public bool IsZero => (S0 | S1 | S2 | S3) == 0;
}
