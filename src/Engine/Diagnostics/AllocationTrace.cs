namespace Flailwork.Engine;

/// <summary>
/// A maintainer's tool: while <see cref="IsOn"/>, the bytes each component type allocates in each of its hooks
/// (fixed update, update, late update, contact hooks) and the runtime's other passes (starts, routines, step handlers)
/// are added up by name, to find what allocates in a running scene. Off, it costs one test per pass.
/// </summary>
public static class AllocationTrace
{
    static readonly Dictionary<(Type?, string), long> bytes = [];

    public static bool IsOn { get; private set; }

    /// <summary>Starts counting from zero.</summary>
    public static void Start()
    {
        bytes.Clear();
        IsOn = true;
    }

    public static void Stop() => IsOn = false;

    /// <summary>Adds what was allocated on this thread since <paramref name="since"/> (a reading of <see cref="Now"/>).</summary>
    internal static void Add(Type? type, string pass, long since)
    {
        var spent = GC.GetAllocatedBytesForCurrentThread() - since;
        if (spent <= 0) return;
        var key = (type, pass);
        bytes[key] = bytes.GetValueOrDefault(key) + spent;
    }

    internal static long Now => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>The sites that allocated, most bytes first: "Weapon.FixedUpdate" and the bytes.</summary>
    public static List<(string Site, long Bytes)> Sites()
    {
        var list = new List<(string, long)>(bytes.Count);
        foreach (var (key, value) in bytes) list.Add((key.Item1 is { } t ? $"{t.Name}.{key.Item2}" : key.Item2, value));
        list.Sort(static (a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }
}
