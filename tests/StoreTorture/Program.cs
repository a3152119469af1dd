using System.Globalization;
using Flailwork.Engine;

namespace Flailwork.StoreTorture;

/// <summary>
/// Saves the preference store of a folder in a tight loop, changing every value each time, until it is killed.
/// Prints "open N" once the store is read (N: the counter found) and "saved N" after each save that returned.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Flailwork.StoreTorture DATA-FOLDER");
            return 2;
        }
        var store = FilePreferenceStore.Open(Path.Combine(args[0], "prefs.json"));
        var n = store.GetInt(TortureContent.CounterKey, 0);
        var output = Console.Out;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"open {n}"));
        while (true)
        {
            n++;
            TortureContent.Fill(store, n);
            store.Save();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {n}"));
        }
    }
}

/// <summary>What save number N holds: values of changing length, so a torn or mixed file cannot pass as whole.</summary>
public static class TortureContent
{
    public const string CounterKey = "counter";

    public static void Fill(IPreferenceStore store, int n)
    {
        store.SetInt(CounterKey, n);
        store.SetString("payload", Payload(n));
        store.SetInt("check", Check(n));
        store.SetString("_data", string.Create(CultureInfo.InvariantCulture, $"{{\"Level\":{n % 120 + 1},\"Skulls\":{n}}}"));
    }

    public static string Payload(int n) =>
        new string((char)('a' + n % 26), n % 700) + new string('剑', n % 13) + n.ToString(CultureInfo.InvariantCulture);

    public static int Check(int n) => unchecked(n * 31 + Payload(n).Length);

    /// <summary>Null when the store holds save number <paramref name="n"/> whole, else what is wrong.</summary>
    public static string? Verify(IPreferenceStore store, int n)
    {
        if (store.GetString("payload") != Payload(n)) return $"the payload is not save {n}'s";
        if (store.GetInt("check") != Check(n)) return $"the check is not save {n}'s";
        if (store.GetString("_data") != string.Create(CultureInfo.InvariantCulture, $"{{\"Level\":{n % 120 + 1},\"Skulls\":{n}}}")) return $"the record is not save {n}'s";
        return null;
    }
}
