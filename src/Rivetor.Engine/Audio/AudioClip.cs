namespace Rivetor.Engine;

/// <summary>A sound in memory: 16-bit PCM samples, interleaved when there are several channels.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int frequency, int channels = 1)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (samples.Length % channels != 0) throw new ArgumentException("The samples do not fill whole frames.", nameof(samples));
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
        this.channels = channels;
    }

    public string name { get; }
    public short[] samples { get; }
    /// <summary>Frames per second.</summary>
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Number of frames (samples per channel).</summary>
    public int frameCount => samples.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => (float)frameCount / frequency;

    /// <summary>A clip from samples in −1 to 1 (clipped).</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int frequency, int channels = 1)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32767, 32767);
        return new AudioClip(name, pcm, frequency, channels);
    }

    public override string ToString() => $"AudioClip({name}, {length:0.###} s)";
}
