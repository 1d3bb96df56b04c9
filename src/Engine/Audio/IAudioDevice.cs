namespace DeepStrike.Engine.Audio;

/// <summary>
/// Where sound goes. The audio system keeps every source's clock itself and tells the device only
/// about starts, stops and changed settings, so a device never decides whether a source is playing.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>Plays the source's clip from its start, replacing whatever that source was playing.</summary>
    void Start(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Volume, mute, pitch or loop of a playing source changed.</summary>
    void Refresh(AudioSource source);

    /// <summary>The source was destroyed (and already stopped): free whatever the device holds for it.</summary>
    void Release(AudioSource source);
}
