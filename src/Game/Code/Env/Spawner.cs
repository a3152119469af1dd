using System.Collections;
using Code.Extensions;

namespace Code.Env;

/// <summary>
/// Drops random objects from its position in bursts from scene start, whether or not play has begun: after
/// <see cref="Delay"/>, <see cref="Cycles"/> bursts of <see cref="MaxCount"/> drops, each burst with its own pace
/// drawn from <see cref="RandomInterval"/>, and <see cref="CycleInterval"/> seconds after each burst.
/// </summary>
public class Spawner : Component
{
    /// <summary>Random spin of a dropped object: whole degrees from −180 to 179.</summary>
    public const int MinSpin = -180, MaxSpinExclusive = 180;

    /// <summary>Objects per burst.</summary>
    public int MaxCount = 3;
    /// <summary>Number of bursts.</summary>
    public int Cycles = 1;
    /// <summary>Seconds of pause after each burst.</summary>
    public int CycleInterval = 5;
    /// <summary>Seconds before the first burst; none when ≤ 0.</summary>
    public int Delay;
    /// <summary>Seconds between the drops of a burst (min, max), drawn once per burst.</summary>
    public Vector2 RandomInterval = new(1, 1);
    /// <summary>Launch impulse along the spawner's up axis.</summary>
    public float Force;
    /// <summary>What may be dropped: templates with a rigid body on their root.</summary>
    public Template[] Objects = [];

    Vector2 up;

    /// <summary>Objects dropped so far.</summary>
    public int Dropped { get; private set; }

    protected override void Start() => StartRoutine(Spawning());

    IEnumerator Spawning()
    {
        up = Transform.Up;
        if (Delay > 0) yield return Wait.Seconds(Delay);
        var pause = Wait.Seconds(CycleInterval);
        for (var i = 0; i < Cycles; i++)
        {
            yield return Drop();
            yield return pause;
        }
    }

    /// <summary>One burst: <see cref="MaxCount"/> drops, a drawn number of seconds apart (the first after one such wait).</summary>
    public IEnumerator Drop()
    {
        var random = Runtime.Random;
        var wait = Wait.Seconds(random.Range(RandomInterval.X, RandomInterval.Y));
        // Nothing to drop: a burst of an empty list drops nothing rather than failing.
        if (MaxCount <= 0 || Objects.Length == 0) yield break;
        for (var i = 0; i < MaxCount; i++)
        {
            yield return wait;
            var spin = random.Range(MinSpin, MaxSpinExclusive);
            var made = Scene.Instantiate(Objects.Random(), Transform.Position, spin);
            made.GetComponent<Rigidbody2D>()?.AddForce(Force * up, ForceMode2D.Impulse);
            Dropped++;
        }
    }
}
