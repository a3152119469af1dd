using System.Globalization;
using System.Numerics;

namespace Flailwork.Engine;

/// <summary>
/// Scripted key presses and mouse input on the game clock (unscaled seconds since start), e.g. "D:0.5-3,SPACE:1,W:2".
/// "T0-T1" holds the key for frames starting in [T0, T1); "T0" alone taps it for exactly one frame, the
/// first frame starting at or after T0. Key names are raylib's key names without the KEY_ prefix
/// (D, SPACE, LEFT_SHIFT, RIGHT); case and underscores do not matter.
/// The mouse buttons are MOUSE_LEFT, MOUSE_RIGHT and MOUSE_MIDDLE (raylib's MOUSE_BUTTON_LEFT also parses); a
/// mouse button item may put the mouse at a window point while it acts, "MOUSE_LEFT@250/450:1-2".
/// "MOUSE@X/Y:T0[-T1]" holds the left button at a point of the UI canvas in reference pixels (1920×1080, origin top
/// left, y down: the coordinates the report gives buttons in), mapped to the window by the canvas's scale, so the same
/// script hits the same button at any window size. "BUTTON:NAME:T" clicks the middle of the shown, interactable button
/// of that name at T (a one-frame press, released the next frame, so the click goes through the UI router); a name
/// not shown then is logged and skipped. Headless, the mouse stays where the last such item put it.
/// A virtual gamepad: "PAD0_A:T0-T1" holds pad 0's button A (any <see cref="PadButton"/>: A, B, X, Y, LEFT_BUMPER,
/// START, DPAD_LEFT …), "PAD0_LX=-1:T0-T1" holds an axis at a value (LX, LY, RX, RY, LT, RT; −1 to 1). A scripted
/// pad is plugged in from its first item's start to the end of the run, except while a "PAD0_UNPLUG:T0-T1" item acts.
/// </summary>
public sealed class InputScript
{
    const int NoButton = -1;
    const int ReferencePoint = -2;
    const int NamedButton = -3;
    const int PadItem = -4;

    readonly Entry[] entries;
    readonly List<UiButtonInfo> buttons = [];
    /// <summary>Per pad, the start of its first item (a pad the script never names: never).</summary>
    readonly double[] plugged = new double[GamepadState.MaxPads];

    InputScript(Entry[] entries)
    {
        this.entries = entries;
        Array.Fill(plugged, double.PositiveInfinity);
        foreach (var e in entries)
            if (e.Button == PadItem && e.PadButtonIndex != UnplugItem) plugged[e.Pad] = Math.Min(plugged[e.Pad], e.Start);
    }

    const int UnplugItem = -1;

    public int Count => entries.Length;

    /// <summary>Parses a script; throws <see cref="FormatException"/> naming the faulty item.</summary>
    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<Entry>();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = raw.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || colon == raw.Length - 1) throw new FormatException($"Input item '{raw}' is not KEY:T or KEY:T0-T1.");
            if (raw[..colon].Trim().Equals("BUTTON", StringComparison.OrdinalIgnoreCase))
            {
                list.Add(ParseButtonClick(raw, colon));
                continue;
            }
            var times = raw[(colon + 1)..];
            if (TryParsePad(raw[..colon].Trim(), raw, out var pad, out var axis, out var value, out var padButton))
            {
                var (padStart, padEnd) = ParseTimes(times, raw);
                list.Add(new Entry(Key.None, PadItem, null, null, padStart, padEnd) { Pad = pad, PadAxis = axis, PadValue = value, PadButtonIndex = padButton });
                continue;
            }
            var (key, button, position) = ParseName(raw[..colon].Trim(), raw);
            var (start, end) = ParseTimes(times, raw);
            list.Add(new Entry(key, button, position, null, start, end));
        }
        return new InputScript([.. list]);
    }

    static (double Start, double? End) ParseTimes(string times, string raw)
    {
        var dash = times.IndexOf('-', StringComparison.Ordinal);
        var start = ParseTime(dash < 0 ? times : times[..dash], raw);
        double? end = null;
        if (dash >= 0)
        {
            end = ParseTime(times[(dash + 1)..], raw);
            if (end <= start) throw new FormatException($"Input item '{raw}' ends before it starts.");
        }
        return (start, end);
    }

    static readonly string[] axisNames = ["LX", "LY", "RX", "RY", "LT", "RT"];

    /// <summary>"PADn_BUTTON" or "PADn_AXIS=V": a virtual pad's button or axis; false for any other name.</summary>
    static bool TryParsePad(string name, string item, out int pad, out int axis, out float value, out int button)
    {
        pad = 0;
        axis = -1;
        value = 0;
        button = 0;
        if (name.Length < 5 || !name.StartsWith("PAD", StringComparison.OrdinalIgnoreCase) || !char.IsDigit(name[3]) || name[4] != '_') return false;
        pad = name[3] - '0';
        if (pad >= GamepadState.MaxPads) throw new FormatException($"Input item '{item}': pads are numbered 0 to {GamepadState.MaxPads - 1}.");
        var rest = name[5..];
        var equals = rest.IndexOf('=', StringComparison.Ordinal);
        if (equals >= 0)
        {
            var axisName = rest[..equals].Trim();
            axis = Array.FindIndex(axisNames, a => a.Equals(axisName, StringComparison.OrdinalIgnoreCase));
            if (axis < 0) throw new FormatException($"Unknown pad axis '{axisName}' in '{item}' (LX, LY, RX, RY, LT, RT).");
            if (!TryNumber(rest[(equals + 1)..], out var v) || v is < -1 or > 1) throw new FormatException($"Pad axis value in '{item}' is not a number from -1 to 1.");
            value = (float)v;
            return true;
        }
        if (rest.Equals("UNPLUG", StringComparison.OrdinalIgnoreCase))
        {
            button = UnplugItem;
            return true;
        }
        if (!Enum.TryParse<PadButton>(rest.Replace("_", "", StringComparison.Ordinal), ignoreCase: true, out var b) || !Enum.IsDefined(b)
            || int.TryParse(rest, out _))
            throw new FormatException($"Unknown pad button '{rest}' in '{item}'.");
        button = (int)b;
        return true;
    }

    /// <summary>"BUTTON:NAME:T": the name runs to the last colon, and the time is one moment (a click, not a hold).</summary>
    static Entry ParseButtonClick(string raw, int colon)
    {
        var last = raw.LastIndexOf(':');
        var name = last > colon ? raw[(colon + 1)..last].Trim() : "";
        if (name.Length == 0) throw new FormatException($"Input item '{raw}' names no button (BUTTON:NAME:T).");
        var time = raw[(last + 1)..];
        if (time.Contains('-', StringComparison.Ordinal)) throw new FormatException($"Input item '{raw}' clicks at one time T, not over T0-T1.");
        return new Entry(Key.None, NamedButton, null, name, ParseTime(time, raw), null);
    }

    /// <summary>Finds a key by raylib name: "LEFT_SHIFT", "LeftShift" and "leftshift" all name the same key.</summary>
    public static Key? ParseKey(string name)
    {
        var compact = name.Replace("_", "", StringComparison.Ordinal);
        if (compact.StartsWith("KEY", StringComparison.OrdinalIgnoreCase) && compact.Length > 3 && !Enum.TryParse<Key>(compact, true, out _))
            compact = compact[3..];
        if (compact.Length == 0 || char.IsDigit(compact[0]) || compact.Equals("None", StringComparison.OrdinalIgnoreCase)) return null;
        return Enum.TryParse<Key>(compact, ignoreCase: true, out var key) && Enum.IsDefined(key) ? key : null;
    }

    /// <summary>Finds a mouse button by name: "MOUSE_LEFT", "MouseRight", "MOUSE_BUTTON_MIDDLE".</summary>
    public static MouseButton? ParseMouseButton(string name)
    {
        var compact = name.Replace("_", "", StringComparison.Ordinal).ToUpperInvariant();
        if (!compact.StartsWith("MOUSE", StringComparison.Ordinal)) return null;
        compact = compact[5..];
        if (compact.StartsWith("BUTTON", StringComparison.Ordinal)) compact = compact[6..];
        return compact switch
        {
            "LEFT" => MouseButton.Left,
            "RIGHT" => MouseButton.Right,
            "MIDDLE" => MouseButton.Middle,
            _ => null,
        };
    }

    static (Key Key, int Button, Vector2? Position) ParseName(string name, string item)
    {
        var at = name.IndexOf('@', StringComparison.Ordinal);
        var bare = at < 0 ? name : name[..at].Trim();
        Vector2? position = at < 0 ? null : ParsePoint(name[(at + 1)..], item);
        if (bare.Equals("MOUSE", StringComparison.OrdinalIgnoreCase))
            return position is null ? throw new FormatException($"Input item '{item}' presses the canvas but names no point (MOUSE@X/Y).") : (Key.None, ReferencePoint, position);
        if (ParseMouseButton(bare) is { } button) return (Key.None, (int)button, position);
        var key = ParseKey(bare) ?? throw new FormatException($"Unknown key '{bare}' in '{item}'.");
        if (position is not null) throw new FormatException($"Input item '{item}': only mouse items take a point.");
        return (key, NoButton, null);
    }

    static Vector2 ParsePoint(string s, string item)
    {
        var slash = s.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0 && TryNumber(s[..slash], out var x) && TryNumber(s[(slash + 1)..], out var y)) return new Vector2((float)x, (float)y);
        throw new FormatException($"Point '{s}' in '{item}' is not X/Y in pixels.");
    }

    static bool TryNumber(string s, out double value) =>
        double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    static double ParseTime(string s, string item)
    {
        if (!TryNumber(s, out var t) || t < 0)
            throw new FormatException($"Time '{s}' in '{item}' is not a number of seconds (0 or more).");
        return t;
    }

    /// <summary>
    /// Marks what the script holds at <paramref name="time"/>; returns where it puts the mouse (window pixels), or null
    /// when no item acting now places it. Canvas points map through <paramref name="canvas"/> fitted to the window
    /// (with no canvas, by the canvas's own rule); named buttons are looked up on it.
    /// </summary>
    internal Vector2? Apply(bool[] keysDown, bool[] mouseDown, GamepadState pads, double time, Canvas? canvas, int windowWidth, int windowHeight)
    {
        Vector2? mouse = null;
        for (var pad = 0; pad < GamepadState.MaxPads; pad++)
            if (time >= plugged[pad]) pads.Connected[pad] = true;
        for (var i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            if (e.End is { } end)
            {
                if (time < e.Start || time >= end) continue;
            }
            else if (e.Tapped || time < e.Start)
            {
                continue;
            }
            else
            {
                e.Tapped = true;
            }
            switch (e.Button)
            {
                case NoButton: keysDown[(int)e.Key] = true; break;
                case PadItem:
                    if (e.PadButtonIndex == UnplugItem) pads.Connected[e.Pad] = false;
                    else if (e.PadAxis >= 0) pads.Axes[e.Pad * GamepadState.AxisCount + e.PadAxis] = e.PadValue;
                    else pads.Down[e.Pad * GamepadState.ButtonCount + e.PadButtonIndex] = true;
                    continue;
                case ReferencePoint:
                    mouseDown[(int)MouseButton.Left] = true;
                    mouse = e.Position!.Value * CanvasScale(canvas, windowWidth, windowHeight);
                    continue;
                case NamedButton:
                    if (ButtonCentre(e.Name!, canvas, windowWidth, windowHeight) is not { } centre)
                    {
                        Log.Error(string.Create(CultureInfo.InvariantCulture, $"Input script: no shown, interactable button '{e.Name}' to click at {time:0.###} s."));
                        continue;
                    }
                    mouseDown[(int)MouseButton.Left] = true;
                    mouse = centre;
                    continue;
                default: mouseDown[e.Button] = true; break;
            }
            if (e.Position is { } p) mouse = p;
        }
        return mouse;
    }

    /// <summary>Window pixels per reference pixel: the canvas's, or the same rule where the scene has none.</summary>
    static float CanvasScale(Canvas? canvas, int windowWidth, int windowHeight)
    {
        if (canvas is not null)
        {
            canvas.Resize(windowWidth, windowHeight);
            return canvas.Scale;
        }
        var reference = RectTransform.ReferenceResolution;
        return MathF.Min(Math.Max(1, windowWidth) / reference.X, Math.Max(1, windowHeight) / reference.Y);
    }

    /// <summary>The middle of the shown part of the named button, in window pixels; null when it is not shown now.</summary>
    Vector2? ButtonCentre(string name, Canvas? canvas, int windowWidth, int windowHeight)
    {
        if (canvas is not { IsActiveAndEnabled: true }) return null;
        var scale = CanvasScale(canvas, windowWidth, windowHeight);
        canvas.GetButtons(buttons);
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i].Name == name) return buttons[i].Rect.Center * scale;
        return null;
    }

    struct Entry(Key key, int button, Vector2? position, string? name, double start, double? end)
    {
        public readonly Key Key = key;
        /// <summary>
        /// The mouse button, <see cref="NoButton"/> for a key, <see cref="ReferencePoint"/> for the left button at a
        /// canvas point, <see cref="NamedButton"/> for a click on a button by name.
        /// </summary>
        public readonly int Button = button;
        /// <summary>Window pixels for a mouse button item, reference pixels for a canvas point.</summary>
        public readonly Vector2? Position = position;
        public readonly string? Name = name;
        public readonly double Start = start;
        public readonly double? End = end;
        public bool Tapped;
        /// <summary>A pad item: the pad, and its axis (−1 for a button item) with the value held, or its button.</summary>
        public int Pad;
        public int PadAxis = -1;
        public float PadValue;
        public int PadButtonIndex;
    }
}
