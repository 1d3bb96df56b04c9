namespace DeepStrike.Engine.Audio;

/// <summary>Drops the mix; used headless and on machines without a sound card. The mix is made all the same.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    private SilentAudioDevice() { }

    public string Name => "silent";

    public void Submit(ReadOnlySpan<float> frames) { }

    public void Dispose() { }
}
