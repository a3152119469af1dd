namespace Code.Input;

using Code.Weapon;

/// <summary>
/// A control source: turns the player's keys (or the on-screen stick and grab button) into fighter commands.
/// The player's fighter subscribes to the command streams and polls <see cref="IsGrabbing"/> and the rotation
/// properties each physics step; the level controller starts play on the first <see cref="AnySubject"/> value.
/// The keyboard sources (<see cref="InputKeyboard"/>) fill in <see cref="ReadKeys"/> and <see cref="StartKeys"/>;
/// the on-screen source replaces the start-up step (<see cref="Start"/>) and produces its commands from its own widgets.
/// </summary>
public abstract class InputBase : Component
{
    /// <summary>Marker shown on a weapon the player's fighter can pull to its hand from a distance.</summary>
    public SceneObject? GrabTip;

    public readonly Subject<Unit> JumpSubject = new();
    /// <summary>The grab control went down.</summary>
    public readonly Subject<Unit> GrabSubject = new();
    /// <summary>The grab control came up.</summary>
    public readonly Subject<Unit> UngrabSubject = new();
    public readonly Subject<Unit> KickSubject = new();
    /// <summary>The first start input of the level (emits once).</summary>
    public readonly Subject<Unit> AnySubject = new();
    public readonly Subject<Unit> RestartSubject = new();

    /// <summary>The source's own subscriptions; disposed with it.</summary>
    private protected readonly CompositeDisposable subs = new();

    /// <summary>A start input has happened; goes true once and stays.</summary>
    private protected bool any;

    public bool HasWeaponCanBeGrabbed;
    public Weapon? WeaponCanBeGrabbed;

    /// <summary>The grab control is held.</summary>
    public bool IsGrabbing;

    /// <summary>A tutorial overlay owns the input: the keyboard variants produce nothing while it is set.</summary>
    public bool IsShowingTutor;

    bool isWaitingForStartKeys;

    /// <summary>Rotate the arms clockwise while true. Keyboard variants read it live from the held keys.</summary>
    public virtual bool RotateClockwise { get; set; }

    /// <summary>Rotate the arms counter-clockwise while true.</summary>
    public virtual bool RotateCounterClockwise { get; set; }

    /// <summary>The start-up step: from the first frame on, wait for the variant's start keys.</summary>
    protected override void Start() => isWaitingForStartKeys = true;

    /// <summary>Each frame: the variant's commands, then the start test; nothing at all while a tutorial shows.</summary>
    protected override void Update()
    {
        if (!CanInput()) return;
        ReadKeys();
        if (isWaitingForStartKeys && StartKeys())
        {
            isWaitingForStartKeys = false;
            Any();
        }
    }

    /// <summary>The variant's per-frame commands from the keys of this frame.</summary>
    protected virtual void ReadKeys() { }

    /// <summary>The variant's start test: true in a frame where one of its start keys went down.</summary>
    public virtual bool StartKeys() => false;

    public void Jump() => JumpSubject.OnNext(Unit.Default);

    public void Kick() => KickSubject.OnNext(Unit.Default);

    public void Grab()
    {
        GrabSubject.OnNext(Unit.Default);
        IsGrabbing = true;
    }

    public void Ungrab()
    {
        UngrabSubject.OnNext(Unit.Default);
        IsGrabbing = false;
    }

    /// <summary>The grab control is no longer held, without the release that opens the hands.</summary>
    public void EndHold() => IsGrabbing = false;

    public void Restart() => RestartSubject.OnNext(Unit.Default);

    /// <summary>The start input: play begins.</summary>
    public void Any()
    {
        any = true;
        AnySubject.OnNext(Unit.Default);
    }

    /// <summary>Marks <paramref name="weapon"/> for a distance grab and shows the tip on it, following it.</summary>
    public void SetWeaponCanBeGrabbed(Weapon weapon)
    {
        HasWeaponCanBeGrabbed = true;
        WeaponCanBeGrabbed = weapon;
        if (GrabTip.AsNullable() is not { } tip) return;
        tip.Transform.SetParent(weapon.Transform, worldPositionStays: false);
        tip.Transform.LocalPosition = Vector2.Zero;
        tip.SetActive(true);
    }

    public void ClearWeaponCanBeGrabbed()
    {
        HasWeaponCanBeGrabbed = false;
        WeaponCanBeGrabbed = null;
        DeactivateGrabTip();
    }

    public void DeactivateGrabTip() => GrabTip.AsNullable()?.SetActive(false);

    public bool CanInput() => !IsShowingTutor && !Code.UI.PopupAggregator.IsPausing;

    /// <summary>True when any of <paramref name="keys"/> went down this frame. Pass a cached array: no allocation per frame.</summary>
    public bool Key(params Key[] keys)
    {
        var input = Runtime.Input;
        for (var i = 0; i < keys.Length; i++)
            if (input.IsKeyPressed(keys[i])) return true;
        return false;
    }

    /// <summary>Ends every stream and disposes the subscriptions. Variants that override this call it.</summary>
    protected override void OnDestroy()
    {
        subs.Dispose();
        End(JumpSubject);
        End(GrabSubject);
        End(UngrabSubject);
        End(KickSubject);
        End(AnySubject);
        End(RestartSubject);
    }

    static void End(Subject<Unit> subject)
    {
        subject.OnCompleted();
        subject.Dispose();
    }
}
