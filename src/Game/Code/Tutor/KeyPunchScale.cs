using System.Collections;

namespace Code.Tutor;

/// <summary>
/// A group of key pictures that pulses: once at its start and again whenever a check moves the hint (the A / D side
/// hint). Unless <see cref="DontChangeIcons"/>, every 2 s its keys switch between their arrow and letter forms,
/// arrows first. The third pulse shows <see cref="KeyboardTip"/>, an extra hint for a player who has not moved yet.
/// </summary>
public sealed class KeyPunchScale : Component
{
    public static readonly Vector2 PunchSize = new(0.7f, 0.7f);
    public const float PunchSeconds = 0.5f;
    public const int PunchVibrato = 10;
    public const float PunchElasticity = 1f;
    /// <summary>Seconds between two switches of the key forms.</summary>
    public const float ChangeSeconds = 2f;
    /// <summary>The pulse that shows the keyboard tip (the first one, at the start, counts).</summary>
    public const int TipAtPunch = 3;

    public KeyIcon[] Keys = [];
    public SceneObject? KeyboardTip;
    public bool DontChangeIcons;

    TweenHandle tween;
    bool isArrowIcon = true;
    int count;

    /// <summary>Pulses so far.</summary>
    public int Count => count;
    public bool IsArrowIcon => isArrowIcon;

    protected override void Start()
    {
        Punch();
        if (!DontChangeIcons) StartRoutine(Alternate());
    }

    public void Punch()
    {
        tween.Complete();
        tween = Tweens.PunchScale(Transform, PunchSize, PunchSeconds, PunchVibrato, PunchElasticity).Handle;
        count++;
        if (count == TipAtPunch && KeyboardTip.AsNullable() is { } tip) tip.SetActive(true);
    }

    IEnumerator Alternate()
    {
        var wait = Wait.Seconds(ChangeSeconds);
        while (true)
        {
            foreach (var key in Keys)
                if (key.AsNullable() is { } k) k.Change(isArrowIcon);
            isArrowIcon = !isArrowIcon;
            yield return wait;
        }
    }

    protected override void OnDestroy() => tween.Kill();
}
