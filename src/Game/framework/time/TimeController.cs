using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Timing;

namespace Zestra.Core;

/// <summary>
/// Sets the global time scale: short freezes for a number of frames or real seconds, and smooth changes to
/// a target scale, linearly or along a curve. Changes run in real time, so the scale they set does not slow
/// them. Every change of a world runs on that world's one <see cref="TimeScaleOwner"/>, so the latest
/// change wins whichever component started it, and it runs to its end even if that component goes away.
/// Freezes are routines the caller runs; a change does not stop them.
/// </summary>
public static class TimeController
{
    private static readonly ConditionalWeakTable<World, TimeScaleOwner> Owners = new();

    /// <summary>A routine that sets the scale, waits <paramref name="frames"/> frames, then sets it back to 1.</summary>
    public static IEnumerator TimeFreezeProcess(World world, float timeScale, int frames)
    {
        ArgumentNullException.ThrowIfNull(world);
        CheckScale(timeScale, nameof(timeScale));
        return FreezeFrames(world.Time, timeScale, frames);
    }

    /// <summary>A routine that sets the scale, waits <paramref name="durationInSeconds"/> of real time, then sets it back to 1.</summary>
    public static IEnumerator TimeFreezeProcess(World world, float timeScale, float durationInSeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        CheckScale(timeScale, nameof(timeScale));
        return FreezeRealSeconds(world.Time, timeScale, durationInSeconds);
    }

    /// <summary>Changes the scale linearly to <paramref name="targetScale"/> over <paramref name="slowDownDuration"/> real seconds.</summary>
    public static void ChangeTimeScale(Behaviour behaviour, float targetScale, float slowDownDuration, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        CheckScale(targetScale, nameof(targetScale));
        CheckDuration(slowDownDuration);
        OwnerOf(behaviour.World).Replace(Change(behaviour.World.Time, targetScale, easingCurve: null, slowDownDuration, onComplete));
    }

    /// <summary>Changes the scale to <paramref name="targetScale"/> over <paramref name="slowDownDuration"/> real seconds along <paramref name="easingCurve"/> (its value at 0…1, clamped to 0…1).</summary>
    public static void ChangeTimeScale(Behaviour behaviour, float targetScale, Curve easingCurve, float slowDownDuration, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        ArgumentNullException.ThrowIfNull(easingCurve);
        CheckScale(targetScale, nameof(targetScale));
        CheckDuration(slowDownDuration);
        OwnerOf(behaviour.World).Replace(Change(behaviour.World.Time, targetScale, easingCurve, slowDownDuration, onComplete));
    }

    public static void ResetTimeScale(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Time.TimeScale = 1f;
    }

    /// <summary>Whether a change runs in <paramref name="world"/>.</summary>
    public static bool IsChanging(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Owners.TryGetValue(world, out var owner) && owner.IsAlive && owner.IsChanging;
    }

    /// <summary>The world's owner of changes, made on first use (and again should it have been destroyed).</summary>
    private static TimeScaleOwner OwnerOf(World world)
    {
        if (Owners.TryGetValue(world, out var owner) && owner.IsAlive && owner.SceneObject.IsActive) return owner;
        var obj = world.CreateObject(TimeScaleOwner.ObjectName);
        world.Scenes.KeepAcrossUnloads(obj);
        owner = obj.AddComponent<TimeScaleOwner>();
        Owners.AddOrUpdate(world, owner);
        return owner;
    }

    private static IEnumerator FreezeFrames(Time time, float timeScale, int frames)
    {
        time.TimeScale = timeScale;
        for (int i = 0; i < frames; i++) yield return null;
        time.TimeScale = 1f;
    }

    private static IEnumerator FreezeRealSeconds(Time time, float timeScale, float durationInSeconds)
    {
        time.TimeScale = timeScale;
        yield return new WaitRealSeconds(durationInSeconds);
        time.TimeScale = 1f;
    }

    /// <summary>Moves the scale from where it stands to the target: linearly, or along the curve when there is one.</summary>
    private static IEnumerator Change(Time time, float targetScale, Curve? easingCurve, float slowDownDuration, Action? onComplete)
    {
        float start = time.TimeScale;
        float t = 0f;
        while (true)
        {
            if (t >= slowDownDuration)
            {
                time.TimeScale = targetScale;
                onComplete?.Invoke();
                yield break;
            }
            float progress = t / slowDownDuration;
            float factor = easingCurve is null ? progress : easingCurve.Evaluate(progress);
            // A curve value that is not a number would reach the clock as one; read it as the start.
            factor = float.IsNaN(factor) ? 0f : Math.Clamp(factor, 0f, 1f);
            time.TimeScale = start + factor * (targetScale - start);
            t += time.RealDelta;
            yield return null;
        }
    }

    private static void CheckScale(float scale, string name)
    {
        if (!(scale >= 0f) || float.IsInfinity(scale))
            throw new ArgumentOutOfRangeException(name, scale, "A time scale must be a finite value of 0 or more.");
    }

    private static void CheckDuration(float duration)
    {
        if (float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration must be a number.");
    }
}
