/*
 * Tests the sound manager and the generated clips without an audio device, by the play count, last
 * clip and volume that each audio source keeps. SoundTests adds the game's sound object to a
 * fixture scene and checks the choice of source, the on/off switch, the counters and the
 * allocations; its later tests measure the clips' samples with the small signal helpers at its
 * end. ProgramSoundTests runs the whole program headless instead and uses the log event to reach
 * the runtime that the program creates, so that it can add a sound object and a steady source of
 * noise to its scenes.
 */
using System.Text.Json.Nodes;
using Code;
using Code.Misc;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>The sound manager on a fixture scene with the game's own sound object (no audio device: plays are counted).</summary>
public sealed class SoundTests : IDisposable
{
    readonly TestGame game = new();
    SoundManager sound;

    public SoundTests() => sound = SoundRecipes.AddTo(game.LoadFixtureScene());

    public void Dispose() => game.Dispose();

    /// <summary>A fresh scene with its sound object, the stored sound setting set first.</summary>
    void Restart(bool isSoundEnabled)
    {
        // The setting comes before the new scene because the manager takes its switch from it when
        // it starts. The field is replaced as well, so Sources then refers to the new manager's
        // sources.
        Prefs.IsSoundEnabled = isSoundEnabled;
        sound = SoundRecipes.AddTo(game.LoadFixtureScene());
    }

    static SoundBank Bank => SoundRecipes.Bank;

    /// <summary>
    /// Read through the field on each use, so after Restart it lists the new sources, not those of
    /// the old scene.
    /// </summary>
    AudioSource[] Sources => [sound.Source100!, sound.Source080!, sound.Source060!, sound.Source040!, sound.Source020!, sound.Source000!];

    AudioSource Source(string name) => Sources.Single(s => s.Name == name);

    int PlaysOnAllSources => Sources.Sum(s => s.PlayCount);

    /// <summary>
    /// Keyed by name so that theory data can select an operation with a string. Each entry starts
    /// exactly one sound, which lets tests compare the counters with the number of entries; an
    /// operation that played two would break them.
    /// </summary>
    static readonly Dictionary<string, Action<SoundManager>> operations = new()
    {
        ["PlayClick"] = m => m.PlayClick(),
        ["PlayPop"] = m => m.PlayPop(),
        ["PlayCoins"] = m => m.PlayCoins(),
        ["PlayExplosion"] = m => m.PlayExplosion(),
        ["PlayFireball"] = m => m.PlayFireball(),
        ["PlayCrunch"] = m => m.PlayCrunch(),
        ["PlayGore"] = m => m.PlayGore(),
        ["PlayBodyHit"] = m => m.PlayBodyHit(),
        ["PlayWoodHit"] = m => m.PlayWoodHit(0.5f),
        ["PlayBonkHit"] = m => m.PlayBonkHit(0.5f),
        ["PlayArmorHit"] = m => m.PlayArmorHit(0.5f),
        ["Play"] = m => m.Play(Bank.Bonk),
        ["PlayVolumable"] = m => m.PlayVolumable(Bank.Wood, 0.9f),
    };

    void PlayEveryOperation()
    {
        foreach (var play in operations.Values) play(sound);
    }

    // ---- which clip, on which source, at which volume ---------------------------------------------------------

    public static TheoryData<string, float, string> Bands => new()
    {
        // hit, volume, the source it must sound on
        { "armor", 1f, "Source080" },
        { "armor", 0.8f, "Source080" },
        { "wood", 0.79f, "Source060" },
        { "bonk", 0.6f, "Source060" },
        { "armor", 0.59f, "Source040" },
        { "wood", 0.4f, "Source040" },
        { "bonk", 0.39f, "Source020" },
        { "armor", 0.2f, "Source020" },
        { "wood", 0.19f, "Source000" },
        { "bonk", 0.01f, "Source000" },
    };

    /// <summary>
    /// The lower edge belongs to its band: 0.8 still sounds on Source080 and 0.79 on Source060. The
    /// cases take both sides of each edge and mix the three hits, as all of them must share the
    /// same bands.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bands))]
    public void A_loudness_dependent_hit_sounds_on_the_band_source_for_its_volume_set_to_that_volume(string hit, float volume, string expected)
    {
        var clip = hit switch { "armor" => Bank.MetallHit, "wood" => Bank.Wood, _ => Bank.Bonk };
        switch (hit)
        {
            case "armor": sound.PlayArmorHit(volume); break;
            case "wood": sound.PlayWoodHit(volume); break;
            default: sound.PlayBonkHit(volume); break;
        }

        var band = Source(expected);
        Assert.Equal(1, band.PlayCount);
        Assert.Same(clip, band.LastClip);
        Assert.Equal(volume, band.Volume);
        // Together with the band's own count of 1 this shows that no second source sounded along
        // with it.
        Assert.Equal(1, PlaysOnAllSources);
        Assert.Equal(1f, sound.Source100!.Volume); // never a band, even at volume 1
    }

    public static TheoryData<string, string, string, float> FixedEffects => new()
    {
        // operation, source, clip, volume it plays at
        { "PlayClick", "Source100", "click", 1f },
        { "PlayCoins", "Source100", "coins", 1f },
        { "PlayExplosion", "Source100", "explosion", 1f },
        { "PlayFireball", "Source100", "fireball", 1f },
        { "Play", "Source100", "bonk", 1f },
        { "PlayPop", "Source040", "click", 0.5f },
        { "PlayBodyHit", "Source020", "market hit", 0.3f },
    };

    [Theory]
    [MemberData(nameof(FixedEffects))]
    public void A_fixed_effect_plays_its_clip_on_its_own_source_at_its_own_volume(string operation, string source, string clip, float volume)
    {
        // The band sources were last set to other volumes: the pop and the body hit do not care.
        sound.PlayWoodHit(0.45f);
        // The wood hit left Source040 at 0.45 and this one leaves Source020 at 0.25. These are the
        // sources of the pop and the body hit, so their expected 0.5 and 0.3 can only come from
        // the operations setting the volume themselves.
        sound.PlayBonkHit(0.25f);
        // The two hits above have already been counted, so the test looks for the one source whose
        // count changes from here on.
        var before = Sources.ToDictionary(s => s.Name, s => s.PlayCount);

        operations[operation](sound);

        var played = Assert.Single(Sources, s => s.PlayCount != before[s.Name]);
        Assert.Equal(source, played.Name);
        Assert.Equal(clip, played.LastClip!.Name);
        Assert.Equal(volume, played.Volume);
    }

    [Fact]
    public void Crunches_and_gore_pick_every_variant_on_the_main_source_at_random()
    {
        var crunches = new HashSet<AudioClip>();
        var gore = new HashSet<AudioClip>();
        // The draws are random, so each set gets forty of them to collect its few variants; far
        // fewer rounds could miss one by chance.
        for (var i = 0; i < 40; i++)
        {
            sound.PlayCrunch();
            crunches.Add(sound.Source100!.LastClip!);
            sound.PlayGore();
            gore.Add(sound.Source100!.LastClip!);
        }

        // Compared as sets, so a missing variant fails, and so does a clip from outside the bank's
        // list.
        Assert.Equal(Bank.Crunches.ToHashSet(), crunches);
        Assert.Equal(Bank.Gore.ToHashSet(), gore);
        Assert.Equal(80, sound.Source100!.PlayCount);
        Assert.Equal(80, PlaysOnAllSources);
    }

    [Fact]
    public void The_variant_draws_leave_the_game_random_sequence_the_same_with_sound_on_or_off()
    {
        var random = game.Runtime.Random;
        // Both halves start from the same seed and make the same calls, so the next number differs
        // if the plays take a different amount of draws from the game's generator with sound on
        // than with it off.
        random.Reseed(42);
        for (var i = 0; i < 10; i++)
        {
            sound.PlayCrunch();
            sound.PlayGore();
        }
        var withSound = random.NextUInt();

        sound.EnableSound(false);
        random.Reseed(42);
        for (var i = 0; i < 10; i++)
        {
            sound.PlayCrunch();
            sound.PlayGore();
        }

        Assert.Equal(withSound, random.NextUInt());
        // Ten crunches and ten gore sounds from the first half; the second half must add nothing,
        // or it did not test the switched-off case.
        Assert.Equal(20, PlaysOnAllSources);
    }

    // ---- the switch ------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("stored setting off when the scene starts")]
    [InlineData("setting switched off during the scene")]
    [InlineData("manager switched off")]
    public void With_sound_off_no_operation_plays_anything_not_even_clicks(string how)
    {
        // Taken before the switch, so that the comparison below also catches an operation that
        // plays nothing but still changes a source's volume.
        var bandVolumes = Sources.Select(s => s.Volume).ToArray();
        if (how == "stored setting off when the scene starts") Restart(isSoundEnabled: false);
        if (how == "setting switched off during the scene") Prefs.IsSoundEnabled = false;
        if (how == "manager switched off") sound.EnableSound(false);

        PlayEveryOperation();

        Assert.False(sound.IsSoundOn);
        Assert.All(Sources, s => Assert.Equal(0, s.PlayCount));
        Assert.Equal(bandVolumes, Sources.Select(s => s.Volume));
        Assert.Equal(0, sound.PlayedCount);
        Assert.Equal(0, FightStats.Sounds);
    }

    [Fact]
    public void The_manager_takes_its_switch_from_the_setting_and_EnableSound_turns_it_back_on()
    {
        Assert.True(sound.CanPlaySfx);
        Restart(isSoundEnabled: false);
        Assert.False(sound.CanPlaySfx);
        Restart(isSoundEnabled: true);

        // The click made while off must be lost for good, not kept and played later: of the two
        // clicks only the second counts.
        sound.EnableSound(false);
        sound.PlayClick();
        sound.EnableSound(true);
        sound.PlayClick();

        Assert.Equal(1, sound.Source100!.PlayCount);
    }

    // ---- counting and cost -------------------------------------------------------------------------------------------

    [Fact]
    public void Every_started_sound_is_counted_without_an_audio_device_and_reaches_the_run_report()
    {
        // States the condition of the test: with a device open, the counts would say nothing about
        // running without one.
        Assert.False(game.Runtime.Audio.IsOpen);

        PlayEveryOperation();

        // The manager, the fight statistics, the sources and the run report count separately, and
        // all four have to agree with one sound per operation.
        Assert.Equal(operations.Count, sound.PlayedCount);
        Assert.Equal(operations.Count, FightStats.Sounds);
        Assert.Equal(operations.Count, PlaysOnAllSources);
        Assert.Equal(operations.Count, (int)GameSetup.Report(game.Runtime)["events"]!["sounds"]!);
    }

    [Fact]
    public void A_manager_without_clips_or_sources_plays_nothing_and_does_not_fail()
    {
        var bare = game.Runtime.Scenes.Active!.CreateObject("Bare");
        // The furnished manager is destroyed and a frame passes before the bare one is added, so
        // the scene is not left with two managers.
        game.Runtime.Scenes.Active.Destroy(sound.SceneObject);
        game.Frames(1);
        var manager = bare.AddComponent<SoundManager>();

        PlayEveryOperation(manager);

        Assert.Equal(0, manager.PlayedCount);
    }

    /// <summary>
    /// Takes the manager to play on, where the overload without a parameter uses the one in the
    /// field.
    /// </summary>
    static void PlayEveryOperation(SoundManager manager)
    {
        foreach (var play in operations.Values) play(manager);
    }

    [Fact]
    public void Steady_plays_allocate_nothing()
    {
        // A first round gets one-time allocations, such as those of lazily made objects, out of
        // the way before the measurement begins.
        PlayEveryOperation();

        // Counts this thread only, so the work of other tests running at the same time does not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Runs the volume from 0 to 0.99, so all five bands are used as well as complete
            // silence.
            sound.PlayArmorHit(i / 100f);
            sound.PlayCrunch();
            sound.PlayBodyHit();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---- the recipes -------------------------------------------------------------------------------------------------

    public static TheoryData<string> ClipNames => [.. Bank.All.Select(c => c.Name)];

    static AudioClip Clip(string name) => Bank.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_finite_audible_unclipped_short_and_starts_and_ends_in_silence(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples;

        Assert.All(s.ToArray(), v => Assert.True(float.IsFinite(v)));
        Assert.InRange(clip.Duration, 0.04f, 2f);
        Assert.InRange(clip.Peak, 0.3f, 0.9f);
        Assert.True(clip.Rms > 0.03f, $"RMS {clip.Rms}");
        Assert.True(Synth.Loudness(s, clip.SampleRate) > -25f);
        // The first sample must be exactly 0 and the last 0 to four decimals; a jump at either end
        // would be heard as a click.
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1], 4);
        // No flat tops: clipping holds a sample at the same level.
        for (var i = 2; i < s.Length; i++)
            Assert.False(MathF.Abs(s[i]) > 0.95f * clip.Peak && s[i] == s[i - 1] && s[i] == s[i - 2], $"flat top at {i}");
        // Sounded out by its end: the last tenth is at least 30 dB under the peak.
        Assert.True(Rms(s[(s.Length * 9 / 10)..]) < clip.Peak * 0.03f);
    }

    [Fact]
    public void Every_clip_sounds_different_from_every_other()
    {
        var clips = Bank.All.ToArray();
        // Fourteen clips give 91 pairs. A new clip in the bank has to be added to this number.
        Assert.Equal(14, clips.Length);
        for (var i = 0; i < clips.Length; i++)
            for (var j = i + 1; j < clips.Length; j++)
            {
                // Variants of one sound are alike by design, but never the same samples.
                var isVariant = Family(clips[i]) == Family(clips[j]);
                // Variants share length and loudness contour, so only their raw samples are
                // compared, with the strict limit of 0.3. Other pairs are judged by contour and
                // brightness too and may reach 0.8.
                var alike = isVariant ? SampleCorrelation(clips[i], clips[j]) : Similarity(clips[i], clips[j]);
                Assert.True(alike < (isVariant ? 0.3f : 0.8f), $"{clips[i].Name} and {clips[j].Name} are nearly the same ({alike:F2})");
            }
    }

    /// <summary>
    /// Cuts the digits 1 to 3 and spaces from the end, so clips that differ only in such a number
    /// fall together, while "market hit" stays as it is. A variant numbered 4 would count as a
    /// sound of its own.
    /// </summary>
    static string Family(AudioClip c) => c.Name.TrimEnd('1', '2', '3', ' ');

    [Fact]
    public void The_clips_keep_their_character()
    {
        // Metal rings on after the strike; wood and the slap are over almost at once, a crunch's crackle soon after.
        Assert.True(Rms(Window(Bank.MetallHit, 0.5f)) > 0.05f * Rms(Window(Bank.MetallHit, 0f)));
        // Compares 30 ms from 0.2 s on with the first 30 ms, so the limit is relative to the
        // clip's own strike and independent of its volume.
        foreach (var quick in (AudioClip[])[Bank.Wood, Bank.MarketHit])
            Assert.True(Rms(Window(quick, 0.2f)) < 0.03f * Rms(Window(quick, 0f)), quick.Name);
        foreach (var crunch in Bank.Crunches)
            Assert.True(Rms(Window(crunch, 0.3f)) < 0.03f * Rms(Window(crunch, 0f)), crunch.Name);
        // The explosion is the longest and loudest; the click the shortest and softest; coins the brightest.
        var all = Bank.All.ToArray();
        Assert.Same(Bank.Explosion, all.MaxBy(c => c.Duration));
        Assert.Same(Bank.Explosion, all.MaxBy(Loudness));
        Assert.Same(Bank.Click, all.MinBy(c => c.Duration));
        Assert.Same(Bank.Click, all.MinBy(Loudness));
        Assert.Same(Bank.Coins, all.MaxBy(Brightness));
        // Variants of one sound are equally loud, so none stands out in a fight.
        foreach (var variants in (AudioClip[][])[Bank.Crunches, Bank.Gore])
            Assert.True(variants.Max(Loudness) - variants.Min(Loudness) < 1.5f, variants[0].Name);
    }

    [Fact]
    public void The_bank_is_made_once_and_the_same_on_every_run()
    {
        Assert.Same(Bank, SoundRecipes.Bank);
        // Makes the second crunch anew from the same arguments; any randomness in a recipe
        // therefore has to come from a fixed seed.
        Assert.True(SoundRecipes.Crunch(2, 2100f).Samples.SequenceEqual(Bank.Crunches[1].Samples));
        Assert.True(SoundRecipes.Explosion().Samples.SequenceEqual(Bank.Explosion.Samples));
    }

    static float Loudness(AudioClip c) => Synth.Loudness(c.Samples, c.SampleRate);

    /// <summary>Zero crossings per second: how bright a clip is, roughly.</summary>
    static float Brightness(AudioClip c)
    {
        var s = c.Samples;
        var n = 0;
        // Counts changes between negative and non-negative, so a run of zeros after a positive
        // sample adds nothing. A pure 440 Hz tone crosses about 880 times a second.
        for (var i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 != s[i] < 0) n++;
        return n / c.Duration;
    }

    static ReadOnlySpan<float> Window(AudioClip c, float at, float seconds = 0.03f)
    {
        // Held to the last sample, so a window that starts after the end of a short clip gives one
        // sample and not an exception. For a clip of 0.1 s asked at 0.2 s that is its silent end.
        var from = Math.Min(c.Length - 1, (int)(at * c.SampleRate));
        return c.Samples.Slice(from, Math.Min((int)(seconds * c.SampleRate), c.Length - from));
    }

    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        // The divisor is at least 1, so an empty span gives 0 instead of NaN.
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>How alike two clips' loudness contours and brightness are (1 = the same).</summary>
    static float Similarity(AudioClip a, AudioClip b)
    {
        // Clips whose lengths differ by more than 50 ms count as wholly different, and the
        // costlier comparison is skipped.
        if (MathF.Abs(a.Duration - b.Duration) > 0.05f) return 0;
        var ca = Contour(a);
        var cb = Contour(b);
        double dot = 0, na = 0, nb = 0;
        for (var i = 0; i < Math.Min(ca.Length, cb.Length); i++)
        {
            dot += ca[i] * cb[i];
            na += ca[i] * ca[i];
            nb += cb[i] * cb[i];
        }
        // The cosine of the angle between the two contours: it depends on their shape and not on
        // how loud each clip is.
        var shape = (float)(dot / Math.Sqrt(na * nb));
        // The lower brightness over the higher, at most 1. Equal contours at half the brightness
        // give about 0.5 and so stay under the limit of 0.8.
        var brightness = MathF.Min(Brightness(a), Brightness(b)) / MathF.Max(Brightness(a), Brightness(b));
        var samples = SampleCorrelation(a, b);
        // Either sign of likeness is enough: nearly equal samples, or the same contour together
        // with the same brightness.
        return MathF.Max(samples, shape * brightness);
    }

    static float[] Contour(AudioClip c)
    {
        // One value for each 10 ms of sound; a remainder shorter than that at the end of the clip
        // is left out.
        var step = c.SampleRate / 100;
        var contour = new float[c.Length / step];
        for (var i = 0; i < contour.Length; i++) contour[i] = Rms(c.Samples.Slice(i * step, step));
        return contour;
    }

    static float SampleCorrelation(AudioClip a, AudioClip b)
    {
        double dot = 0, na = 0, nb = 0;
        // Compares the samples from the start of both clips without shifting them, and ignores the
        // rest of the longer one.
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            dot += a.Samples[i] * b.Samples[i];
            na += a.Samples[i] * a.Samples[i];
            nb += b.Samples[i] * b.Samples[i];
        }
        // Scaling cancels out, and the absolute value makes an inverted copy count as the same. A
        // silent clip would give 0/0, and the resulting NaN fails the caller's comparison.
        return (float)Math.Abs(dot / Math.Sqrt(na * nb));
    }
}

/// <summary>The desktop program run headless with the game's sound object in every scene.</summary>
public sealed class ProgramSoundTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly List<(LogLevel Level, string Text)> lines = [];
    bool isHooked;

    public ProgramSoundTests()
    {
        Log.WriteToStderr = false;
        // The event is static and outlives this instance, so Dispose has to remove the handler or
        // it would go on collecting lines from later tests.
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        folder.Dispose();
    }

    // The program makes its runtime itself: the first line it logs is the moment to give its scenes a sound object.
    void OnLog(LogLevel level, string text)
    {
        // Recorded before the early return, so the list also holds the lines logged before and
        // after the hook is set.
        lines.Add((level, text));
        // Until the runtime exists, each line only gets recorded and the next one tries again. The
        // flag keeps a later line from subscribing twice, which would put two sound objects in
        // each scene.
        if (isHooked || GameRuntime.CurrentOrNull is not { } runtime) return;
        isHooked = true;
        runtime.Scenes.SceneLoaded += scene =>
        {
            SoundRecipes.AddTo(scene);
            scene.CreateObject("Noise").AddComponent<Noisemaker>();
        };
    }

    [Fact]
    public void A_headless_run_without_an_audio_device_plays_its_sounds_silently_and_says_so_once()
    {
        var report = folder.File("report.json");

        var exit = Program.Run(["--headless", "--seconds", "2", "--seed", "3", "--remote-level-count", "80",
            "--data-dir", folder.Path, "--report", report], new StringWriter(), new StringWriter());

        Assert.Equal(0, exit);
        // Without the hook no scene would have a sound object, and the checks below would fail for
        // a reason that is hard to see.
        Assert.True(isHooked);
        // Demands exactly one line about audio, at the level Info, as a missing device is expected
        // in a headless run. The log file is checked for the same below.
        var audio = Assert.Single(lines, l => l.Text.Contains("audio", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(LogLevel.Info, audio.Level);
        Assert.Contains("headless", audio.Text, StringComparison.Ordinal);
        Assert.Single(File.ReadAllLines(folder.File("flailwork.log")), l => l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal(1, (int)json["scene"]!);
        // The noisemaker asks for three sounds a frame, so 34 frames are enough to pass 100; two
        // seconds at 60 frames a second would give about 360.
        Assert.True((int)json["events"]!["sounds"]! > 100, "the level's sounds were not counted");
    }

    /// <summary>Every frame: a click, a hit in one of the bands and a crunch.</summary>
    sealed class Noisemaker : Component
    {
        int frame;

        protected override void Update()
        {
            // Waits in silence for as long as there is no manager, so the order in which the two
            // objects start does not matter.
            if (SoundManager.Instance is not { } sound) return;
            sound.PlayClick();
            // The remainder is taken first and then divided as a float, so the volume climbs from
            // 0 to 0.9 and starts over: frame 13 gives 3, and so 0.3.
            sound.PlayArmorHit(frame++ % 10 / 10f);
            sound.PlayCrunch();
        }
    }
}
