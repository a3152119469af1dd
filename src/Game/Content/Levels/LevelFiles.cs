using System.Text;
using Code;

namespace Flailwork.Content.Levels;

/// <summary>
/// The level files, embedded in the game's assembly as "Flailwork.Levels.{file name}": one per scene that has one,
/// "level-005.json" for campaign level 5, "arena-3.json" for the third arena (scene 123).
/// </summary>
public static class LevelFiles
{
    const string ResourcePrefix = "Flailwork.Levels.";
    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static string[]? names;

    /// <summary>Where texts come from instead of the assembly (tests put a damaged file in place); null: the embedded files.</summary>
    internal static Func<string, string?>? TextSource { get; set; }

    /// <summary>The file of a campaign level (1 to 120) or an arena (121 to 129).</summary>
    public static string FileNameFor(int sceneIndex) => sceneIndex switch
    {
        >= 1 and <= GameScenes.LastCampaignScene => $"level-{sceneIndex:000}.json",
        >= Statics.FirstArena and <= Statics.LastArena => $"arena-{sceneIndex - Statics.FirstArena + 1}.json",
        _ => throw new ArgumentOutOfRangeException(nameof(sceneIndex), sceneIndex, "Only campaign levels and arenas have level files."),
    };

    /// <summary>Campaign levels and arenas are read as such; the other keys of a file depend on it.</summary>
    public static SceneKinds KindOf(int sceneIndex) => sceneIndex >= Statics.FirstArena ? SceneKinds.Arena : SceneKinds.Campaign;

    /// <summary>Every embedded level file, by name, sorted.</summary>
    public static IReadOnlyList<string> Names()
    {
        if (names is null)
        {
            var found = new List<string>();
            foreach (var resource in typeof(LevelFiles).Assembly.GetManifestResourceNames())
                if (resource.StartsWith(ResourcePrefix, StringComparison.Ordinal)) found.Add(resource[ResourcePrefix.Length..]);
            found.Sort(StringComparer.Ordinal);
            names = [.. found];
        }
        return names;
    }

    /// <summary>The text of an embedded level file; null when there is none of that name. Throws InvalidDataException when it is not UTF-8.</summary>
    public static string? ReadText(string fileName)
    {
        if (TextSource is { } source) return source(fileName);
        using var stream = typeof(LevelFiles).Assembly.GetManifestResourceStream(ResourcePrefix + fileName);
        if (stream is null) return null;
        try
        {
            using var reader = new StreamReader(stream, strictUtf8, detectEncodingFromByteOrderMarks: false);
            return reader.ReadToEnd();
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException($"{fileName}: $: the file is not UTF-8 text");
        }
    }

    /// <summary>
    /// Reads the file of a scene. False with a null <paramref name="error"/> when the scene has no file (it stays a
    /// shell); false with the reader's message when the file is refused; true with the level otherwise.
    /// </summary>
    public static bool TryLoad(int sceneIndex, LevelRegistry registry, out LevelFile? level, out string? error)
    {
        level = null;
        error = null;
        if (sceneIndex is < 1 or > Statics.LastArena) return false;
        var fileName = FileNameFor(sceneIndex);
        string? text;
        try { text = ReadText(fileName); }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
        if (text is null) return false;
        if (LevelReader.TryRead(fileName, text, registry, KindOf(sceneIndex), out level, out var refused)) return true;
        error = refused;
        return false;
    }
}
