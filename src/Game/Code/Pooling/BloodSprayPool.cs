namespace Code.Pooling;

/// <summary>Blood sprays thrown along a direction (the way the blow went); none while blood is switched off.</summary>
public class BloodSprayPool : ParticlePool<BloodSprayPool>
{
    protected override void OnAwake()
    {
        base.OnAwake();
        SetStartColor(BloodColors.Current);
    }

    public override void Play(Vector2 position, Vector2 right)
    {
        if (!UI.Popup.Settings.Current.IsBloodEnabled) return;
        var angle = right.LengthSquared() > 1e-12f ? MathF.Atan2(right.Y, right.X) * (180f / MathF.PI) : 0f;
        PlayAt(position, angle);
    }

    public override void SetColor(Color color) => SetStartColor(color);
}
