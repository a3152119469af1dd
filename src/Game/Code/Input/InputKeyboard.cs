namespace Code.Input;

/// <summary>
/// A keyboard control source, its bindings from a <see cref="KeyTable"/>; the named variants (<see cref="InputDesktop"/>,
/// <see cref="InputDesktopLeft"/>, <see cref="InputDesktopRight"/>, <see cref="InputDesktop_Tutor_S"/>) pick their
/// table. Each frame: jump, else kick (one per frame, jump first); then grab, else release; then restart. The
/// rotation is read live from the keys held at the moment it is asked for.
/// </summary>
public abstract class InputKeyboard : InputBase
{
    private protected InputKeyboard(KeyTable keys) => Keys = keys;

    /// <summary>The keys this source reads.</summary>
    public KeyTable Keys { get; }

    /// <summary>
    /// The grab key's press that starts play grabs as any press does, but its release does not open the hands: starting
    /// with Space must not drop the weapon the shop has just put in them (the hold simply ends).
    /// </summary>
    bool isStartPressHeld;

    /// <summary>Before play starts a kick-started table lets only the kick keys act.</summary>
    bool IsKickOnly => Keys.IsKickOnlyBeforePlay && !any;

    public override bool RotateClockwise => CanInput() && !IsKickOnly && IsAnyHeld(Keys.Clockwise);

    public override bool RotateCounterClockwise => CanInput() && !IsKickOnly && IsAnyHeld(Keys.CounterClockwise);

    protected override void ReadKeys()
    {
        var isKickOnly = IsKickOnly;
        if (!isKickOnly && Key(Keys.Jump)) Jump();
        else if (Key(Keys.Kick)) Kick();

        // Before a kick-started play even the release of the grab key is ignored.
        if (isKickOnly) return;
        if (Key(Keys.Grab))
        {
            isStartPressHeld = !any && StartKeys();
            Grab();
        }
        else if (IsAnyReleased(Keys.Grab))
        {
            if (!isStartPressHeld) Ungrab();
            else EndHold();
            isStartPressHeld = false;
        }

        if (Key(Keys.Restart)) Restart();
    }

    public override bool StartKeys() => Key(Keys.Start);

    /// <summary>True while any of <paramref name="keys"/> is held.</summary>
    bool IsAnyHeld(Key[] keys)
    {
        var input = Runtime.Input;
        for (var i = 0; i < keys.Length; i++)
            if (input.IsKeyDown(keys[i])) return true;
        return false;
    }

    /// <summary>True when any of <paramref name="keys"/> came up this frame.</summary>
    bool IsAnyReleased(Key[] keys)
    {
        var input = Runtime.Input;
        for (var i = 0; i < keys.Length; i++)
            if (input.IsKeyReleased(keys[i])) return true;
        return false;
    }
}
