namespace DeepStrike.Engine.Audio;

/// <summary>
/// A recorded mix read back: the left and right channels as floats in -1..1, with loudness
/// figures over spans of time. What tests and tools use to check what a run sounded like.
/// </summary>
public sealed class AudioRecording
{
    private AudioRecording(int sampleRate, float[] left, float[] right)
    {
        SampleRate = sampleRate;
        Left = left;
        Right = right;
    }

    public int SampleRate { get; }

    public float[] Left { get; }

    public float[] Right { get; }

    public int FrameCount => Left.Length;

    public double Seconds => FrameCount / (double)SampleRate;

    public static AudioRecording Read(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream, Path.GetFileName(path));
    }

    /// <summary>Reads a 16-bit PCM WAV file; a mono file gives the same samples in both channels.</summary>
    public static AudioRecording Read(Stream stream, string name = "recording")
    {
        var (rate, channels) = WavFile.ReadChannels(stream, name);
        return new AudioRecording(rate, channels[0], channels.Length > 1 ? channels[1] : channels[0]);
    }

    /// <summary>Root-mean-square level of one channel (0 left, 1 right) between two times in seconds.</summary>
    public double Rms(int channel, double fromSeconds, double toSeconds)
    {
        var (a, b) = Span(fromSeconds, toSeconds);
        if (b <= a) return 0;
        var samples = channel == 0 ? Left : Right;
        double sum = 0;
        for (var i = a; i < b; i++) sum += samples[i] * (double)samples[i];
        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>Root-mean-square level of both channels together.</summary>
    public double Rms(double fromSeconds, double toSeconds) =>
        Math.Sqrt((Square(Rms(0, fromSeconds, toSeconds)) + Square(Rms(1, fromSeconds, toSeconds))) / 2);

    /// <summary>Largest sample magnitude in either channel between two times.</summary>
    public float Peak(double fromSeconds, double toSeconds)
    {
        var (a, b) = Span(fromSeconds, toSeconds);
        var peak = 0f;
        for (var i = a; i < b; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(Left[i]), MathF.Abs(Right[i])));
        return peak;
    }

    /// <summary>The first frame at or after <paramref name="fromSeconds"/> louder than <paramref name="threshold"/> in either channel; -1 if none.</summary>
    public int FirstAbove(float threshold, double fromSeconds = 0)
    {
        for (var i = Span(fromSeconds, Seconds).Item1; i < FrameCount; i++)
            if (MathF.Abs(Left[i]) > threshold || MathF.Abs(Right[i]) > threshold) return i;
        return -1;
    }

    private (int, int) Span(double fromSeconds, double toSeconds)
    {
        var a = (int)Math.Clamp(Math.Round(fromSeconds * SampleRate), 0, FrameCount);
        var b = (int)Math.Clamp(Math.Round(toSeconds * SampleRate), 0, FrameCount);
        return (a, b);
    }

    private static double Square(double x) => x * x;
}
