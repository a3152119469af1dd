using System.Text;
using System.Text.Json;

namespace Flailwork.Engine;

/// <summary>Answer of the analytics service's dependency check.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableOther }

/// <summary>How an asynchronous service task ended.</summary>
public enum ServiceTaskStatus { RanToCompletion, Faulted, Canceled }

/// <summary>Result of the last remote-configuration fetch.</summary>
public enum LastFetchStatus { Success, Failure, Pending }

/// <summary>The analytics service that also serves remote configuration. Every callback arrives on the main thread.</summary>
public interface IAnalyticsService
{
    void CheckAndFixDependencies(Action<DependencyStatus> onDone);
    void LogEvent(string name);
    void LogEvent(string name, string parameter, int value);
    /// <summary>Fetches remote values no older than <paramref name="cacheExpiration"/> (zero: always from the server).</summary>
    void FetchRemoteConfig(TimeSpan cacheExpiration, Action<ServiceTaskStatus> onDone);
    LastFetchStatus LastFetchStatus { get; }
    void ActivateFetched(Action onDone);
    /// <summary>The activated value under <paramref name="key"/> as text, or null when there is none.</summary>
    string? GetRemoteValue(string key);
}

/// <summary>A second analytics service the game only starts.</summary>
public interface ISecondAnalyticsService
{
    void Start();
}

/// <summary>How the local remote configuration answers, for trying the game's recovery paths.</summary>
public enum RemoteFetchBehaviour { Succeed, Unsuccessful, Incomplete, NeverAnswer }

public sealed class AnalyticsOptions
{
    public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;
    public RemoteFetchBehaviour Fetch { get; set; } = RemoteFetchBehaviour.Succeed;
    /// <summary>The remote values served; when "level_count" is not set, the A/B group is drawn at random (80 or 120).</summary>
    public Dictionary<string, string> RemoteValues { get; } = new(StringComparer.Ordinal);
    /// <summary>Leave "level_count" out of the remote values entirely (no random draw).</summary>
    public bool OmitLevelCount { get; set; }
    /// <summary>Seconds of game-clock time each asynchronous answer takes.</summary>
    public float Latency { get; set; } = 0.25f;
}

/// <summary>
/// Local analytics: events are appended as JSON lines to a file in the data folder; remote configuration
/// answers after a short, game-clock latency with the values of <see cref="AnalyticsOptions"/>.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string LevelCountKey = "level_count";

    readonly AnalyticsOptions options;
    /// <summary>Null once the events file turned out unusable (not a file, a failed write): one log line, then events are only counted.</summary>
    string? eventsPath;
    readonly Func<float, Action, IDisposable> after;
    readonly RandomSource random;
    readonly Dictionary<string, string> fetched = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> active = new(StringComparer.Ordinal);

    /// <param name="after">Schedules an action on the main thread after a number of game-clock seconds.</param>
    public LocalAnalyticsService(AnalyticsOptions options, string? eventsPath, Func<float, Action, IDisposable> after, RandomSource random)
    {
        this.options = options;
        this.eventsPath = eventsPath;
        this.after = after;
        // A pipe or device there would block or swallow every write.
        if (eventsPath is not null && FileProbe.KindOf(eventsPath) is not (FileKind.Missing or FileKind.Regular) and var kind)
            DropEventsFile($"it is {FileProbe.Describe(kind)}");
        this.random = random;
    }

    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Pending;
    public int EventCount { get; private set; }

    public void CheckAndFixDependencies(Action<DependencyStatus> onDone) => after(options.Latency, () => onDone(options.DependencyStatus));

    public void LogEvent(string name) => Append(name, null, 0);

    public void LogEvent(string name, string parameter, int value) => Append(name, parameter, value);

    void Append(string name, string? parameter, int value)
    {
        EventCount++;
        if (eventsPath is null) return;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow);
            writer.WriteString("event", name);
            if (parameter is not null) writer.WriteNumber(parameter, value);
            writer.WriteEndObject();
        }
        try { File.AppendAllText(eventsPath, Encoding.UTF8.GetString(buffer.ToArray()) + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DropEventsFile(e.Message); }
    }

    void DropEventsFile(string why)
    {
        Log.Error($"Cannot write analytics events to '{eventsPath}' ({why}); this run counts them without writing them.");
        eventsPath = null;
    }

    public void FetchRemoteConfig(TimeSpan cacheExpiration, Action<ServiceTaskStatus> onDone)
    {
        LastFetchStatus = LastFetchStatus.Pending;
        switch (options.Fetch)
        {
            case RemoteFetchBehaviour.NeverAnswer:
                return;
            case RemoteFetchBehaviour.Incomplete:
                after(options.Latency, () => { LastFetchStatus = LastFetchStatus.Failure; onDone(ServiceTaskStatus.Faulted); });
                return;
            case RemoteFetchBehaviour.Unsuccessful:
                after(options.Latency, () => { LastFetchStatus = LastFetchStatus.Failure; onDone(ServiceTaskStatus.RanToCompletion); });
                return;
        }
        after(options.Latency, () =>
        {
            fetched.Clear();
            foreach (var (key, value) in options.RemoteValues) fetched[key] = value;
            if (!options.OmitLevelCount && !fetched.ContainsKey(LevelCountKey)) fetched[LevelCountKey] = random.Chance(0.5f) ? "120" : "80";
            LastFetchStatus = LastFetchStatus.Success;
            onDone(ServiceTaskStatus.RanToCompletion);
        });
    }

    public void ActivateFetched(Action onDone) => after(options.Latency * 0.4f, () =>
    {
        active.Clear();
        foreach (var (key, value) in fetched) active[key] = value;
        onDone();
    });

    public string? GetRemoteValue(string key) => active.TryGetValue(key, out var v) ? v : null;
}

public sealed class LocalSecondAnalytics : ISecondAnalyticsService
{
    public bool IsStarted { get; private set; }

    public void Start()
    {
        IsStarted = true;
        Log.Info("Second analytics service started.");
    }
}
