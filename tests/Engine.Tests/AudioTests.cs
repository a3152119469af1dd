/*
 * Checks audio playback and sound synthesis in three groups. The first runs without a device and
 * looks at bookkeeping, clamping and allocation. The second plays through ALSA's null output: its
 * attribute reads a probe that runs once per process, redirects ALSA by environment variables and
 * supplies the reason to skip if no device opens. The third needs no device and compares the
 * synthesiser's samples with figures worked out from signal theory, using small measuring helpers
 * for level and pitch.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Flailwork.Engine.Tests;

/// <summary>Playback through a real audio device: ALSA's null output (nothing is heard), skipped where it cannot open.</summary>
public sealed class NullAudioFactAttribute : FactAttribute
{
    /// <summary>
    /// The runner creates the attribute to learn about the test, so reading the reason here can
    /// already start the probe. A null reason leaves Skip unset and the test runs.
    /// </summary>
    public NullAudioFactAttribute()
    {
        if (NullAudio.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>Points this process's ALSA default output at the null device and checks once that raylib opens it.</summary>
static class NullAudio
{
    /// <summary>
    /// Lazy runs the probe once even when several threads ask, and later readers get the stored
    /// answer. An exception from the probe is stored too and thrown again at each read.
    /// </summary>
    static readonly Lazy<string?> skipReason = new(Probe);

    public static string? SkipReason => skipReason.Value;

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "Needs Linux: playback is checked through ALSA's null device.";
        // TryLoad reports a missing library as false instead of throwing, and the handle is freed
        // at once because only its presence matters.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return "ALSA is not installed (no libasound.so.2; Debian package libasound2): no null audio device to open.";
        NativeLibrary.Free(alsa);
        // The process ID keeps test processes running side by side from overwriting or deleting
        // each other's file.
        var config = Path.Combine(Path.GetTempPath(), $"flailwork-null-audio-{Environment.ProcessId}.conf");
        // ALSA reads the file named by ALSA_CONFIG_PATH in place of its usual configuration, so
        // this one line is enough to make the default output a null device.
        File.WriteAllText(config, "pcm.!default { type null }\n");
        // The file stays until the process ends, since tests open devices of their own long after
        // the probe has returned.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(config);
        // .NET keeps its own copy of the environment; ALSA reads the process's. A PulseAudio server, where there is
        // one, is kept out of the way so that the tests stay silent.
        Native.SetEnv("ALSA_CONFIG_PATH", config);
        Native.SetEnv("PULSE_SERVER", "unix:/nonexistent");
        // Opened only after both variables are set, and closed again on return so that the tests
        // start with no device open.
        using var device = AudioDevice.Open();
        return device.IsOpen ? null : "ALSA's null audio device could not be opened by raylib.";
    }

    static class Native
    {
        /// <summary>
        /// The C function returns 0 on success; an overwrite of 1 replaces a value that is already
        /// set.
        /// </summary>
        [DllImport("libc", EntryPoint = "setenv")]
        static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

        public static void SetEnv(string name, string value)
        {
            if (setenv(name, value, 1) != 0) throw new InvalidOperationException($"setenv {name} failed.");
        }
    }
}

public sealed class AudioTests
{
    /// <summary>
    /// Tests that slice samples by time must use the rate the synthesiser works at, or their
    /// offsets would be wrong.
    /// </summary>
    const int Rate = Synth.DefaultSampleRate;

    /// <summary>
    /// Build scales the result to the given peak, so the tone's own amplitude does not matter here.
    /// </summary>
    static AudioClip ToneClip(float seconds, float hz = 440f, float peak = 0.8f, string name = "tone")
    {
        var s = new Synth(seconds, seed: 1);
        s.Add(s.Tone(Waveform.Sine, hz, seconds));
        return s.Build(name, peak);
    }

    static AudioSource AddSource(GameRuntime runtime, string name = "Source") =>
        runtime.Scene().CreateObject(name).AddComponent<AudioSource>();

    /// <summary>Waits for the audio thread (a real device only), yielding rather than sleeping; false when the time runs out.</summary>
    static bool WaitFor(Func<bool> condition, int milliseconds = 3000)
    {
        // The condition is tested before the clock, so one that already holds succeeds whatever
        // the time limit. TickCount64 is unaffected by changes to the system clock.
        var end = Environment.TickCount64 + milliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > end) return false;
            Thread.Yield();
        }
        return true;
    }

    /// <summary>The mixed output's peak, read from a period mixed after this call.</summary>
    static float FreshOutputPeak(AudioDevice device)
    {
        // A period mixed while we reset can still report afterwards: take the reading after the next one.
        for (var i = 0; i < 2; i++)
        {
            // The wait ends once a peak above zero is reported, so a sound must be playing when
            // this is called; in silence the assertion fails after the timeout.
            device.ResetOutputPeak();
            Assert.True(WaitFor(() => device.OutputPeak > 0), "the device mixed nothing");
        }
        return device.OutputPeak;
    }

    // ---- without a device -----------------------------------------------------------------------------------------

    [Fact]
    public void Without_a_device_every_call_is_a_no_op_after_one_log_line_and_plays_still_count()
    {
        // The capture starts before the runtime, so that a line logged during startup would be
        // seen by the empty check below.
        using var log = new LogCapture();
        using var runtime = Harness.Start();
        var clip = ToneClip(0.2f);
        var source = AddSource(runtime);
        Assert.Empty(log.Lines); // nothing is said until sound is used

        // The first use of sound writes the single log line; the calls after it must add none,
        // which Assert.Single confirms at the end.
        runtime.Audio.Load(clip);
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        source.Volume = 0.3f;
        source.Stop();
        runtime.Audio.StopAll();
        runtime.Frames(3);

        Assert.False(runtime.Audio.IsOpen);
        Assert.False(source.IsPlaying);
        Assert.False(runtime.Audio.IsPlaying(clip));
        Assert.Equal(0, runtime.Audio.PlayingVoices);
        Assert.Equal(0, runtime.Audio.LoadedClips);
        // Both plays are counted though no voice ever started, which lets headless tests check
        // that a sound was asked for.
        Assert.Equal(2, source.PlayCount);
        Assert.Same(clip, source.LastClip);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("Audio is off (headless run)", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_null_clip_plays_nothing_and_volumes_are_clamped_to_0_to_1()
    {
        using var runtime = Harness.Start();
        var source = AddSource(runtime);

        source.PlayOneShot(null);
        Assert.Equal(0, source.PlayCount);
        Assert.Null(source.LastClip);

        source.Volume = 1.5f;
        Assert.Equal(1f, source.Volume);
        source.Volume = -0.2f;
        Assert.Equal(0f, source.Volume);
        // Set to 0.4 first so that the 0 expected after NaN cannot be left over from the clamp of
        // -0.2. NaN needs a case of its own because it compares false with both limits.
        source.Volume = 0.4f;
        source.Volume = float.NaN;
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void Playing_allocates_nothing_once_a_clip_has_been_played()
    {
        using var runtime = Harness.Start();
        var clip = ToneClip(0.1f);
        var source = AddSource(runtime);
        // One play outside the measured stretch takes the one-time costs, such as the log line.
        source.PlayOneShot(clip);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // The remainder is taken before the division, so the volume cycles through 0, 0.2,
            // 0.4, 0.6 and 0.8 and the setter is measured with changing values.
            source.Volume = i % 5 / 5f;
            source.PlayOneShot(clip, 0.5f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_headless_runtime_leaves_the_device_closed_unless_audio_is_enabled()
    {
        using (var runtime = new GameRuntime())
            Assert.False(runtime.Audio.IsOpen);
        // Turning headless mode off does not open the device by itself; the tests that need it set
        // IsAudioEnabled.
        using (var runtime = new GameRuntime(new RuntimeOptions { IsHeadless = false }))
            Assert.False(runtime.Audio.IsOpen);
    }

    // ---- through ALSA's null device -----------------------------------------------------------------------------

    /// <summary>
    /// A steady level: every sample the same, so any stretch of the output shows its loudness. Played at the lowest
    /// pitch it lasts 100 times its length, which keeps it sounding through a test even on the null device (it plays
    /// far faster than real time: some 20 s of sound in 20 ms).
    /// </summary>
    static AudioClip Level(float seconds = 5f) => new("level", Enumerable.Repeat(0.8f, (int)(seconds * Rate)).ToArray(), Rate);

    /// <summary>
    /// A 5 s level lasts 500 s at this pitch. At the null device's pace of about 1000 times real
    /// time that is roughly half a second of waiting, enough for the peak readings.
    /// </summary>
    static AudioSource SlowSource(GameRuntime runtime, string name)
    {
        var source = AddSource(runtime, name);
        source.Pitch = AudioSource.MinPitch;
        return source;
    }

    [NullAudioFact]
    public void Clips_load_play_overlap_and_follow_their_source_volume_on_a_real_device()
    {
        // Reading the reason runs the probe if this process has not done so yet, which guarantees
        // that the environment points at the null device before the runtime opens one.
        Assert.Null(NullAudio.SkipReason);
        using var log = new LogCapture();
        using var runtime = Harness.Start(options: new RuntimeOptions { IsAudioEnabled = true });
        var device = runtime.Audio;
        Assert.True(device.IsOpen);
        Assert.Equal("Audio device open.", Assert.Single(log.Lines).Message);

        var level = Level();
        var a = SlowSource(runtime, "A");
        var b = SlowSource(runtime, "B");
        device.Load(level);
        Assert.Equal(1, device.LoadedClips);

        a.PlayOneShot(level);
        Assert.True(a.IsPlaying);
        Assert.True(device.IsPlaying(level));
        Assert.Equal(1, device.PlayingVoices);

        // Four voices per clip: a fifth play takes over the oldest one (A's) without cutting B's.
        for (var i = 0; i < 3; i++) b.PlayOneShot(level);
        // One voice from A and three from B fill the clip's four.
        Assert.Equal(AudioDevice.VoicesPerClip, device.PlayingVoices);
        b.PlayOneShot(level);
        Assert.Equal(AudioDevice.VoicesPerClip, device.PlayingVoices);
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
        // By now the four voices belong to B, the fifth play having replaced A's, so stopping B
        // alone brings the count to zero.
        b.Stop();
        Assert.Equal(0, device.PlayingVoices);

        // What reaches the output follows the source's volume, also for a sound already playing.
        device.IsMetering = true;
        a.PlayOneShot(level);
        // The reading at full volume serves as the reference. Later peaks are divided by it, so
        // any constant gain on the way to the output cancels out.
        var full = FreshOutputPeak(device);
        Assert.InRange(full, 0.5f * level.Peak, 1.01f * level.Peak);
        a.Volume = 0.25f;
        Assert.InRange(FreshOutputPeak(device) / full, 0.24f, 0.26f);
        a.PlayOneShot(level, 0.5f); // overlapping sounds add up: 0.25 + 0.25 × 0.5
        // The expected sum is 0.375, give or take 0.01. It is exact because the clip is a constant
        // level: two copies add in full wherever each of them has got to.
        Assert.InRange(FreshOutputPeak(device) / full, 0.365f, 0.385f);
        a.Stop();
        Assert.False(a.IsPlaying);

        // Steady play allocates nothing on a real device either.
        var click = ToneClip(0.05f, hz: 1500f, name: "click");
        // The first play of the new clip falls outside the measurement. The 100 that follow far
        // exceed the four voices, so taking over old voices is measured as well.
        a.PlayOneShot(click);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) a.PlayOneShot(click, 0.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        device.StopAll();
        Assert.Equal(0, device.PlayingVoices);
    }

    [NullAudioFact]
    public void A_closed_device_stays_silent_and_the_next_runtime_opens_it_again()
    {
        Assert.Null(NullAudio.SkipReason);
        var level = Level(1f);
        AudioDevice first;
        // Leaving this block disposes the runtime and closes its device, while the variable
        // outside keeps a reference to check afterwards.
        using (var runtime = Harness.Start(options: new RuntimeOptions { IsAudioEnabled = true }))
        {
            first = runtime.Audio;
            SlowSource(runtime, "A").PlayOneShot(level);
            Assert.True(first.IsPlaying(level));
        }
        Assert.False(first.IsOpen);
        Assert.False(first.IsPlaying(level));
        first.Load(level); // no device behind it any more: nothing happens

        using var again = Harness.Start(options: new RuntimeOptions { IsAudioEnabled = true });
        Assert.True(again.Audio.IsOpen);
        var source = SlowSource(again, "A");
        source.PlayOneShot(level);
        Assert.True(source.IsPlaying);
    }

    // ---- the synthesiser ------------------------------------------------------------------------------------------

    [Fact]
    public void A_recipe_gives_the_same_samples_every_time_and_its_seed_changes_the_noise()
    {
        // Mixes noise, a gliding tone, filters, envelopes and a room, so that a random source
        // ignoring the seed in one of them would show up as a difference.
        static AudioClip Make(long seed)
        {
            var s = new Synth(0.3f, seed);
            s.Add(s.Noise(0.3f).BandPass(800f, 2000f, 0.2f, 2f).Envelope(0.001f, 0.05f));
            s.Add(s.Tone(Waveform.Saw, 220f, 110f, 0.2f, 0.3f).LowPass(1200f).Envelope(0.002f, 0.1f), 0.5f, 0.05f);
            s.Room(0.2f, 0.5f);
            return s.Build("mix", 0.8f);
        }

        Assert.True(Make(5).Samples.SequenceEqual(Make(5).Samples));
        Assert.False(Make(5).Samples.SequenceEqual(Make(6).Samples));
    }

    [Fact]
    public void Building_removes_the_offset_fades_both_edges_and_sets_the_peak()
    {
        var s = new Synth(0.5f, seed: 3);
        s.Add(s.Noise(0.5f).Gain(0.3f));
        // At 0.001 Hz one period lasts 1000 s, so half a second stays within the first half-wave
        // and adds a constant.
        s.Add(s.Tone(Waveform.Square, 0.001f, 0.5f), 0.5f); // a steady offset: a square far below hearing

        var clip = s.Build("offset noise", 0.7f);

        // The integer 5 is a number of decimal places; where these tests pass a float as the third
        // argument, it is an absolute tolerance.
        Assert.Equal(0.7f, clip.Peak, 5);
        Assert.Equal(0.5f, clip.Duration, 3);
        Assert.Equal(0f, clip.Samples[0]);
        Assert.Equal(0f, clip.Samples[^1], 3);
        var mean = 0.0;
        // The first tenth of a second is left out of the sum, and the divisor below is reduced by
        // the same number of samples. An offset left in the clip would push this mean far beyond
        // 0.01.
        foreach (var v in clip.Samples[(Rate / 10)..]) mean += v;
        Assert.InRange(mean / (clip.Length - Rate / 10), -0.01, 0.01);
    }

    [Fact]
    public void Loudness_weighs_a_tone_by_its_pitch_as_the_ear_does()
    {
        static float LoudnessOf(float hz, float amplitude)
        {
            // Measures the raw tone without Build, which would rescale it to a fixed peak and hide
            // the amplitude under test.
            var tone = new Synth(0.5f, seed: 1).Tone(Waveform.Sine, hz, 0.5f).Gain(amplitude);
            return Synth.Loudness(tone.Samples, Rate);
        }

        // A sine's RMS is its peak divided by the square root of 2, or -3.01 dB. Halving the
        // amplitude takes off another 6.02 dB, hence the -9.03 below.
        Assert.Equal(-3.01f, LoudnessOf(1000f, 1f), 0.3f); // a full-scale sine's RMS, unweighted at 1 kHz
        Assert.Equal(-9.03f, LoudnessOf(1000f, 0.5f), 0.3f);
        Assert.Equal(-3.01f - 19.1f, LoudnessOf(100f, 1f), 1.5f); // the A-curve at 100 Hz
        Assert.Equal(-3.01f - 39.5f, LoudnessOf(30f, 1f), 3f);
    }

    [Fact]
    public void Building_at_a_loudness_reaches_it_unless_the_peak_limit_comes_first()
    {
        Synth Tone(float hz)
        {
            var s = new Synth(0.3f, seed: 1);
            s.Add(s.Tone(Waveform.Sine, hz, 0.3f));
            return s;
        }

        // A 1 kHz sine needs a peak of about 0.36 for -12 dB, since 20 log10(0.36) - 3 is about
        // -12, so the peak limit does not interfere.
        var reached = Tone(1000f).BuildAt("reached", -12f);
        Assert.Equal(-12f, Synth.Loudness(reached.Samples, Rate), 0.2f);

        // At 100 Hz the ear's weighting takes off 19.1 dB, so -6 dB would need a peak of about
        // 6.4. Held to 0.8, the tone comes out near -24 dB, well under the -15 checked below.
        var limited = Tone(100f).BuildAt("limited", -6f, maxPeak: 0.8f); // a low tone would need far more than full scale
        Assert.Equal(0.8f, limited.Peak, 4);
        Assert.True(Synth.Loudness(limited.Samples, Rate) < -15f);
    }

    /// <summary>
    /// The names must match the switch in the test letter for letter, because a name it does not
    /// know falls through to the band-pass.
    /// </summary>
    public static TheoryData<string, float, float, float> Filters => new()
    {
        // filter, tone (Hz), smallest and largest share of the tone's level that gets through
        { "low-pass 500", 150f, 0.9f, 1.05f },
        { "low-pass 500", 5000f, 0f, 0.02f },
        { "high-pass 2000", 8000f, 0.9f, 1.05f },
        { "high-pass 2000", 200f, 0f, 0.02f },
        { "band-pass 1000", 1000f, 0.9f, 1.05f },
        { "band-pass 1000", 100f, 0f, 0.15f },
        { "band-pass 1000", 10000f, 0f, 0.15f },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Filters_pass_their_band_and_cut_the_rest(string filter, float hz, float min, float max)
    {
        var synth = new Synth(0.4f, seed: 1);
        // Two separate tones are made because the filters change their signal in place; the dry
        // one has to stay untouched for comparison.
        var dry = synth.Tone(Waveform.Sine, hz, 0.4f);
        var wet = synth.Tone(Waveform.Sine, hz, 0.4f);
        // The result is discarded as the switch is there for its effect on wet, which is measured
        // next.
        _ = filter switch
        {
            "low-pass 500" => wet.LowPass(500f),
            "high-pass 2000" => wet.HighPass(2000f),
            _ => wet.BandPass(1000f, 2f),
        };

        // A ratio of two levels, so the tone's own amplitude drops out.
        var share = SteadyRms(wet.Samples) / SteadyRms(dry.Samples);
        Assert.InRange(share, min, max);
    }

    [Fact]
    public void A_glide_starts_at_its_first_pitch_and_holds_its_last()
    {
        var tone = new Synth(0.6f, seed: 1).Tone(Waveform.Sine, 200f, 800f, 0.4f, 0.6f);

        // The first 20 ms hold 4 cycles at 200 Hz, or 8 zero crossings. One crossing more or less
        // shifts the result by 25 Hz, so the tolerance of 20 demands exactly 8.
        Assert.Equal(200f, PitchOf(tone.Samples.AsSpan(0, Rate / 50)), 20f);
        // The glide ends at 0.4 s, so a window from 0.45 to 0.55 s lies wholly in the held part.
        // Here one crossing is worth only 5 Hz.
        Assert.Equal(800f, PitchOf(tone.Samples.AsSpan((int)(0.45f * Rate), Rate / 10)), 20f);
    }

    [Fact]
    public void A_clip_saves_as_a_16_bit_mono_wav_file()
    {
        using var folder = new TempFolder();
        // The samples cover zero, half scale and full scale in both directions, and the rate
        // differs from the synthesiser's default to show that the header takes the clip's own.
        var clip = new AudioClip("ramp", [0f, 0.5f, -0.5f, 1f, -1f], 22050);

        clip.SaveWav(folder.File("ramp.wav"));

        var bytes = File.ReadAllBytes(folder.File("ramp.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The offsets are those of the plain 44-byte WAV header: channels at 22, sample rate at
        // 24, bits per sample at 34, data length at 40, samples from 44.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22))); // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        // Five samples of two bytes each.
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5 and so 16384, and -1 gives
        // -32767 rather than the lowest 16-bit value.
        short[] expected = [0, 16384, -16384, 32767, -32767];
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i)));
    }

    static float SteadyRms(float[] samples)
    {
        double sum = 0;
        // For the 0.4 s tones this skips the first 0.1 s. The sum is kept in double so that adding
        // thousands of small squares loses no precision that matters.
        var from = samples.Length / 4; // past the filter's settling
        for (var i = from; i < samples.Length; i++) sum += (double)samples[i] * samples[i];
        return (float)Math.Sqrt(sum / (samples.Length - from));
    }

    /// <summary>
    /// Estimates pitch from sign changes, two per cycle: 160 crossings in 0.1 s are 80 cycles, or
    /// 800 Hz. Zero counts as positive, so a wave passing exactly through it is counted once.
    /// </summary>
    static float PitchOf(ReadOnlySpan<float> samples)
    {
        var crossings = 0;
        for (var i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0 != samples[i] < 0) crossings++;
        return crossings / 2f / (samples.Length / (float)Rate);
    }
}
