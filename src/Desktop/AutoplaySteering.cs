using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Desktop;

/// <summary>
/// Where a cautious player would walk: away from the enemies close by, never into a wall or out of the
/// arena, over a pick-up in reach, and otherwise nowhere (standing still while the weapon does its work).
/// It weighs sixteen headings by where each would lead in a second or so and keeps to the last one when
/// they are close, so the walk does not dither. Then <see cref="ToJoystick"/> turns the heading into the
/// drive-and-turn joystick's axes, reversing when the way out lies behind. Plain arithmetic on the
/// positions it is given: the same positions always give the same answer.
/// </summary>
internal sealed class AutoplaySteering
{
    public const int Headings = 16;

    /// <summary>Enemies nearer than this are kept away from; further ones are left to the weapon.</summary>
    public const float ThreatRadius = 9f;

    /// <summary>How far ahead a heading is judged, in metres.</summary>
    public const float LookAhead = 2.5f;

    /// <summary>Room kept from the arena's edge.</summary>
    public const float EdgeMargin = 2.5f;

    /// <summary>Pick-ups nearer than this are walked to.</summary>
    public const float PickUpRadius = 12f;

    /// <summary>Turn rate asked for per degree off the heading: full turn from 45 degrees.</summary>
    private const float FullTurnDegrees = 45f;

    private const float ThreatWeight = 4f;
    private const float EdgeWeight = 0.5f;
    private const float PickUpWeight = 0.6f;
    private const float KeepWeight = 0.15f;

    private static readonly Vector2[] Units = BuildUnits();

    private Vector2 _last;
    private bool _reversing;

    /// <summary>Positions of the living enemies, filled by the caller each frame.</summary>
    public List<Vector3> Enemies { get; } = new(64);

    /// <summary>Positions of pick-ups on the ground, filled by the caller each frame.</summary>
    public List<Vector3> PickUps { get; } = new(64);

    /// <summary>The heading chosen last (ground plane, X and Z), zero when standing.</summary>
    public Vector2 LastHeading => _last;

    /// <summary>Forgets the last heading (a new level, a new player).</summary>
    public void Reset()
    {
        _last = Vector2.Zero;
        _reversing = false;
    }

    /// <summary>
    /// The heading to walk from <paramref name="position"/> as a unit vector on the ground (X, Z), or zero
    /// to stand. <paramref name="surface"/> gives the walkable ground and with it the arena's bounds;
    /// without one, <paramref name="arena"/> bounds the walk (or nothing does).
    /// </summary>
    public Vector2 Choose(Vector3 position, NavSurface? surface, Bounds? arena = null)
    {
        var here = new Vector2(position.X, position.Z);
        if (surface is not null) arena = surface.Area;

        bool threatened = false;
        for (int i = 0; i < Enemies.Count && !threatened; i++)
            threatened = Vector2.DistanceSquared(Flat(Enemies[i]), here) < ThreatRadius * ThreatRadius;

        Vector2 toPickUp = Vector2.Zero;
        float nearestPickUp = PickUpRadius * PickUpRadius;
        for (int i = 0; i < PickUps.Count; i++)
        {
            var offset = Flat(PickUps[i]) - here;
            float d = offset.LengthSquared();
            if (d < nearestPickUp && d > 1e-6f)
            {
                nearestPickUp = d;
                toPickUp = offset / MathF.Sqrt(d);
            }
        }

        bool nearEdge = arena is { } a && EdgeExcess(here, a) > 0f;
        if (!threatened && toPickUp == Vector2.Zero && !nearEdge)
        {
            _last = Vector2.Zero;
            return _last;
        }

        float best = float.NegativeInfinity;
        var choice = Vector2.Zero;
        for (int h = 0; h < Units.Length; h++)
        {
            var unit = Units[h];
            var ahead = here + unit * LookAhead;
            if (!Open(here, ahead, surface, arena)) continue;

            float score = 0f;
            for (int i = 0; i < Enemies.Count; i++)
            {
                var enemy = Flat(Enemies[i]);
                if (Vector2.DistanceSquared(enemy, here) >= ThreatRadius * ThreatRadius) continue;
                score -= ThreatWeight / MathF.Max(Vector2.DistanceSquared(enemy, ahead), 0.25f);
            }
            if (arena is { } bounds)
            {
                float excess = EdgeExcess(ahead, bounds);
                score -= EdgeWeight * excess * excess;
            }
            score += PickUpWeight * Vector2.Dot(unit, toPickUp);
            score += KeepWeight * Vector2.Dot(unit, _last);
            if (score > best)
            {
                best = score;
                choice = unit;
            }
        }
        _last = choice;
        return choice;
    }

    /// <summary>
    /// Joystick axes (horizontal turns, vertical drives along the facing) that take a player facing
    /// <paramref name="forward"/> along <paramref name="heading"/>: forward while the heading is within
    /// about a right angle of the facing, backward beyond it, turning the nearer way. Zero for no heading.
    /// </summary>
    public Vector2 ToJoystick(Vector2 heading, Vector3 forward)
    {
        if (heading == Vector2.Zero)
        {
            _reversing = false;
            return Vector2.Zero;
        }
        var facing = Flat(forward);
        if (facing.LengthSquared() < 1e-8f) facing = Vector2.UnitY;
        facing = Vector2.Normalize(facing);
        // Positive turns +Z towards +X (clockwise seen from above), as the joystick's positive horizontal does.
        float angle = MathF.Atan2(facing.Y * heading.X - facing.X * heading.Y, Vector2.Dot(facing, heading)) * (180f / MathF.PI);
        // A margin either way, so a heading near the side does not flip the walk back and forth.
        _reversing = _reversing ? MathF.Abs(angle) > 80f : MathF.Abs(angle) > 100f;
        if (_reversing) angle -= angle > 0f ? 180f : -180f;
        float turn = Math.Clamp(angle / FullTurnDegrees, -1f, 1f);
        float drive = Math.Clamp(MathF.Cos(angle * (MathF.PI / 180f)), 0.25f, 1f);
        return new Vector2(turn, _reversing ? -drive : drive);
    }

    private static bool Open(Vector2 here, Vector2 ahead, NavSurface? surface, Bounds? arena)
    {
        if (arena is { } a && (ahead.X < a.Min.X || ahead.X > a.Max.X || ahead.Y < a.Min.Z || ahead.Y > a.Max.Z)) return false;
        if (surface is null) return true;
        var half = (here + ahead) * 0.5f;
        return surface.IsWalkable(new Vector3(ahead.X, 0f, ahead.Y)) && surface.IsWalkable(new Vector3(half.X, 0f, half.Y));
    }

    /// <summary>How far <paramref name="point"/> lies inside the margin along the arena's edge (0 well inside).</summary>
    private static float EdgeExcess(Vector2 point, Bounds arena)
    {
        float dx = MathF.Max(0f, MathF.Max(arena.Min.X + EdgeMargin - point.X, point.X - (arena.Max.X - EdgeMargin)));
        float dz = MathF.Max(0f, MathF.Max(arena.Min.Z + EdgeMargin - point.Y, point.Y - (arena.Max.Z - EdgeMargin)));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Vector2[] BuildUnits()
    {
        var units = new Vector2[Headings];
        for (int i = 0; i < Headings; i++)
        {
            float a = i * (2f * MathF.PI / Headings);
            // Heading 0 is +Z; they go round clockwise seen from above.
            units[i] = new Vector2(MathF.Sin(a), MathF.Cos(a));
        }
        return units;
    }
}
