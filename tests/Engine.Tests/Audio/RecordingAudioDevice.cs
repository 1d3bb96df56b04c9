using DeepStrike.Engine.Audio;

namespace DeepStrike.Engine.Tests.Audio;

/// <summary>Keeps every block of the mix it is handed; can be told to fail like a vanished sound card.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly List<float> Samples = new();
    public int Blocks;
    public bool FailNextCall;
    public bool Disposed;

    public string Name => "recorder";

    public void Submit(ReadOnlySpan<float> frames)
    {
        if (FailNextCall)
        {
            FailNextCall = false;
            throw new InvalidOperationException("device lost");
        }
        Blocks++;
        foreach (var v in frames) Samples.Add(v);
    }

    /// <summary>Largest magnitude in what was received.</summary>
    public float Peak()
    {
        var p = 0f;
        foreach (var v in Samples) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public void Dispose() => Disposed = true;
}
