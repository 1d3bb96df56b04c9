using System.Numerics;
using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Core;

namespace DeepStrike.Bench;

/// <summary>
/// The sound mix alone: 24 looping sources placed around a listener (more than a busy battle
/// plays at once), 16 of them spatial, at pitches off 1 so every sample is interpolated. Its frame
/// time against the empty case is what mixing costs a frame.
/// </summary>
public static class MixCase
{
    public static FrameCase Create() => FrameCase.OfWorld("mix-24-sources", Setup, warmup: 120, frames: 3000);

    private static World Setup()
    {
        var world = new World();
        var ears = world.CreateEntity("ears");
        world.Audio.Listener = ears.Transform;
        var clip = ClipSynth.ToClip("noise", ClipSynth.Noise(1.3f, 0.3f, seed: 3, lowPassHz: 2000f, loop: true));
        for (var i = 0; i < 24; i++)
        {
            var s = world.CreateEntity("s" + i).AddComponent<AudioSource>();
            s.Entity.Transform.Position = new Vector3(MathF.Cos(i) * (5 + i), 0, MathF.Sin(i) * (5 + i));
            s.Clip = clip;
            s.Loop = true;
            s.Spatial = i < 16;
            s.MinDistance = 3f;
            s.Pitch = 0.8f + i * 0.02f;
            s.Volume = 0.2f;
            s.Play();
        }
        return world;
    }
}
