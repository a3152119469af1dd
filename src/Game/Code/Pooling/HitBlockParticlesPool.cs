namespace Code.Pooling;

/// <summary>Dust and chips where something lands hard on the floor.</summary>
public class HitBlockParticlesPool : ParticlePool<HitBlockParticlesPool>
{
    public override void Play(Vector2 position) => PlayAt(position);
}
