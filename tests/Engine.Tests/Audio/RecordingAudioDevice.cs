using DeepStrike.Engine.Audio;

namespace DeepStrike.Engine.Tests.Audio;

/// <summary>Notes every call the audio system makes; can be told to fail like a vanished sound card.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly List<string> Calls = new();
    public bool FailNextCall;
    public bool Disposed;

    public string Name => "recorder";

    public void Start(AudioSource source) => Note("start", source);

    public void Stop(AudioSource source) => Note("stop", source);

    public void Refresh(AudioSource source) => Note("refresh", source);

    public void Release(AudioSource source) => Note("release", source);

    public int Count(string call) => Calls.FindAll(c => c.StartsWith(call + " ", StringComparison.Ordinal)).Count;

    public void Dispose() => Disposed = true;

    private void Note(string call, AudioSource source)
    {
        if (FailNextCall)
        {
            FailNextCall = false;
            throw new InvalidOperationException("device lost");
        }
        Calls.Add($"{call} {source.Entity.Name}");
    }
}
