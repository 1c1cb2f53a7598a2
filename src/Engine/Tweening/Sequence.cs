namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks, played as one tween. Items placed in it are driven by it alone.
/// Build it before it starts playing (in the frame it is created); a sequence runs linearly in time.
/// <para>When it loops with <see cref="LoopType.Restart"/> every item returns to its start values
/// for the next pass; with <see cref="LoopType.Yoyo"/> the backward passes play the items in reverse.
/// Callbacks and completion callbacks of items fire on forward passes only.</para>
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private double _lastStart;
    private double _cursor;

    internal Sequence(TweenService service) : base(service, 0.0) => SetEaseCore(Ease.Linear, null);

    /// <summary>Number of tweens and callbacks placed in it.</summary>
    public int Count => _entries.Count;

    /// <summary>Places <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => Place(DurationExact, tween);

    /// <summary>Places <paramref name="tween"/> at the start time of the item added last, so they run together.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween) => Place(CheckSeconds(atTime, nameof(atTime)), tween);

    public Sequence AppendCallback(Action action) =>
        Place(DurationExact, new CallbackTween(Service, 0.0, action ?? throw new ArgumentNullException(nameof(action))));

    public Sequence InsertCallback(float atTime, Action action) =>
        Place(CheckSeconds(atTime, nameof(atTime)), new CallbackTween(Service, 0.0, action ?? throw new ArgumentNullException(nameof(action))));

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        double s = CheckSeconds(seconds, nameof(seconds));
        RequireEditable();
        SetDurationUnchecked(DurationExact + s);
        return this;
    }

    /// <summary>Adds empty time at the beginning, moving every item later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        double s = CheckSeconds(seconds, nameof(seconds));
        RequireEditable();
        for (int i = 0; i < _entries.Count; i++) _entries[i] = _entries[i] with { Start = _entries[i].Start + s };
        _lastStart += s;
        SetDurationUnchecked(DurationExact + s);
        return this;
    }

    private Sequence Place(double start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        RequireEditable();
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Service != Service) throw new ArgumentException("The tween belongs to another world.", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException("The tween has been killed.", nameof(tween));
        if (tween.Owner is not null) throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        if (tween.Started || tween.Position > 0.0) throw new ArgumentException("The tween has already started playing.", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("A tween that loops forever cannot be placed in a sequence.", nameof(tween));

        int index = _entries.Count;
        while (index > 0 && _entries[index - 1].Start > start) index--;
        _entries.Insert(index, new Entry(start, tween));
        tween.Owner = this;
        _lastStart = start;
        double end = start + tween.TotalLength;
        if (end > DurationExact) SetDurationUnchecked(end);
        return this;
    }

    private void RequireEditable()
    {
        if (!IsActive) throw new InvalidOperationException("The sequence has been killed.");
        if (Started || Position > 0.0) throw new InvalidOperationException("The sequence has already started playing; build it before then.");
        RequireUnplaced("changes");
    }

    /// <summary>Kills the items (at any depth) whose target is <paramref name="target"/>.</summary>
    internal int KillItemsWithTarget(object target, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var tween = _entries[i].Tween;
            if (!tween.IsActive) continue;
            if (tween.HasTarget(target))
            {
                tween.Kill(complete);
                killed++;
            }
            else if (tween is Sequence inner)
            {
                killed += inner.KillItemsWithTarget(target, complete);
            }
        }
        return killed;
    }

    internal bool HasItemWithTarget(object target)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var tween = _entries[i].Tween;
            if (!tween.IsActive) continue;
            if (tween.HasTarget(target)) return true;
            if (tween is Sequence inner && inner.HasItemWithTarget(target)) return true;
        }
        return false;
    }

    private protected override void Render(int previousCycle, int cycle, double position, bool fire)
    {
        int version = Version;
        bool yoyo = LoopType == LoopType.Yoyo;
        // Play out every pass boundary crossed since the last frame, so no item or callback is skipped.
        while (previousCycle < cycle)
        {
            if (!DriveTo(PassPoint(previousCycle, DurationExact), fire, version)) return;
            previousCycle++;
            if (yoyo) continue;
            RewindItems(render: true);
            if (version != Version) return;
        }
        while (previousCycle > cycle)
        {
            if (!DriveTo(PassPoint(previousCycle, 0.0), fire: false, version)) return;
            previousCycle--;
            if (!yoyo && !DriveTo(DurationExact, fire: false, version)) return;
        }
        DriveTo(PassPoint(cycle, position), fire, version);
    }

    private protected override void OnRewind(bool render) => RewindItems(render);

    private protected override void OnKilled(bool notify)
    {
        for (int i = 0; i < _entries.Count; i++) _entries[i].Tween.KillCore(notify);
    }

    private double PassPoint(int cycle, double position) =>
        LoopType == LoopType.Yoyo && (cycle & 1) == 1 ? DurationExact - position : position;

    /// <summary>Moves the play head to <paramref name="to"/>, stepping the items it passes in order.</summary>
    /// <returns>False when a callback killed or restarted this sequence and the pass must stop.</returns>
    private bool DriveTo(double to, bool fire, int version)
    {
        double from = _cursor;
        _cursor = to;
        if (to >= from)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                var entry = _entries[i];
                double local = to - entry.Start;
                if (local < -Epsilon) break; // entries are sorted by start
                var tween = entry.Tween;
                if (!tween.IsActive || tween.IsComplete) continue;
                if (!tween.TargetAlive)
                {
                    tween.KillCore(notify: false);
                    continue;
                }
                double total = tween.TotalLength;
                double clamped = local <= 0.0 ? 0.0 : Math.Min(local, total);
                if (clamped <= tween.Position && clamped < total - Epsilon) continue;
                tween.GoTo(clamped, fire);
                if (version != Version) return false;
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                var entry = _entries[i];
                var tween = entry.Tween;
                if (!tween.IsActive) continue;
                double local = to - entry.Start;
                if (local <= 0.0 ? tween.Position <= 0.0 && !tween.IsComplete : local >= tween.Position) continue;
                if (!tween.TargetAlive)
                {
                    tween.KillCore(notify: false);
                    continue;
                }
                if (local <= 0.0) tween.Rewind(render: true);
                else tween.GoTo(local, fire: false);
                if (version != Version) return false;
            }
        }
        return true;
    }

    private void RewindItems(bool render)
    {
        _cursor = 0.0;
        // Latest first, so where items share a property the earliest one's start value wins.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var tween = _entries[i].Tween;
            if (!tween.IsActive) continue;
            if (!tween.TargetAlive)
            {
                tween.KillCore(notify: false);
                continue;
            }
            tween.Rewind(render);
        }
    }

    private readonly record struct Entry(double Start, Tween Tween);
}
