namespace Code.Pooling;

/// <summary>Blood bursts at hit points; none while blood is switched off.</summary>
public class BloodPool : ParticlePool<BloodPool>
{
    protected override void OnAwake()
    {
        base.OnAwake();
        SetStartColor(BloodColors.Current);
    }

    public override void Play(Vector2 position)
    {
        if (!UI.Popup.Settings.Current.IsBloodEnabled) return;
        PlayAt(position);
    }

    public override void SetColor(Color color) => SetStartColor(color);
}
