using System.Globalization;

namespace Flailwork.Engine;

/// <summary>
/// Scripted key presses on the game clock (unscaled seconds since start), e.g. "D:0.5-3,SPACE:1,W:2".
/// "T0-T1" holds the key for frames starting in [T0, T1); "T0" alone taps it for exactly one frame, the
/// first frame starting at or after T0. Key names are raylib's key names without the KEY_ prefix
/// (D, SPACE, LEFT_SHIFT, RIGHT); case and underscores do not matter.
/// </summary>
public sealed class InputScript
{
    readonly Entry[] entries;

    InputScript(Entry[] entries) => this.entries = entries;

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
            var key = ParseKey(raw[..colon].Trim()) ?? throw new FormatException($"Unknown key '{raw[..colon].Trim()}' in '{raw}'.");
            var times = raw[(colon + 1)..];
            var dash = times.IndexOf('-', StringComparison.Ordinal);
            var start = ParseTime(dash < 0 ? times : times[..dash], raw);
            if (dash < 0) { list.Add(new Entry(key, start, null)); continue; }
            var end = ParseTime(times[(dash + 1)..], raw);
            if (end <= start) throw new FormatException($"Input item '{raw}' ends before it starts.");
            list.Add(new Entry(key, start, end));
        }
        return new InputScript([.. list]);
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

    static double ParseTime(string s, string item)
    {
        if (!double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
            throw new FormatException($"Time '{s}' in '{item}' is not a number of seconds (0 or more).");
        return t;
    }

    internal void Apply(bool[] keysDown, double time)
    {
        for (var i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            if (e.End is { } end)
            {
                if (time >= e.Start && time < end) keysDown[(int)e.Key] = true;
            }
            else if (!e.Tapped && time >= e.Start)
            {
                e.Tapped = true;
                keysDown[(int)e.Key] = true;
            }
        }
    }

    struct Entry(Key key, double start, double? end)
    {
        public readonly Key Key = key;
        public readonly double Start = start;
        public readonly double? End = end;
        public bool Tapped;
    }
}
