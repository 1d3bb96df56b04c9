/*
 * Listens to a world's audio events for the sound tests and keeps the starts and stops in the
 * order they came. The constructor subscribes to the world, so sounds that began before it go
 * unlogged, while samples arrive separately through Submit. Starts and Count then search that log
 * by the name of the source's entity.
 */
using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Core;

namespace DeepStrike.Game.Tests.State;

/// <summary>Notes each start and stop with the frame it happened in, and keeps every block of the mix.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly World _world;
    public readonly List<(string Call, string Source, long Frame)> Calls = new();
    public readonly List<float> Mix = new();

    public RecordingAudioDevice(World world)
    {
        _world = world;
        world.Audio.SourceStarted += s => Calls.Add(("start", s.Entity.Name, _world.Time.FrameCount));
        world.Audio.SourceStopped += s => Calls.Add(("stop", s.Entity.Name, _world.Time.FrameCount));
    }

    public string Name => "recorder";

    public void Submit(ReadOnlySpan<float> frames)
    {
        // The span is only valid during this call, so its values are copied into the list.
        foreach (var v in frames) Mix.Add(v);
    }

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
