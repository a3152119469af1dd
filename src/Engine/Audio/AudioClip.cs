using System.Buffers.Binary;

namespace Flailwork.Engine;

/// <summary>
/// A mono sound as PCM samples in −1..1, made at start-up (synthesised) and never changed. The clip itself holds no
/// device resources: an <see cref="AudioDevice"/> loads it into raylib on first use and owns what it loaded, so the same
/// clip serves runtime after runtime.
/// </summary>
public sealed class AudioClip
{
    readonly float[] samples;

    /// <summary>Takes <paramref name="samples"/> over (not copied); they must not change afterwards.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfZero(samples.Length);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
        double sum = 0;
        var peak = 0f;
        foreach (var s in samples)
        {
            var a = MathF.Abs(s);
            if (a > peak || float.IsNaN(s)) peak = float.IsNaN(s) ? float.NaN : a;
            sum += (double)s * s;
        }
        Peak = peak;
        Rms = (float)Math.Sqrt(sum / samples.Length);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<float> Samples => samples;
    public int Length => samples.Length;
    public float Duration => samples.Length / (float)SampleRate;
    /// <summary>Largest absolute sample (NaN when a sample is not a number).</summary>
    public float Peak { get; }
    public float Rms { get; }

    /// <summary>Writes the clip as a 16-bit mono WAV file (for listening to a recipe outside the game).</summary>
    public void SaveWav(string path)
    {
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
