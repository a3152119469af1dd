namespace Code.Pooling;

/// <summary>
/// Blood fountains at torn joints. A play starts the next fountain where it is and stops its emission 5 s later; the
/// caller carries the fountain by parenting the returned transform to the body. Blood switched off is the caller's check.
/// </summary>
public class BloodFountainPool : ParticlePool<BloodFountainPool>
{
    public const float FountainSeconds = 5f;

    /// <summary>Per slot, the game time at which its fountain stops; NaN while none runs. Checked each physics step, so a play allocates nothing.</summary>
    double[] stopAt = [];

    protected override void OnAwake()
    {
        base.OnAwake();
        stopAt = new double[_Pool.Length];
        Array.Fill(stopAt, double.NaN);
        SetStartColor(BloodColors.Current);
    }

    public override Transform? Play()
    {
        if (Next is not { } fountain) return null;
        fountain.Play();
        // A fountain taken over while it still runs gets its full time again.
        stopAt[CurrentSlot] = Runtime.Clock.Time + FountainSeconds;
        return fountain.Transform;
    }

    /// <summary>The next fountain's object, playing, or null when the pool has none.</summary>
    public virtual SceneObject? Get() => Play()?.SceneObject;

    public override void SetColor(Color color) => SetStartColor(color);

    protected override void FixedUpdate()
    {
        var now = Runtime.Clock.Time;
        for (var slot = 0; slot < stopAt.Length; slot++)
        {
            if (!(now + 1e-6 >= stopAt[slot])) continue;
            stopAt[slot] = double.NaN;
            if (_Pool[slot].AsNullable() is { } fountain) fountain.Stop();
        }
    }
}
