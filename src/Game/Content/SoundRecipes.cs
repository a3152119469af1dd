using Code;

namespace Flailwork.Content;

/// <summary>Every clip the sound manager plays, synthesised once per process.</summary>
public sealed class SoundBank
{
    public required AudioClip Click { get; init; }
    public required AudioClip Explosion { get; init; }
    public required AudioClip MarketHit { get; init; }
    public required AudioClip MetallHit { get; init; }
    public required AudioClip Fireball { get; init; }
    public required AudioClip Coins { get; init; }
    public required AudioClip Wood { get; init; }
    public required AudioClip Bonk { get; init; }
    public required AudioClip[] Crunches { get; init; }
    public required AudioClip[] Gore { get; init; }

    public IEnumerable<AudioClip> All => [Click, Explosion, MarketHit, MetallHit, Fireball, Coins, Wood, Bonk, .. Crunches, .. Gore];
}

/// <summary>
/// The game's sounds as small synthesiser recipes (no recorded assets), and the sound object a scene carries: the
/// manager with its six sources. Each clip is levelled by perceived loudness (the explosion loudest, the click softest,
/// the hits between) with its peak at most 0.9, so that a few overlapping hits still leave headroom.
/// </summary>
public static class SoundRecipes
{
    static SoundBank? bank;
    static Template? template;

    /// <summary>
    /// All clips, each synthesised when its samples are first needed (an open audio device makes them on a worker
    /// thread at start-up; a run without sound never makes them), kept for the process.
    /// </summary>
    public static SoundBank Bank => bank ??= new SoundBank
    {
        Click = AudioClip.Deferred("click", Click),
        Explosion = AudioClip.Deferred("explosion", Explosion),
        MarketHit = AudioClip.Deferred("market hit", MarketHit),
        MetallHit = AudioClip.Deferred("metal hit", MetallHit),
        Fireball = AudioClip.Deferred("fireball", Fireball),
        Coins = AudioClip.Deferred("coins", Coins),
        Wood = AudioClip.Deferred("wood", Wood),
        Bonk = AudioClip.Deferred("bonk", Bonk),
        Crunches = [AudioClip.Deferred("crunch 1", () => Crunch(1, 1500f)), AudioClip.Deferred("crunch 2", () => Crunch(2, 2100f)), AudioClip.Deferred("crunch 3", () => Crunch(3, 1100f))],
        Gore = [AudioClip.Deferred("gore 1", () => Gore(1, 900f)), AudioClip.Deferred("gore 2", () => Gore(2, 800f)), AudioClip.Deferred("gore 3", () => Gore(3, 1150f))],
    };

    /// <summary>Synthesises the clips and loads them into the device: start-up work, so the first hit does not stall.</summary>
    public static void Prepare(AudioDevice device) => device.Load(Bank.All);

    /// <summary>The base volumes of the sources; the five band sources are re-set at each loudness-dependent play.</summary>
    public static readonly (string Name, float Volume)[] Sources =
        [("Source100", 1f), ("Source080", 0.8f), ("Source060", 0.6f), ("Source040", 0.4f), ("Source020", 0.2f), ("Source000", 0f)];

    /// <summary>The sound object of a scene: a <see cref="SoundManager"/> with the bank's clips and six child sources.</summary>
    public static Template SoundManagerTemplate => template ??= new Template("Sound", root =>
    {
        var b = Bank;
        var sources = new AudioSource[Sources.Length];
        for (var i = 0; i < sources.Length; i++)
        {
            sources[i] = root.CreateChild(Sources[i].Name).AddComponent<AudioSource>();
            sources[i].Volume = Sources[i].Volume;
        }
        var manager = root.AddComponent<SoundManager>();
        manager.Source100 = sources[0];
        manager.Source080 = sources[1];
        manager.Source060 = sources[2];
        manager.Source040 = sources[3];
        manager.Source020 = sources[4];
        manager.Source000 = sources[5];
        manager.Click = b.Click;
        manager.Explosion = b.Explosion;
        manager.MarketHit = b.MarketHit;
        manager.MetallHit = b.MetallHit;
        manager.Fireball = b.Fireball;
        manager.Coins = b.Coins;
        manager.Wood = b.Wood;
        manager.Bonk = b.Bonk;
        manager.Crunches = [.. b.Crunches]; // the scene's own arrays: editing them leaves the bank alone
        manager.Gore = [.. b.Gore];
    });

    /// <summary>Adds the sound object to <paramref name="scene"/>; returns its manager.</summary>
    public static SoundManager AddTo(Scene scene) => scene.Instantiate(SoundManagerTemplate, Vector2.Zero).GetComponent<SoundManager>()!;

    // ---- the recipes ---------------------------------------------------------------------------------------------

    /// <summary>A soft, short tick: a falling high blip over a small wooden body.</summary>
    public static AudioClip Click()
    {
        var s = new Synth(0.06f, seed: 101);
        s.Add(s.Tone(Waveform.Sine, 2600f, 1500f, 0.012f, 0.05f).Envelope(0.0005f, 0.009f), 0.8f);
        s.Add(s.Tone(Waveform.Sine, 950f, 0.05f).Envelope(0.0008f, 0.012f), 0.45f);
        s.Add(s.Noise(0.01f).HighPass(3500f).Envelope(0.0002f, 0.0015f), 0.35f);
        return s.BuildAt("click", -21f);
    }

    /// <summary>A crack, a deep falling boom, a darkening roar and scattered debris in a small room, saturated for weight.</summary>
    public static AudioClip Explosion()
    {
        var s = new Synth(1.6f, seed: 102);
        s.Add(s.Noise(0.08f).HighPass(1200f).Envelope(0.0005f, 0.025f), 0.7f);
        s.Add(s.Tone(Waveform.Sine, 85f, 36f, 0.5f, 1.2f).Envelope(0.004f, 0.32f).Drive(1.6f), 0.6f);
        s.Add(s.Tone(Waveform.Triangle, 120f, 45f, 0.45f, 0.8f).Envelope(0.003f, 0.16f), 0.25f);
        s.Add(s.Noise(1.6f).LowPass(3200f, 160f, 0.9f, 0.8f).Envelope(0.006f, 0.42f), 1.4f);
        s.Add(s.Noise(0.8f).BandPass(700f, 300f, 0.5f, 0.9f).Envelope(0.004f, 0.2f), 0.8f);
        for (var i = 0; i < 16; i++)
        {
            var t = 0.04f + 0.8f * MathF.Pow(s.Random.NextFloat(), 1.6f);
            var fade = 1f - t / 0.9f;
            s.Add(s.Noise(0.03f).BandPass(s.Random.Range(1200f, 3800f), 2.2f).Envelope(0.0008f, 0.006f), s.Random.Range(0.12f, 0.32f) * fade, t);
        }
        s.Room(0.3f, 1.1f);
        s.Drive(2f);
        return s.BuildAt("explosion", -10f);
    }

    /// <summary>The meaty slap of a body hit: a bright smack that drops in pitch, a low thump and a fleshy body.</summary>
    public static AudioClip MarketHit()
    {
        var s = new Synth(0.22f, seed: 103);
        s.Add(s.Noise(0.08f).BandPass(2400f, 900f, 0.03f, 0.9f).Envelope(0.0008f, 0.018f).Drive(1.4f), 1.6f);
        s.Add(s.Tone(Waveform.Sine, 170f, 75f, 0.06f, 0.2f).Envelope(0.001f, 0.04f), 0.5f);
        s.Add(s.Noise(0.15f).BandPass(600f, 350f, 0.05f, 1.2f).Envelope(0.001f, 0.03f), 0.9f);
        s.Drive(1.8f);
        return s.BuildAt("market hit", -14f);
    }

    /// <summary>A clang that rings: a bright strike over inharmonic partials, each with a slightly detuned twin (shimmer).</summary>
    public static AudioClip MetallHit()
    {
        var s = new Synth(1.6f, seed: 104);
        s.Add(s.Noise(0.03f).HighPass(2500f).Envelope(0.0003f, 0.005f), 0.5f);
        ReadOnlySpan<float> ratios = [1f, 2.32f, 4.25f, 6.63f, 9.38f];
        ReadOnlySpan<float> decays = [0.34f, 0.25f, 0.16f, 0.1f, 0.06f];
        ReadOnlySpan<float> gains = [1f, 0.7f, 0.45f, 0.3f, 0.18f];
        const float baseHz = 430f;
        for (var i = 0; i < ratios.Length; i++)
        {
            var hz = baseHz * ratios[i];
            s.Add(s.Tone(Waveform.Sine, hz, 1.6f).Envelope(0.0005f, decays[i]), gains[i]);
            s.Add(s.Tone(Waveform.Sine, hz * 1.004f, 1.6f).Envelope(0.0005f, decays[i] * 0.8f), gains[i] * 0.5f);
        }
        s.Room(0.15f, 0.9f);
        return s.BuildAt("metal hit", -15f);
    }

    /// <summary>A whoosh of flame: a noise band that sweeps up as it swells and falls away, over a low roar and crackle.</summary>
    public static AudioClip Fireball()
    {
        var s = new Synth(1.2f, seed: 105);
        s.Add(s.Noise(0.5f).BandPass(250f, 1600f, 0.35f, 1.3f).Swell(0.3f, 0.08f), 1f);
        s.Add(s.Noise(0.8f).BandPass(1600f, 400f, 0.6f, 1.3f).Swell(0.04f, 0.18f), 0.9f, 0.28f);
        s.Add(s.Noise(1.2f).LowPass(280f).Swell(0.22f, 0.24f), 0.8f);
        for (var i = 0; i < 12; i++)
        {
            var t = s.Random.Range(0.1f, 0.8f);
            s.Add(s.Noise(0.02f).BandPass(s.Random.Range(1800f, 4500f), 2.5f).Envelope(0.0005f, 0.004f), s.Random.Range(0.08f, 0.2f), t);
        }
        return s.BuildAt("fireball", -15f);
    }

    /// <summary>"Ka-ching": two bright bell notes a fourth apart, with a few small coin tinks around them.</summary>
    public static AudioClip Coins()
    {
        var s = new Synth(0.9f, seed: 106);
        Bell(s, 1975.5f, 0f, 0.08f, 0.7f);
        Bell(s, 2637f, 0.075f, 0.18f, 1f);
        for (var i = 0; i < 5; i++)
        {
            var hz = s.Random.Range(3200f, 5200f);
            var t = s.Random.Range(0f, 0.28f);
            s.Add(s.Tone(Waveform.Sine, hz, 0.06f).Envelope(0.0004f, 0.018f), s.Random.Range(0.08f, 0.16f), t);
            s.Add(s.Tone(Waveform.Sine, hz * 1.47f, 0.04f).Envelope(0.0004f, 0.01f), 0.06f, t);
        }
        return s.BuildAt("coins", -15f);
    }

    static void Bell(Synth s, float hz, float at, float decay, float gain)
    {
        s.Add(s.Tone(Waveform.Sine, hz, decay * 5f).Envelope(0.0008f, decay), gain, at);
        s.Add(s.Tone(Waveform.Sine, hz * 2.76f, decay * 3f).Envelope(0.0005f, decay * 0.35f), gain * 0.2f, at);
        s.Add(s.Tone(Waveform.Sine, hz * 0.5f, decay * 3f).Envelope(0.001f, decay * 0.6f), gain * 0.15f, at);
    }

    /// <summary>A hollow knock on wood: a short low resonance with two quick overtones and a dry tap.</summary>
    public static AudioClip Wood()
    {
        var s = new Synth(0.25f, seed: 107);
        s.Add(s.Tone(Waveform.Sine, 330f, 290f, 0.02f, 0.25f).Envelope(0.0008f, 0.05f), 1f);
        s.Add(s.Tone(Waveform.Sine, 870f, 0.12f).Envelope(0.0005f, 0.025f), 0.5f);
        s.Add(s.Tone(Waveform.Sine, 1650f, 0.08f).Envelope(0.0005f, 0.012f), 0.3f);
        s.Add(s.Noise(0.03f).BandPass(1800f, 1.5f).Envelope(0.0003f, 0.008f), 0.7f);
        return s.BuildAt("wood", -15f);
    }

    /// <summary>A cartoon bonk: a round tone dropping an octave and a half, a hollow overtone and a soft tap.</summary>
    public static AudioClip Bonk()
    {
        var s = new Synth(0.5f, seed: 108);
        s.Add(s.Tone(Waveform.Sine, 520f, 170f, 0.14f, 0.5f).Envelope(0.001f, 0.11f), 1f);
        s.Add(s.Tone(Waveform.Triangle, 1040f, 340f, 0.14f, 0.3f).Envelope(0.001f, 0.07f), 0.22f);
        s.Add(s.Noise(0.02f).LowPass(3000f).Envelope(0.0005f, 0.006f), 0.4f);
        return s.BuildAt("bonk", -14f);
    }

    /// <summary>A bone crunch: a snap and a low thump, then a dense burst of crackles that thins out.</summary>
    public static AudioClip Crunch(int variant, float bandHz)
    {
        var s = new Synth(0.35f, seed: 200 + variant);
        s.Add(s.Noise(0.01f).HighPass(3000f).Envelope(0.0003f, 0.003f), 0.7f);
        s.Add(s.Tone(Waveform.Sine, 95f + 20f * variant, 55f, 0.05f, 0.2f).Envelope(0.001f, 0.035f), 0.35f);
        var grains = 14 + 3 * variant;
        for (var i = 0; i < grains; i++)
        {
            var t = 0.26f * MathF.Pow(s.Random.NextFloat(), 1.8f);
            var fade = 1f - t / 0.3f;
            var grain = s.Noise(0.016f).BandPass(bandHz * s.Random.Range(0.7f, 1.6f), 1.6f)
                .Envelope(0.0003f, s.Random.Range(0.003f, 0.008f)).Drive(2f);
            s.Add(grain, s.Random.Range(0.3f, 1f) * fade, t);
        }
        s.Drive(2.5f);
        return s.BuildAt($"crunch {variant}", -14f);
    }

    /// <summary>A wet squelch: a resonant band of noise sliding down and bubbling, a soft slosh, an impact, a splat and a few drips.</summary>
    public static AudioClip Gore(int variant, float bandHz)
    {
        var s = new Synth(0.45f, seed: 300 + variant);
        s.Add(s.Noise(0.4f).LowPass(1600f).BandPass(bandHz, bandHz * 0.3f, 0.25f, 3f).Swell(0.015f, 0.11f).Tremolo(28f + 4f * variant, 0.55f), 1f);
        s.Add(s.Noise(0.3f).LowPass(420f).Envelope(0.004f, 0.09f), 0.6f);
        s.Add(s.Tone(Waveform.Sine, 85f + 15f * variant, 50f, 0.06f, 0.15f).Envelope(0.001f, 0.045f), 0.35f);
        s.Add(s.Noise(0.05f).BandPass(1400f, 1.2f).Envelope(0.001f, 0.012f), 0.3f);
        var drips = 2 + variant % 2;
        for (var i = 0; i < drips; i++)
        {
            var from = s.Random.Range(220f, 320f);
            s.Add(s.Tone(Waveform.Sine, from, from * 2.4f, 0.03f, 0.05f).Envelope(0.001f, 0.014f), s.Random.Range(0.08f, 0.14f), s.Random.Range(0.06f, 0.3f));
        }
        s.Drive(2.5f);
        return s.BuildAt($"gore {variant}", -16f);
    }
}
