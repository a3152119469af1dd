namespace Code.Input;

/// <summary>
/// A keyboard control source that reads actions (<see cref="InputAction"/>) through its <see cref="KeyTable"/>; the named variants (<see cref="InputDesktop"/>,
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

    /// <summary>A grab key went down and no release has been acted on since.</summary>
    bool isGrabHeld;

    /// <summary>Before play starts a kick-started table lets only the kick keys act.</summary>
    bool IsKickOnly => Keys.IsKickOnlyBeforePlay && !any;

    public override bool RotateClockwise => CanInput() && !IsKickOnly && IsHeld(InputAction.RotateClockwise);

    public override bool RotateCounterClockwise => CanInput() && !IsKickOnly && IsHeld(InputAction.RotateCounterClockwise);

    protected override void ReadKeys()
    {
        var isKickOnly = IsKickOnly;
        if (!isKickOnly && WentDown(InputAction.Jump)) Jump();
        else if (WentDown(InputAction.Kick)) Kick();

        // Before a kick-started play even the release of the grab key is ignored.
        if (isKickOnly) return;
        if (WentDown(InputAction.Grab))
        {
            isStartPressHeld = !any && StartKeys();
            isGrabHeld = true;
            Grab();
        }
        // Let go once no grab key is held, even where the release itself was not seen (during a pause).
        else if (isGrabHeld && !IsHeld(InputAction.Grab))
        {
            if (!isStartPressHeld) Ungrab();
            else EndHold();
            isStartPressHeld = false;
            isGrabHeld = false;
        }

        if (WentDown(InputAction.Restart)) Restart();
    }

    public override bool StartKeys() => WentDown(InputAction.Start);

    /// <summary>True while a key or a pad button bound to <paramref name="action"/> is held (or the stick swings that way).</summary>
    public bool IsHeld(InputAction action)
    {
        var keys = Keys[action];
        var input = Runtime.Input;
        for (var i = 0; i < keys.Length; i++)
            if (input.IsKeyDown(keys[i])) return true;
        var pads = input.Pads;
        var buttons = Keys.PadButtons(action);
        var (first, last) = PadRange();
        for (var pad = first; pad <= last; pad++)
        {
            if (!pads.IsConnected(pad)) continue;
            for (var i = 0; i < buttons.Length; i++)
                if (pads.IsDown(pad, buttons[i])) return true;
            if (StickSign(action) is var sign && sign != 0 && pads.Axis(pad, PadAxis.LeftX) * sign > 0) return true;
        }
        return false;
    }

    /// <summary>True when a key or a pad button bound to <paramref name="action"/> went down this frame (a start: also the stick leaving its centre).</summary>
    public bool WentDown(InputAction action)
    {
        if (Key(Keys[action])) return true;
        var pads = Runtime.Input.Pads;
        var buttons = Keys.PadButtons(action);
        var (first, last) = PadRange();
        for (var pad = first; pad <= last; pad++)
        {
            if (!pads.IsConnected(pad)) continue;
            for (var i = 0; i < buttons.Length; i++)
                if (pads.IsPressed(pad, buttons[i])) return true;
            if (action == InputAction.Start && Keys.StickStarts && (pads.AxisPushed(pad, PadAxis.LeftX, 1) || pads.AxisPushed(pad, PadAxis.LeftX, -1))) return true;
        }
        return false;
    }

    /// <summary>True when a key or a pad button bound to <paramref name="action"/> came up this frame.</summary>
    public bool WentUp(InputAction action)
    {
        var keys = Keys[action];
        var input = Runtime.Input;
        for (var i = 0; i < keys.Length; i++)
            if (input.IsKeyReleased(keys[i])) return true;
        var buttons = Keys.PadButtons(action);
        var (first, last) = PadRange();
        for (var pad = first; pad <= last; pad++)
            for (var i = 0; i < buttons.Length; i++)
                if (input.Pads.IsReleased(pad, buttons[i])) return true;
        return false;
    }

    /// <summary>The pads this source reads, first to last (an empty range for none).</summary>
    (int First, int Last) PadRange() => Keys.PadSlot switch
    {
        KeyTable.AnyPad => (0, GamepadState.MaxPads - 1),
        KeyTable.NoPad => (0, -1),
        var slot => (slot, slot),
    };

    /// <summary>The left stick's direction that gives a rotation action (right is clockwise, as D; mirrored for a fighter facing left), else 0.</summary>
    int StickSign(InputAction action)
    {
        var sign = action switch
        {
            InputAction.RotateClockwise => 1,
            InputAction.RotateCounterClockwise => -1,
            _ => 0,
        };
        return Keys.IsStickMirrored ? -sign : sign;
    }
}
