namespace DeepStrike.Engine.Audio;

/// <summary>
/// A mono sound held in memory as float samples in -1..1. Clips are immutable once made, so one
/// clip can be shared by any number of sources and worlds.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Length = samples.Length / (float)sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    public int SampleCount => _samples.Length;

    public ReadOnlySpan<float> Samples => _samples;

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
