using Code.Misc;

namespace Code.Pooling;

/// <summary>Critical-hit markers, popping up above the hit point; each new one draws over the earlier ones.</summary>
public class CritPool : Pool<Crit, CritPool>
{
    public const float Rise = 0.5f;
    public const float Jitter = 0.3f;

    // Markers shown so far: alternates their colour and stacks them.
    int i;

    public int Shown => i;

    public override void Play(Vector2 position)
    {
        var at = new Vector2(position.X + Random.Range(-Jitter, Jitter), position.Y + Rise);
        if (Next is not { } crit) return;
        crit.Transform.Position = at;
        crit.Play(i);
        i++;
    }
}
