using System.Buffers.Binary;

namespace Flailwork.Engine;

/// <summary>
/// A mono sound as PCM samples in −1..1, made at start-up (synthesised) and never changed. The clip itself holds no
/// device resources: an <see cref="AudioDevice"/> loads it into raylib on first use and owns what it loaded, so the same
/// clip serves runtime after runtime.
///
/// A clip can also be made by a recipe when first needed (<see cref="Deferred"/>): it has its name at once, and its
/// samples once <see cref="Synthesise"/> ran (on any thread; reading the samples runs it, or waits for it).
/// A run without an audio device never needs them, so it never pays for the synthesis.
/// </summary>
public sealed class AudioClip
{
    readonly Lazy<Pcm> pcm;

    /// <summary>Takes <paramref name="samples"/> over (not copied); they must not change afterwards.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        pcm = new Lazy<Pcm>(Pcm.Of(samples, sampleRate));
    }

    AudioClip(string name, Func<AudioClip> recipe)
    {
        Name = name;
        pcm = new Lazy<Pcm>(() => recipe().pcm.Value, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>A clip whose samples <paramref name="recipe"/> makes the first time they are needed (its clip's name is not used).</summary>
    public static AudioClip Deferred(string name, Func<AudioClip> recipe)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(recipe);
        return new AudioClip(name, recipe);
    }

    public string Name { get; }
    /// <summary>True once the samples exist (a clip made from samples always; a deferred one after its synthesis).</summary>
    public bool IsReady => pcm.IsValueCreated;
    public int SampleRate => pcm.Value.SampleRate;
    public ReadOnlySpan<float> Samples => pcm.Value.Samples;
    public int Length => pcm.Value.Samples.Length;
    public float Duration => Length / (float)SampleRate;
    /// <summary>Largest absolute sample (NaN when a sample is not a number).</summary>
    public float Peak => pcm.Value.Peak;
    public float Rms => pcm.Value.Rms;

    /// <summary>Makes the samples now if they are not made yet (thread-safe: a second caller waits for the first).</summary>
    public void Synthesise() => _ = pcm.Value;

    sealed class Pcm
    {
        public required float[] Samples { get; init; }
        public required int SampleRate { get; init; }
        public required float Peak { get; init; }
        public required float Rms { get; init; }

        public static Pcm Of(float[] samples, int sampleRate)
        {
            ArgumentNullException.ThrowIfNull(samples);
            ArgumentOutOfRangeException.ThrowIfZero(samples.Length);
            ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
            double sum = 0;
            var peak = 0f;
            foreach (var s in samples)
            {
                var a = MathF.Abs(s);
                if (a > peak || float.IsNaN(s)) peak = float.IsNaN(s) ? float.NaN : a;
                sum += (double)s * s;
            }
            return new Pcm { Samples = samples, SampleRate = sampleRate, Peak = peak, Rms = (float)Math.Sqrt(sum / samples.Length) };
        }
    }

    /// <summary>Writes the clip as a 16-bit mono WAV file (for listening to a recipe outside the game).</summary>
    public void SaveWav(string path)
    {
        var samples = pcm.Value.Samples;
        var data = new byte[44 + samples.Length * 2];
        var span = data.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], data.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767));
        File.WriteAllBytes(path, data);
    }

    public override string ToString() => Name;
}
