namespace Code.Extensions;

public static class ArrayExtensions
{
    /// <summary>
    /// A uniformly random element. A one-element array returns its element without drawing a number,
    /// so the random sequence is left untouched. The array must not be empty.
    /// </summary>
    public static T Random<T>(this T[] array)
    {
        if (array.Length == 1) return array[0];
        if (array.Length == 0) throw new ArgumentException("Cannot pick from an empty array.", nameof(array));
        return array[GameRuntime.Current.Random.Range(0, array.Length)];
    }

    /// <summary>Calls <paramref name="action"/> on each element in order; the enumerator is released even when the action throws.</summary>
    public static void ForEach<T>(this IEnumerable<T> source, Action<T> action)
    {
        foreach (var item in source) action(item);
    }

    /// <summary>For each element of <paramref name="range"/>, in order, removes the first equal element of <paramref name="list"/> (if any).</summary>
    public static void RemoveRange<T>(this List<T> list, T[] range)
    {
        foreach (var item in range) list.Remove(item);
    }
}
