namespace Code.Input;

using KeyCode = Flailwork.Engine.Key;

/// <summary>
/// The key bindings of one keyboard control source, by action (<see cref="InputAction"/>): what goes down for a
/// jump, a kick, the grab (held), a restart and the pause, what is held to rotate the arms, and which keys start play.
/// The four tables are the keyboard variants' bindings; the source reads actions through the table's indexer.
/// </summary>
public sealed partial class KeyTable
{
    /// <summary>How many actions there are.</summary>
    public static readonly int ActionCount = Enum.GetValues<InputAction>().Length;

    readonly Key[][] keys = CreateEmpty();

    static Key[][] CreateEmpty()
    {
        var all = new Key[ActionCount][];
        for (var i = 0; i < all.Length; i++) all[i] = [];
        return all;
    }

    /// <summary>The keys bound to <paramref name="action"/> (none: an empty array).</summary>
    public Key[] this[InputAction action] => keys[(int)action];

    /// <summary>The design's keys and pad buttons, kept to reset a table to (taken when the table is made).</summary>
    Key[][]? defaults;
    PadButton[][]? padDefaults;

    /// <summary>The table's name in the stored bindings ("desktop", "left", "right", "tutorS").</summary>
    public string Name { get; private set; } = "";

    /// <summary>Back to the design's keys.</summary>
    public void ResetToDefaults()
    {
        if (defaults is null || padDefaults is null) return;
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = [.. defaults[i]];
            pads[i] = [.. padDefaults[i]];
        }
    }

    /// <summary>True when every action has the design's keys and pad buttons.</summary>
    public bool IsDefault
    {
        get
        {
            if (defaults is null || padDefaults is null) return true;
            // Start follows the moves, in its own order once rebound: the moves decide.
            for (var i = 0; i < keys.Length; i++)
                if (i != (int)InputAction.Start && (!keys[i].AsSpan().SequenceEqual(defaults[i]) || !pads[i].AsSpan().SequenceEqual(padDefaults[i]))) return false;
            return true;
        }
    }

    /// <summary>Sets an action's keys as stored (the bindings store reads them back at start).</summary>
    internal void SetKeys(InputAction action, Key[] bound)
    {
        keys[(int)action] = bound;
        RefreshStart();
    }

    /// <summary>Sets an action's pad buttons as stored.</summary>
    internal void SetPadButtons(InputAction action, PadButton[] bound)
    {
        pads[(int)action] = bound;
        RefreshStart();
    }

    KeyTable Named(string name)
    {
        Name = name;
        defaults = new Key[keys.Length][];
        padDefaults = new PadButton[keys.Length][];
        for (var i = 0; i < keys.Length; i++)
        {
            defaults[i] = [.. keys[i]];
            padDefaults[i] = [.. pads[i]];
        }
        return this;
    }

    /// <summary>The four tables, as the stored bindings name them.</summary>
    public static IReadOnlyList<KeyTable> All => all ??= [Desktop, Left, Right, TutorS];
    static KeyTable[]? all;

    readonly PadButton[][] pads = CreateEmptyPads();

    static PadButton[][] CreateEmptyPads()
    {
        var all = new PadButton[ActionCount][];
        for (var i = 0; i < all.Length; i++) all[i] = [];
        return all;
    }

    /// <summary>The gamepad buttons bound to <paramref name="action"/> on any connected pad (none: an empty array).</summary>
    public PadButton[] PadButtons(InputAction action) => pads[(int)action];

    /// <summary>The pad slot of a table that reads every connected pad (the single player's).</summary>
    public const int AnyPad = -1;
    /// <summary>The pad slot of a table that reads no pad.</summary>
    public const int NoPad = -2;

    /// <summary>
    /// Which gamepad drives this source too (<see cref="AnyPad"/>, a pad number, or <see cref="NoPad"/>): its buttons as
    /// bound, its left stick swings the arms (towards the stick's side).
    /// </summary>
    public int PadSlot { get; private set; } = NoPad;

    /// <summary>The fighter faces left (the second player): the stick's right turns its arms counter-clockwise.</summary>
    public bool IsStickMirrored { get; private set; }

    /// <summary>The pad bindings: A jumps, B kicks, X or the right bumper grabs, Back restarts (where a restart is bound), Start pauses; the d-pad swings.</summary>
    static void BindPad(KeyTable t, bool restart, PadButton[] start, bool mirrored)
    {
        t.pads[(int)InputAction.Jump] = [PadButton.A];
        t.pads[(int)InputAction.Kick] = [PadButton.B];
        t.pads[(int)InputAction.Grab] = [PadButton.X, PadButton.RightBumper];
        t.pads[(int)InputAction.Restart] = restart ? [PadButton.Back] : [];
        t.pads[(int)InputAction.RotateClockwise] = [mirrored ? PadButton.DpadLeft : PadButton.DpadRight];
        t.pads[(int)InputAction.RotateCounterClockwise] = [mirrored ? PadButton.DpadRight : PadButton.DpadLeft];
        t.pads[(int)InputAction.Start] = start;
        t.pads[(int)InputAction.Pause] = [PadButton.Start];
    }

    public required Key[] Jump { get => this[InputAction.Jump]; init => keys[(int)InputAction.Jump] = value; }
    public required Key[] Kick { get => this[InputAction.Kick]; init => keys[(int)InputAction.Kick] = value; }
    public required Key[] Grab { get => this[InputAction.Grab]; init => keys[(int)InputAction.Grab] = value; }
    public Key[] Restart { get => this[InputAction.Restart]; init => keys[(int)InputAction.Restart] = value; }
    public required Key[] Clockwise { get => this[InputAction.RotateClockwise]; init => keys[(int)InputAction.RotateClockwise] = value; }
    public required Key[] CounterClockwise { get => this[InputAction.RotateCounterClockwise]; init => keys[(int)InputAction.RotateCounterClockwise] = value; }
    /// <summary>Any of these going down starts play.</summary>
    public required Key[] Start { get => this[InputAction.Start]; init => keys[(int)InputAction.Start] = value; }
    /// <summary>Opens or closes the settings as a pause (Escape on every keyboard).</summary>
    public Key[] Pause { get => this[InputAction.Pause]; init => keys[(int)InputAction.Pause] = value; }
    /// <summary>Until play starts only the kick keys act (a tutorial level that is started with a kick).</summary>
    public bool IsKickOnlyBeforePlay { get; init; }

    /// <summary>The pad buttons that start play where any move does (declared before the tables that use it).</summary>
    static readonly PadButton[] padStart = [PadButton.A, PadButton.B, PadButton.X, PadButton.RightBumper, PadButton.DpadLeft, PadButton.DpadRight];

    /// <summary>Single-player levels: W/Up jump, S/Down kick, Space grab, R restart, D/Right and A/Left rotate.</summary>
    public static readonly KeyTable Desktop = new KeyTable()
    {
        Jump = [KeyCode.W, KeyCode.Up],
        Kick = [KeyCode.S, KeyCode.Down],
        Grab = [KeyCode.Space],
        Restart = [KeyCode.R],
        Clockwise = [KeyCode.D, KeyCode.Right],
        CounterClockwise = [KeyCode.A, KeyCode.Left],
        Start = [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Up, KeyCode.Left, KeyCode.Down, KeyCode.Right, KeyCode.Space],
        Pause = [KeyCode.Escape],
    }.WithPad(AnyPad, restart: true, padStart, stickStarts: true).Named("desktop");

    KeyTable WithPad(int slot, bool restart, PadButton[] start, bool stickStarts, bool mirrored = false)
    {
        BindPad(this, restart, start, mirrored);
        PadSlot = slot;
        StickStarts = stickStarts;
        IsStickMirrored = mirrored;
        return this;
    }

    /// <summary>Moving a pad's left stick out of its centre starts play too (as A / D do on the keyboard).</summary>
    public bool StickStarts { get; private set; }

    /// <summary>The left (first) player of the two-player mode: W, S, Left Shift, D and A; and pad 0.</summary>
    public static readonly KeyTable Left = new KeyTable()
    {
        Jump = [KeyCode.W],
        Kick = [KeyCode.S],
        Grab = [KeyCode.LeftShift],
        Clockwise = [KeyCode.D],
        CounterClockwise = [KeyCode.A],
        Start = [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.LeftShift],
        Pause = [KeyCode.Escape],
    }.WithPad(0, restart: false, padStart, stickStarts: true).Named("left");

    /// <summary>
    /// The right (second) player: Up, Down and Right Shift; this fighter faces the other way, so Left arrow rotates
    /// clockwise and Right arrow counter-clockwise; and pad 1, its stick and d-pad mirrored alike.
    /// </summary>
    public static readonly KeyTable Right = new KeyTable()
    {
        Jump = [KeyCode.Up],
        Kick = [KeyCode.Down],
        Grab = [KeyCode.RightShift],
        Clockwise = [KeyCode.Left],
        CounterClockwise = [KeyCode.Right],
        Start = [KeyCode.Up, KeyCode.Left, KeyCode.Down, KeyCode.Right, KeyCode.RightShift],
        Pause = [KeyCode.Escape],
    }.WithPad(1, restart: false, padStart, stickStarts: true, mirrored: true).Named("right");

    /// <summary>A tutorial level started with the kick key: the single-player keys without restart, S/Down start play.</summary>
    public static readonly KeyTable TutorS = new KeyTable()
    {
        Jump = Desktop.Jump,
        Kick = Desktop.Kick,
        Grab = Desktop.Grab,
        Clockwise = Desktop.Clockwise,
        CounterClockwise = Desktop.CounterClockwise,
        Start = [KeyCode.S, KeyCode.Down],
        Pause = Desktop.Pause,
        IsKickOnlyBeforePlay = true,
    }.WithPad(AnyPad, restart: false, [PadButton.B], stickStarts: false).Named("tutorS");
}
