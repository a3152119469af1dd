using Code.Extensions;

namespace Code.Pooling;

/// <summary>Hit crosses: a cross flashes at the hit point for 0.05 s. None while crosses are switched off.</summary>
public class HitPool : Pool<Transform, HitPool>
{
    public const float ShowSeconds = 0.05f;

    readonly CompositeDisposable subs = new();
    IDisposable?[] hideTimers = [];

    protected override void OnAwake()
    {
        base.OnAwake();
        hideTimers = new IDisposable?[_Pool.Length];
    }

    public override void Play(Vector2 position)
    {
        if (!UI.Popup.Settings.Current.IsCrossesEnabled) return;
        if (Next is not { } cross) return;
        cross.Position = position;
        var slot = CurrentSlot;
        // A cross shown again before its time is up keeps its new full time.
        if (hideTimers[slot] is { } previous) subs.Remove(previous);
        var timer = Delay.For(ShowSeconds, () => Hide(slot));
        hideTimers[slot] = timer;
        subs.Add(timer);
    }

    void Hide(int slot)
    {
        if (_Pool[slot].SceneObject is { IsAlive: true } obj) obj.SetActive(false);
        if (hideTimers[slot] is { } timer) subs.Remove(timer);
        hideTimers[slot] = null;
    }

    protected override void OnDestroy()
    {
        subs.Dispose();
        base.OnDestroy();
    }
}
