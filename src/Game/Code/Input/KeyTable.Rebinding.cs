namespace Code.Input;

/// <summary>What a rebinding did.</summary>
public enum RebindOutcome
{
    /// <summary>The action already had that key or button there.</summary>
    Unchanged,
    /// <summary>A free key or button was bound.</summary>
    Bound,
    /// <summary>Another action had it: that action took the replaced one (or just lost it, where it had another).</summary>
    Swapped,
    /// <summary>It is the only key or button of another action, and nothing would be left there: nothing changed.</summary>
    Refused,
}

/// <summary>A rebinding's outcome and the other action it concerned (for swaps and refusals).</summary>
public readonly record struct RebindResult(RebindOutcome Outcome, KeyTable? OtherTable = null, InputAction OtherAction = default);

public sealed partial class KeyTable
{
    /// <summary>The actions a player can rebind (start follows the moves; pause stays on Esc and Start).</summary>
    public static readonly InputAction[] Rebindable =
    [
        InputAction.RotateCounterClockwise, InputAction.RotateClockwise, InputAction.Jump, InputAction.Kick, InputAction.Grab, InputAction.Restart,
    ];

    /// <summary>Keys that keep their own meaning and are never bound to an action: Esc (pause, cancel), F3 and F11 (the window).</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.F3 or Key.F11;

    /// <summary>The pad's Start pauses and cancels; it is never bound to an action.</summary>
    public static bool IsReserved(PadButton button) => button == PadButton.Start;

    public static bool IsRebindable(InputAction action) => action is not InputAction.Start and not InputAction.Pause;

    /// <summary>The tables that read the same keyboard at the same time: a key is bound once across them (the two players of a match).</summary>
    public IReadOnlyList<KeyTable> KeyboardGroup => keyboardGroup ??= ReferenceEquals(this, Left) ? [Left, Right] : ReferenceEquals(this, Right) ? [Right, Left] : [this];
    KeyTable[]? keyboardGroup;

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> in place of its key at <paramref name="slot"/> (or as
    /// one more key when the slot is past its last). A key already bound to another action on the same keyboard is not
    /// duplicated: that action gets the replaced key instead, or loses the key where it has another; where it is that
    /// action's only key and nothing is replaced, nothing changes. Start follows the moves' keys.
    /// </summary>
    public RebindResult Rebind(InputAction action, int slot, Key key)
    {
        if (IsReserved(key)) throw new ArgumentException($"{key} is reserved", nameof(key));
        return Rebind(KeyboardGroup, static t => t.keys, action, slot, key);
    }

    /// <summary>As <see cref="Rebind(InputAction, int, Key)"/> for this table's pad buttons (each player's pad is their own).</summary>
    public RebindResult RebindPad(InputAction action, int slot, PadButton button)
    {
        if (IsReserved(button)) throw new ArgumentException($"{button} is reserved", nameof(button));
        return Rebind([this], static t => t.pads, action, slot, button);
    }

    RebindResult Rebind<T>(IReadOnlyList<KeyTable> group, Func<KeyTable, T[][]> bindings, InputAction action, int slot, T value) where T : struct, Enum
    {
        if (!IsRebindable(action)) throw new ArgumentException($"{action} cannot be rebound", nameof(action));
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        var own = bindings(this)[(int)action];
        var hasReplaced = slot < own.Length;
        var replaced = hasReplaced ? own[slot] : default;
        if (hasReplaced && EqualityComparer<T>.Default.Equals(replaced, value)) return new(RebindOutcome.Unchanged);

        // The same action's other slot: the two trade places (or nothing to do when the slot is new).
        var at = Array.IndexOf(own, value);
        if (at >= 0)
        {
            if (!hasReplaced) return new(RebindOutcome.Unchanged);
            var swapped = (T[])own.Clone();
            (swapped[at], swapped[slot]) = (replaced, value);
            bindings(this)[(int)action] = swapped;
            RefreshStart();
            return new(RebindOutcome.Bound);
        }

        var result = new RebindResult(RebindOutcome.Bound);
        foreach (var table in group)
        {
            var theirs = bindings(table);
            foreach (var other in Rebindable)
            {
                if (ReferenceEquals(table, this) && other == action) continue;
                var list = theirs[(int)other];
                var index = Array.IndexOf(list, value);
                if (index < 0) continue;
                if (!hasReplaced && list.Length == 1) return new(RebindOutcome.Refused, table, other);
                theirs[(int)other] = hasReplaced && Array.IndexOf(list, replaced) < 0 ? With(list, index, replaced) : Without(list, index);
                table.RefreshStart();
                result = new(RebindOutcome.Swapped, table, other);
            }
        }
        bindings(this)[(int)action] = hasReplaced ? With(own, slot, value) : [.. own, value];
        RefreshStart();
        return result;
    }

    /// <summary>
    /// The start keys and buttons follow the bindings: every move's (a kick-started table: the kick's). Only a change
    /// calls this, so an untouched table keeps the design's lists as they are written.
    /// </summary>
    void RefreshStart()
    {
        if (defaults is null) return;
        keys[(int)InputAction.Start] = StartSet(keys);
        pads[(int)InputAction.Start] = StartSet(pads);
    }

    T[] StartSet<T>(T[][] bound) where T : struct, Enum
    {
        if (IsKickOnlyBeforePlay) return [.. bound[(int)InputAction.Kick]];
        var set = new List<T>();
        foreach (var action in Rebindable)
        {
            if (action == InputAction.Restart) continue;
            foreach (var value in bound[(int)action])
                if (!set.Contains(value)) set.Add(value);
        }
        return [.. set];
    }

    static T[] With<T>(T[] list, int at, T value)
    {
        var copy = (T[])list.Clone();
        copy[at] = value;
        return copy;
    }

    static T[] Without<T>(T[] list, int at) => [.. list[..at], .. list[(at + 1)..]];
}
