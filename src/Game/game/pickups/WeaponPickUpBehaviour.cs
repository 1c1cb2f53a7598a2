using System.Numerics;
using Engine.Content;
using Engine.Scenes;

/// <summary>
/// A weapon lying in the world, carrying one weapon kind. Its model turns by <see cref="Rotate"/> every
/// rendered frame (a rate per frame, not per second).
/// </summary>
public class WeaponPickUpBehaviour : BasePickUpBehaviour
{
    [Authored] private Weapon _weapon = default;
    [Authored] private Transform? _body = null;
    [Authored] private Vector3 _rotate = new(0f, 0f, 10f);

    public Weapon Type => _weapon;

    /// <summary>The spinning model.</summary>
    public Transform? Body => _body;
    public Vector3 Rotate => _rotate;

    protected override void OnFrame()
    {
        if (_body is not null) _body.LocalEuler += _rotate;
    }
}
