namespace DeepStrike.Engine.Audio;

/// <summary>
/// A mono sound held in memory as float samples in -1..1. Clips are immutable once made, so one
/// clip can be shared by any number of sources and worlds. A clip may also be given as a recipe,
/// made the first time anything needs its samples (or ahead of time, on any thread, by
/// <see cref="Make"/>): a scene can hand out every clip at load and wait only for what it plays.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        Name = name;
        _samples = new Lazy<float[]>(samples);
        SampleRate = sampleRate;
    }

    /// <summary>A clip made by <paramref name="make"/> when first needed; made once, whichever thread asks first (the others wait).</summary>
    public AudioClip(string name, Func<float[]> make, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        Name = name;
        _samples = new Lazy<float[]>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => _samples.Value.Length / (float)SampleRate;

    public int SampleCount => _samples.Value.Length;

    public ReadOnlySpan<float> Samples => _samples.Value;

    /// <summary>True once the samples exist.</summary>
    public bool IsMade => _samples.IsValueCreated;

    /// <summary>Makes the samples now if they are not yet made.</summary>
    public void Make() => _ = _samples.Value;

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    /// <summary>Reads a 16-bit PCM WAV file; stereo is mixed down to mono.</summary>
    public static AudioClip FromWav(string path)
    {
        using var stream = File.OpenRead(path);
        return WavFile.Read(stream, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip FromWav(Stream stream, string name) => WavFile.Read(stream, name);

    /// <summary>Writes the clip as a 16-bit mono PCM WAV file, for listening to made clips.</summary>
    public void SaveWav(string path)
    {
        using var stream = File.Create(path);
        WavFile.Write(stream, this);
    }
}
