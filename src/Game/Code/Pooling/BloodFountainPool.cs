using Code.Extensions;

namespace Code.Pooling;

/// <summary>
/// Blood fountains at torn joints. A play starts the next fountain where it is and stops its emission 5 s later; the
/// caller carries the fountain by parenting the returned transform to the body. Blood switched off is the caller's check.
/// </summary>
public class BloodFountainPool : ParticlePool<BloodFountainPool>
{
    public const float FountainSeconds = 5f;

    readonly CompositeDisposable subs = new();
    IDisposable?[] stopTimers = [];

    protected override void OnAwake()
    {
        base.OnAwake();
        stopTimers = new IDisposable?[_Pool.Length];
        SetStartColor(BloodColors.Current);
    }

    public override Transform? Play()
    {
        if (Next is not { } fountain) return null;
        var slot = CurrentSlot;
        fountain.Play();
        // A fountain taken over while it still runs gets its full time again.
        if (stopTimers[slot] is { } previous) subs.Remove(previous);
        var timer = Delay.For(FountainSeconds, () => StopFountain(slot));
        stopTimers[slot] = timer;
        subs.Add(timer);
        return fountain.Transform;
    }

    /// <summary>The next fountain's object, playing, or null when the pool has none.</summary>
    public virtual SceneObject? Get() => Play()?.SceneObject;

    public override void SetColor(Color color) => SetStartColor(color);

    void StopFountain(int slot)
    {
        if (_Pool[slot].AsNullable() is { } fountain) fountain.Stop();
        if (stopTimers[slot] is { } timer) subs.Remove(timer);
        stopTimers[slot] = null;
    }

    protected override void OnDestroy()
    {
        subs.Dispose();
        base.OnDestroy();
    }
}
