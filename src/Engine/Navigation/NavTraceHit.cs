namespace Engine.Navigation;

/// <summary>Where a segment traced over the grid first enters a blocked cell.</summary>
internal struct NavTraceHit
{
    /// <summary>Fraction of the segment at the boundary crossing.</summary>
    public float T;

    /// <summary>True when the crossing is through a boundary of constant X (a wall facing ±X).</summary>
    public bool CrossesX;

    /// <summary>True when the crossing is through a boundary of constant Z.</summary>
    public bool CrossesZ;

    /// <summary>World X of the crossed boundary (when <see cref="CrossesX"/>).</summary>
    public float BoundaryX;

    /// <summary>World Z of the crossed boundary (when <see cref="CrossesZ"/>).</summary>
    public float BoundaryZ;
}
