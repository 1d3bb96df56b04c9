namespace DeepStrike.Engine.Audio;

/// <summary>Plays nothing; used headless and on machines without a sound card.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    private SilentAudioDevice() { }

    public string Name => "silent";

    public void Start(AudioSource source) { }

    public void Stop(AudioSource source) { }

    public void Refresh(AudioSource source) { }

    public void Release(AudioSource source) { }

    public void Dispose() { }
}
