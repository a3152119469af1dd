namespace Code.Pooling;

/// <summary>Hit crosses: a cross flashes at the hit point for 0.05 s of game time. None while crosses are switched off.</summary>
public class HitPool : Pool<Transform, HitPool>
{
    public const float ShowSeconds = 0.05f;

    // Time each cross has left, counted down every frame: a hit allocates no timer.
    float[] showing = [];

    protected override void OnAwake()
    {
        base.OnAwake();
        showing = new float[_Pool.Length];
    }

    public override void Play(Vector2 position)
    {
        if (!UI.Popup.Settings.Current.IsCrossesEnabled) return;
        if (Next is not { } cross) return;
        cross.Position = position;
        // A cross shown again before its time is up gets its full time again.
        showing[CurrentSlot] = ShowSeconds;
    }

    protected override void Update()
    {
        var dt = Runtime.Clock.DeltaTime;
        for (var i = 0; i < showing.Length; i++)
        {
            if (showing[i] <= 0) continue;
            showing[i] -= dt;
            if (showing[i] <= 0 && _Pool[i].SceneObject is { IsAlive: true } obj) obj.SetActive(false);
        }
    }
}
