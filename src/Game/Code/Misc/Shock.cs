using System.Collections;

namespace Code.Misc;

/// <summary>Makes a fighter's whole body tremble: every body part gets a random kick, <see cref="Frequency"/> times a second, for <see cref="Duration"/> seconds.</summary>
public class Shock : Component
{
    public float Intensity = 2f;
    public float Duration = 1.5f;
    public float Frequency = 30f;

    Rigidbody2D[] rigidbodies = [];
    TimedRoutine? routine;

    /// <summary>Rounds of kicks given since the last start.</summary>
    public int Rounds { get; private set; }
    public bool IsShaking => routine is { IsRunning: true };

    /// <summary>Takes the fighter's body-part bodies and starts trembling (a trembling already running stops first).</summary>
    public void StartShake(Stickman fighter)
    {
        var bodies = new List<Rigidbody2D>();
        foreach (var part in fighter.BodyParts)
            if (part.AsNullable()?.Rigidbody.AsNullable() is { } rb) bodies.Add(rb);
        rigidbodies = [.. bodies];
        Restart();
    }

    /// <summary>Stops the trembling and starts it again from the beginning.</summary>
    public void Restart()
    {
        StopRoutine(routine);
        routine = StartRoutine(Tremble());
    }

    IEnumerator Tremble()
    {
        var period = 1f / Frequency;
        var wait = Wait.Seconds(period);
        var random = Runtime.Random;
        Rounds = 0;
        // Summed in single precision, as the rounds are counted by elapsed time.
        for (var elapsed = 0f; elapsed < Duration; elapsed += period)
        {
            for (var i = 0; i < rigidbodies.Length; i++)
                rigidbodies[i].AsNullable()?.AddForce(InsideUnitCircle(random) * Intensity, ForceMode2D.Impulse);
            Rounds++;
            yield return wait;
        }
    }

    static Vector2 InsideUnitCircle(RandomSource random)
    {
        while (true)
        {
            var v = new Vector2(random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
