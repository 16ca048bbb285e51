namespace TaigaHaul.Engine.Audio;

/// <summary>A sound in memory: interleaved float samples in −1…1 at a frequency, with one or two channels.</summary>
public sealed class AudioClip
{
    private static int s_nextId;

    public AudioClip(string name, float[] samples, int frequency, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1000);
        ArgumentOutOfRangeException.ThrowIfNotEqual(channels is 1 or 2, true, nameof(channels));
        Name = name ?? string.Empty;
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>The sound's name; the game looks sounds up by it.</summary>
    public string Name { get; }

    public float[] Samples { get; }

    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int SampleCount => Samples.Length / Channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>Unique per clip in the process; backends key their uploaded copies by it.</summary>
    public int Id { get; }

    public override string ToString() => Name + " (" + Length.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s)";
}
