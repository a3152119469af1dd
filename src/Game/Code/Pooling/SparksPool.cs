namespace Code.Pooling;

/// <summary>Sparks off armour and metal.</summary>
public class SparksPool : ParticlePool<SparksPool>
{
    public override void Play(Vector2 position) => PlayAt(position);
}
