namespace Flailwork.Engine;

public enum Waveform { Sine, Triangle, Saw, Square }

/// <summary>
/// Makes a clip from a small recipe: sources (tones with pitch glides, noise) shaped by envelopes and filters are
/// mixed into one mono buffer at chosen times, optionally given a small room or saturation, then finished into an
/// <see cref="AudioClip"/>: DC removed, the edges faded so they do not click, and scaled to a peak or to a perceived
/// loudness.
/// Noise and any recipe variation come from the synth's own seeded <see cref="Random"/>, so a recipe gives the same
/// samples on every run. Start-up work: allocates freely.
/// </summary>
public sealed class Synth
{
    public const int DefaultSampleRate = 44100;

    readonly float[] mix;

    public Synth(float seconds, long seed, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        SampleRate = sampleRate;
        mix = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        Random = new RandomSource(seed);
    }

    public int SampleRate { get; }
    public float Seconds => mix.Length / (float)SampleRate;
    /// <summary>The recipe's random source (noise, grain times, small variations).</summary>
    public RandomSource Random { get; }

    public SynthLayer Tone(Waveform shape, float hz, float seconds) => Tone(shape, hz, hz, 0f, seconds);

    /// <summary>A tone gliding exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/> over <paramref name="glideSeconds"/>, then holding.</summary>
    public SynthLayer Tone(Waveform shape, float fromHz, float toHz, float glideSeconds, float seconds)
    {
        var layer = new SynthLayer(seconds, SampleRate);
        var s = layer.Samples;
        var dt = 1f / SampleRate;
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var hz = SynthLayer.Glide(fromHz, toHz, glideSeconds, i * dt);
            var step = hz * dt;
            var p = (float)phase;
            s[i] = shape switch
            {
                Waveform.Sine => MathF.Sin(2 * MathF.PI * p),
                Waveform.Triangle => Triangle(p),
                Waveform.Saw => 2f * p - 1f - PolyBlep(p, step),
                _ => (p < 0.5f ? 1f : -1f) + PolyBlep(p, step) - PolyBlep((p + 0.5f) % 1f, step),
            };
            phase += step;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
        return layer;
    }

    /// <summary>White noise.</summary>
    public SynthLayer Noise(float seconds)
    {
        var layer = new SynthLayer(seconds, SampleRate);
        var s = layer.Samples;
        for (var i = 0; i < s.Length; i++) s[i] = Random.NextFloat() * 2f - 1f;
        return layer;
    }

    /// <summary>Mixes <paramref name="layer"/> in at <paramref name="at"/> seconds; what runs past the end is cut.</summary>
    public Synth Add(SynthLayer layer, float gain = 1f, float at = 0f)
    {
        var start = (int)MathF.Round(at * SampleRate);
        var s = layer.Samples;
        for (var i = 0; i < s.Length; i++)
        {
            var j = start + i;
            if ((uint)j >= (uint)mix.Length) continue;
            mix[j] += s[i] * gain;
        }
        return this;
    }

    /// <summary>Soft saturation of the whole mix (see <see cref="SynthLayer.Drive"/>): denser, louder for its peak, never hard-clipped.</summary>
    public Synth Drive(float amount)
    {
        var max = 0f;
        foreach (var v in mix) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return this;
        var norm = max / MathF.Tanh(amount);
        for (var i = 0; i < mix.Length; i++) mix[i] = MathF.Tanh(mix[i] / max * amount) * norm;
        return this;
    }

    /// <summary>
    /// A small room on the whole mix (four combs into two all-passes): <paramref name="wet"/> of the reverberated
    /// signal is added, decaying by 60 dB in <paramref name="decaySeconds"/>.
    /// </summary>
    public Synth Room(float wet, float decaySeconds)
    {
        ReadOnlySpan<float> combMs = [29.7f, 37.1f, 41.1f, 43.7f];
        ReadOnlySpan<float> allPassMs = [5.0f, 1.7f];
        var dry = (float[])mix.Clone();
        var tail = new float[mix.Length];
        foreach (var ms in combMs)
        {
            var delay = Math.Max(1, (int)(ms / 1000f * SampleRate));
            var g = MathF.Pow(10f, -3f * (ms / 1000f) / decaySeconds);
            var line = new float[delay];
            var damp = 0f;
            for (int i = 0, k = 0; i < dry.Length; i++, k = (k + 1) % delay)
            {
                var o = line[k];
                damp = o * 0.6f + damp * 0.4f; // darker repeats, like soft walls
                line[k] = dry[i] + damp * g;
                tail[i] += o * 0.25f;
            }
        }
        foreach (var ms in allPassMs)
        {
            var delay = Math.Max(1, (int)(ms / 1000f * SampleRate));
            var line = new float[delay];
            for (int i = 0, k = 0; i < tail.Length; i++, k = (k + 1) % delay)
            {
                var b = line[k];
                var x = tail[i] + b * 0.5f;
                line[k] = x;
                tail[i] = b - x * 0.5f;
            }
        }
        for (var i = 0; i < mix.Length; i++) mix[i] = dry[i] + tail[i] * wet;
        return this;
    }

    /// <summary>
    /// The finished clip: DC removed, a 0.5 ms fade-in and a fade-out over the last 50 ms (at most an eighth of the clip),
    /// scaled so that its largest sample is <paramref name="peak"/> (0..1).
    /// </summary>
    public AudioClip Build(string name, float peak)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(peak, 1f);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(peak);
        var output = Finish();
        var max = PeakOf(output);
        if (max > 0) Scale(output, peak / max);
        return new AudioClip(name, output, SampleRate);
    }

    /// <summary>
    /// The finished clip (as <see cref="Build(string, float)"/>) scaled to a perceived level: <see cref="Loudness"/>
    /// = <paramref name="loudness"/> dB, unless that would put a sample above <paramref name="maxPeak"/> (then it is
    /// quieter, with that peak). Levelling by loudness rather than peak keeps variants of one sound equally loud.
    /// </summary>
    public AudioClip BuildAt(string name, float loudness, float maxPeak = 0.9f)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxPeak, 1f);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPeak);
        var output = Finish();
        var max = PeakOf(output);
        var level = Loudness(output, SampleRate);
        if (max > 0 && float.IsFinite(level)) Scale(output, MathF.Min(MathF.Pow(10f, (loudness - level) / 20f), maxPeak / max));
        return new AudioClip(name, output, SampleRate);
    }

    /// <summary>
    /// Perceived level in dB of full scale: the RMS of the loudest 50 ms after an ear-like weighting (the usual
    /// A-curve, 0 dB at 1 kHz), so low rumble counts for less than a bright crack of the same energy.
    /// </summary>
    public static float Loudness(ReadOnlySpan<float> samples, int sampleRate)
    {
        var weighted = new float[samples.Length];
        samples.CopyTo(weighted);
        AWeight(weighted, sampleRate);
        var window = Math.Max(1, Math.Min(weighted.Length, (int)(0.05f * sampleRate)));
        double sum = 0, best = 0;
        for (var i = 0; i < weighted.Length; i++)
        {
            sum += (double)weighted[i] * weighted[i];
            if (i >= window) sum -= (double)weighted[i - window] * weighted[i - window];
            if (i >= window - 1) best = Math.Max(best, sum);
        }
        return best <= 0 ? float.NegativeInfinity : (float)(10 * Math.Log10(best / window) + AWeightGainAt1K(sampleRate));
    }

    float[] Finish()
    {
        var output = (float[])mix.Clone();
        var r = 1f - 2f * MathF.PI * 15f / SampleRate;
        float x1 = 0, y1 = 0;
        for (var i = 0; i < output.Length; i++)
        {
            var x = output[i];
            var y = x - x1 + r * y1;
            x1 = x;
            y1 = y;
            output[i] = y;
        }
        var fadeIn = Math.Min(output.Length, (int)(0.0005f * SampleRate));
        for (var i = 0; i < fadeIn; i++) output[i] *= Ease(i / (float)fadeIn);
        var fadeOut = Math.Max(1, Math.Min((int)(0.05f * SampleRate), output.Length / 8));
        for (var i = 0; i < fadeOut; i++) output[output.Length - 1 - i] *= Ease(i / (float)fadeOut);
        return output;
    }

    static float PeakOf(float[] samples)
    {
        var max = 0f;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        return max;
    }

    static void Scale(float[] samples, float gain)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    // The A-curve's poles (20.6 Hz twice, 107.7 Hz, 737.9 Hz high-passes; 12194 Hz twice low-pass) as one-pole sections.
    static void AWeight(float[] x, int sampleRate)
    {
        var dt = 1.0 / sampleRate;
        foreach (var hz in (ReadOnlySpan<double>)[20.6, 20.6, 107.7, 737.9])
        {
            var rc = 1 / (2 * Math.PI * hz);
            var a = (float)(rc / (rc + dt));
            float px = 0, py = 0;
            for (var i = 0; i < x.Length; i++)
            {
                var y = a * (py + x[i] - px);
                px = x[i];
                x[i] = py = y;
            }
        }
        for (var k = 0; k < 2; k++)
        {
            var rc = 1 / (2 * Math.PI * 12194.0);
            var b = (float)(dt / (rc + dt));
            float py = 0;
            for (var i = 0; i < x.Length; i++) x[i] = py += b * (x[i] - py);
        }
    }

    // What the weighting chain does to a 1 kHz tone, measured once per rate, so the weighting reads 0 dB there.
    static readonly Dictionary<int, double> aGains = [];

    static double AWeightGainAt1K(int sampleRate)
    {
        lock (aGains)
        {
            if (aGains.TryGetValue(sampleRate, out var g)) return g;
            var tone = new float[sampleRate / 2];
            for (var i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(2 * MathF.PI * 1000f * i / sampleRate);
            AWeight(tone, sampleRate);
            double sum = 0;
            for (var i = tone.Length / 2; i < tone.Length; i++) sum += (double)tone[i] * tone[i];
            var rms = Math.Sqrt(sum / (tone.Length - tone.Length / 2));
            return aGains[sampleRate] = -20 * Math.Log10(rms / Math.Sqrt(0.5));
        }
    }

    static float Ease(float t) => 0.5f - 0.5f * MathF.Cos(MathF.PI * t);

    static float Triangle(float p) => p < 0.25f ? 4f * p : p < 0.75f ? 2f - 4f * p : 4f * p - 4f;

    // Rounds off a saw's or square's jump over one sample, so high tones do not alias into a harsh fizz.
    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0;
    }
}

/// <summary>One source of a recipe, shaped in place; every operation returns the layer for chaining.</summary>
public sealed class SynthLayer
{
    internal SynthLayer(float seconds, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        SampleRate = sampleRate;
        Samples = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
    }

    internal float[] Samples { get; }
    public int SampleRate { get; }
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>A strike: rises linearly over <paramref name="attack"/>, then dies away exponentially (time constant <paramref name="decay"/>).</summary>
    public SynthLayer Envelope(float attack, float decay)
    {
        var dt = 1f / SampleRate;
        var i = 0;
        for (; i < Samples.Length && i * dt < attack; i++) Samples[i] *= i * dt / attack;
        var level = MathF.Exp(-(i * dt - attack) / decay);
        var fall = MathF.Exp(-dt / decay);
        for (; i < Samples.Length; i++, level *= fall) Samples[i] *= level;
        return this;
    }

    /// <summary>A swell: rises smoothly over <paramref name="attack"/>, then dies away exponentially (time constant <paramref name="release"/>).</summary>
    public SynthLayer Swell(float attack, float release)
    {
        var dt = 1f / SampleRate;
        var i = 0;
        for (; i < Samples.Length && i * dt < attack; i++)
        {
            var rise = MathF.Sin(0.5f * MathF.PI * i * dt / attack);
            Samples[i] *= rise * rise;
        }
        var level = MathF.Exp(-(i * dt - attack) / release);
        var fall = MathF.Exp(-dt / release);
        for (; i < Samples.Length; i++, level *= fall) Samples[i] *= level;
        return this;
    }

    /// <summary>Loudness wobbling at <paramref name="hz"/> by <paramref name="depth"/> (0..1): bubbling, flutter.</summary>
    public SynthLayer Tremolo(float hz, float depth)
    {
        var dt = 1f / SampleRate;
        for (var i = 0; i < Samples.Length; i++)
            Samples[i] *= 1f - depth * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * hz * i * dt));
        return this;
    }

    /// <summary>Soft saturation: rounds loud parts off (warmth, grit) without hard clipping; the peak level is kept.</summary>
    public SynthLayer Drive(float amount)
    {
        var norm = 1f / MathF.Tanh(amount);
        for (var i = 0; i < Samples.Length; i++) Samples[i] = MathF.Tanh(Samples[i] * amount) * norm;
        return this;
    }

    public SynthLayer Gain(float gain)
    {
        for (var i = 0; i < Samples.Length; i++) Samples[i] *= gain;
        return this;
    }

    public SynthLayer LowPass(float hz, float q = 0.707f) => Filter(FilterKind.LowPass, hz, hz, 0f, q);
    public SynthLayer HighPass(float hz, float q = 0.707f) => Filter(FilterKind.HighPass, hz, hz, 0f, q);
    public SynthLayer BandPass(float hz, float q) => Filter(FilterKind.BandPass, hz, hz, 0f, q);

    /// <summary>A low-pass whose cutoff glides exponentially from one frequency to another, then holds.</summary>
    public SynthLayer LowPass(float fromHz, float toHz, float glideSeconds, float q = 0.707f) => Filter(FilterKind.LowPass, fromHz, toHz, glideSeconds, q);
    public SynthLayer HighPass(float fromHz, float toHz, float glideSeconds, float q = 0.707f) => Filter(FilterKind.HighPass, fromHz, toHz, glideSeconds, q);
    public SynthLayer BandPass(float fromHz, float toHz, float glideSeconds, float q) => Filter(FilterKind.BandPass, fromHz, toHz, glideSeconds, q);

    enum FilterKind { LowPass, HighPass, BandPass }

    // A two-pole filter (the usual audio cookbook biquad), its coefficients following the cutoff glide.
    SynthLayer Filter(FilterKind kind, float fromHz, float toHz, float glideSeconds, float q)
    {
        var dt = 1f / SampleRate;
        var nyquistSafe = SampleRate * 0.45f;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        float b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0;
        var lastHz = float.NaN;
        for (var i = 0; i < Samples.Length; i++)
        {
            // Recomputed every 8 samples while the cutoff glides: smooth enough, and a fraction of the work.
            var hz = (i & 7) != 0 && !float.IsNaN(lastHz) ? lastHz : Math.Clamp(Glide(fromHz, toHz, glideSeconds, i * dt), 10f, nyquistSafe);
            if (hz != lastHz)
            {
                lastHz = hz;
                var w = 2f * MathF.PI * hz * dt;
                var cos = MathF.Cos(w);
                var alpha = MathF.Sin(w) / (2f * q);
                var a0 = 1f + alpha;
                (b0, b1, b2) = kind switch
                {
                    FilterKind.LowPass => ((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f),
                    FilterKind.HighPass => ((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f),
                    _ => (alpha, 0f, -alpha),
                };
                b0 /= a0;
                b1 /= a0;
                b2 /= a0;
                a1 = -2f * cos / a0;
                a2 = (1f - alpha) / a0;
            }
            var x = Samples[i];
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            Samples[i] = y;
        }
        return this;
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/> (instant when 0), then holding.</summary>
    internal static float Glide(float from, float to, float seconds, float t)
    {
        if (from == to) return from;
        if (seconds <= 0 || t >= seconds) return to;
        return from * MathF.Pow(to / from, t / seconds);
    }
}
