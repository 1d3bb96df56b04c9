using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Core;

namespace DeepStrike.Game.Tests.State;

/// <summary>Notes each start and stop with the frame it happened in.</summary>
internal sealed class RecordingAudioDevice(World world) : IAudioDevice
{
    public readonly List<(string Call, string Source, long Frame)> Calls = new();

    public string Name => "recorder";

    public void Start(AudioSource source) => Calls.Add(("start", source.Entity.Name, world.Time.FrameCount));

    public void Stop(AudioSource source) => Calls.Add(("stop", source.Entity.Name, world.Time.FrameCount));

    public void Refresh(AudioSource source) { }

    public void Release(AudioSource source) { }

    public List<long> Starts(string source)
    {
        var frames = new List<long>();
        foreach (var c in Calls)
            if (c.Call == "start" && c.Source == source) frames.Add(c.Frame);
        return frames;
    }

    public int Count(string call, string source)
    {
        var n = 0;
        foreach (var c in Calls)
            if (c.Call == call && c.Source == source) n++;
        return n;
    }

    public void Dispose() { }
}
