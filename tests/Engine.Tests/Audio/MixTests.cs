using System.Numerics;
using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Tests.Audio;

/// <summary>What the mix sounds like, checked on its recording: distance, side, groups, pause, loops.</summary>
public sealed class MixTests
{
    private const float Frame = 1f / 60f;
    private const int FramesPerStep = AudioSystem.OutputRate / 60;

    // A steady tone with whole cycles in its length, so it loops without a seam of its own; it
    // starts part-way into a cycle, where a seam handled wrongly would show as a jump.
    private static readonly AudioClip s_tone = ClipSynth.ToClip("tone",
        Rotate(ClipSynth.Tone(ClipSynth.LoopFrequency(440f, 0.5f), 0.5f, Waveform.Sine, 0.5f), 13));

    private static float[] Rotate(float[] b, int by) => [.. b[by..], .. b[..by]];

    private sealed class Rig
    {
        public readonly World World = new();
        public readonly MemoryStream Wav = new();
        public readonly Entity Ears;

        public Rig()
        {
            Ears = World.CreateEntity("ears");
            World.Audio.Listener = Ears.Transform;
            World.Audio.StartRecording(Wav, leaveOpen: true);
        }

        public AudioSource Source(string name, Vector3 at, AudioGroup group = AudioGroup.Effects, bool spatial = true,
            AudioClip? clip = null, float minDistance = 2f, float maxDistance = 100f)
        {
            var s = World.CreateEntity(name).AddComponent<AudioSource>();
            s.Entity.Transform.Position = at;
            s.Clip = clip ?? s_tone;
            s.Loop = true;
            s.Group = group;
            s.Spatial = spatial;
            s.MinDistance = minDistance;
            s.MaxDistance = maxDistance;
            return s;
        }

        public AudioRecording Stop()
        {
            World.Audio.StopRecording();
            Wav.Position = 0;
            return AudioRecording.Read(Wav);
        }
    }

    // Distance of the near and the far source, and the level of the far one relative to the near one
    // by the rule: full within 2 m, then 2 / distance, no quieter beyond 100 m.
    [Theory]
    [InlineData(4f, 8f, 0.5f)]      // twice as far: half as loud (-6 dB)
    [InlineData(5f, 20f, 0.25f)]
    [InlineData(1f, 2f, 1f)]        // both within the minimum distance
    [InlineData(1f, 8f, 0.25f)]
    [InlineData(50f, 400f, 0.5f)]   // beyond the maximum it holds at the level of 100 m
    public void AFartherSourceIsQuieterByTheInverseRolloff(float near, float far, float ratio)
    {
        var levels = new double[2];
        var distances = new[] { near, far };
        for (var k = 0; k < 2; k++)
        {
            var rig = new Rig();
            rig.Source("blast", new Vector3(0, 0, distances[k])).Play(); // straight ahead: both channels alike
            rig.World.RunFrames(30, Frame);
            levels[k] = rig.Stop().Rms(0.1, 0.5);
        }
        Assert.Equal(ratio, levels[1] / levels[0], 3);
    }

    // Where the source is, which way the listener faces, and which channel must be louder.
    public static TheoryData<string, Vector3, float, int> Sides => new()
    {
        { "on the left", new Vector3(-10, 0, 0), 0f, 0 },
        { "on the right", new Vector3(10, 0, 0), 0f, 1 },
        { "ahead-left", new Vector3(-5, 0, 10), 0f, 0 },
        { "east, listener turned round", new Vector3(10, 0, 0), 180f, 0 },
        { "ahead, listener turned right", new Vector3(0, 0, 10), 90f, 0 },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void ASourceOnOneSideIsLouderInThatChannel(string label, Vector3 at, float listenerYawDegrees, int louder)
    {
        var rig = new Rig();
        rig.Ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, listenerYawDegrees * MathF.PI / 180f);
        rig.Source("gun", at).Play();
        rig.World.RunFrames(20, Frame);
        var rec = rig.Stop();
        var left = rec.Rms(0, 0.05, 0.3);
        var right = rec.Rms(1, 0.05, 0.3);
        var (loud, quiet) = louder == 0 ? (left, right) : (right, left);
        Assert.True(loud > 1.5 * quiet, $"{label}: left {left:0.0000}, right {right:0.0000}");
    }

    [Fact]
    public void ASourceStraightAheadOrNotPlacedPlaysAlikeInBothChannels()
    {
        var rig = new Rig();
        rig.Source("ahead", new Vector3(0, 0, 1)).Play();
        rig.World.RunFrames(10, Frame);
        rig.World.FindComponent<AudioSource>()!.Stop();
        rig.Source("music", new Vector3(-50, 0, 0), AudioGroup.Music, spatial: false).Play();
        rig.World.RunFrames(10, Frame);
        var rec = rig.Stop();
        foreach (var (a, b) in new[] { (0.02, 0.15), (0.2, 0.33) })
        {
            Assert.Equal(rec.Rms(0, a, b), rec.Rms(1, a, b), 4);
            Assert.InRange(rec.Peak(a, b), 0.45f, 0.5f); // full level, no pan loss at the centre
        }
    }

    // Settings, what must be heard: effects, music.
    [Theory]
    [InlineData("effects volume 0", false, true)]
    [InlineData("music volume 0", true, false)]
    [InlineData("master volume 0", false, false)]
    [InlineData("muted", false, false)]
    [InlineData("nothing changed", true, true)]
    public void VolumesOfTheSettingsApplyByGroup(string setting, bool effectsHeard, bool musicHeard)
    {
        // The two play in turn, so each one's level is read on its own.
        var heard = new bool[2];
        for (var k = 0; k < 2; k++)
        {
            var rig = new Rig();
            var audio = rig.World.Audio;
            switch (setting)
            {
                case "effects volume 0": audio.EffectsVolume = 0f; break;
                case "music volume 0": audio.MusicVolume = 0f; break;
                case "master volume 0": audio.MasterVolume = 0f; break;
                case "muted": audio.Muted = true; break;
            }
            rig.Source("s", Vector3.Zero, k == 0 ? AudioGroup.Effects : AudioGroup.Music, spatial: false).Play();
            rig.World.RunFrames(10, Frame);
            heard[k] = rig.Stop().Peak(0, 1) > 0.1f;
        }
        Assert.Equal(effectsHeard, heard[0]);
        Assert.Equal(musicHeard, heard[1]);
    }

    [Fact]
    public void PauseSilencesEffectsAndHoldsThemWhileMusicAndClicksPlayOn()
    {
        var rig = new Rig();
        var clip = ClipSynth.ToClip("long", ClipSynth.Tone(300f, 3f, Waveform.Sine, 0.4f));
        var effect = rig.Source("engine", Vector3.Zero, spatial: false, clip: clip);
        effect.Loop = false;
        effect.Play();
        rig.World.RunFrames(30, Frame); // 0.5 s of the effect
        var heldAt = effect.Time;

        rig.World.Time.RequestScale(this, 0f);
        rig.World.RunFrames(60, Frame); // a second paused
        Assert.True(effect.IsPlaying);
        // Held where it was (give or take the frame it took to fade), not run on unheard.
        Assert.InRange(effect.Time, heldAt, heldAt + Frame + 1e-3f);
        var music = rig.Source("music", Vector3.Zero, AudioGroup.Music, spatial: false);
        music.Play();
        rig.World.RunFrames(30, Frame);
        music.Stop();
        var click = rig.Source("click", Vector3.Zero, AudioGroup.Interface, spatial: false);
        click.Play();
        rig.World.RunFrames(30, Frame);
        click.Stop();

        rig.World.Time.ReleaseScale(this);
        rig.World.RunFrames(30, Frame);
        var rec = rig.Stop();
        Assert.True(rec.Peak(0.55, 1.5) < 1e-4f, "the effect must fall silent within a frame of the pause");
        Assert.InRange(rec.Peak(1.55, 2.0), 0.45f, 0.5f);  // music in the pause
        Assert.InRange(rec.Peak(2.05, 2.5), 0.45f, 0.5f);  // a click in the pause
        Assert.InRange(rec.Peak(2.55, 3.0), 0.35f, 0.4f);  // the effect again after it
        Assert.InRange(effect.Time, heldAt + 0.5f, heldAt + 0.5f + Frame + 1e-3f);
    }

    [Theory]
    [InlineData(true, true, false)]   // the setting asks and the window lost focus: silent
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]   // without the setting, sound goes on behind other windows
    public void LosingFocusMutesWhenTheSettingAsks(bool setting, bool unfocused, bool heard)
    {
        var rig = new Rig();
        rig.World.Audio.MuteWhenUnfocused = setting;
        rig.World.SetApplicationPaused(unfocused);
        rig.Source("music", Vector3.Zero, AudioGroup.Music, spatial: false).Play();
        rig.World.RunFrames(10, Frame);
        Assert.Equal(heard, rig.Stop().Peak(0.02, 0.15) > 0.1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.37f)] // a step that never lands on whole samples
    [InlineData(0.61f)]
    public void ALoopedClipLoopsWithoutAJumpAtTheSeam(float pitch)
    {
        var rig = new Rig();
        var s = rig.Source("loop", Vector3.Zero, AudioGroup.Music, spatial: false);
        s.Pitch = pitch;
        s.Play();
        rig.World.RunFrames(150, Frame); // several seams
        var rec = rig.Stop();
        var left = rec.Left;
        // The loop is a sine; at the seam the step between samples may be no bigger than anywhere in it.
        var largest = 0f;
        for (var i = 1; i < left.Length; i++) largest = MathF.Max(largest, MathF.Abs(left[i] - left[i - 1]));
        var expected = 0.5f * 2f * MathF.PI * ClipSynth.LoopFrequency(440f, 0.5f) * pitch / AudioSystem.OutputRate;
        Assert.True(largest <= expected * 1.02f + 2f / 32768f, $"largest step {largest}, a smooth sine steps at most {expected}");
        Assert.InRange(rec.Peak(2, 2.5), 0.49f, 0.5f); // and it is still playing at full level
    }

    [Fact]
    public void RestartingOrStoppingASoundFadesItInsteadOfClicking()
    {
        var rig = new Rig();
        // This one starts from silence, as every clip of the game does.
        var clip = ClipSynth.ToClip("tone", ClipSynth.Tone(ClipSynth.LoopFrequency(440f, 0.5f), 0.5f, Waveform.Sine, 0.5f));
        var s = rig.Source("gun", Vector3.Zero, spatial: false, clip: clip);
        s.Play();
        rig.World.RunFrames(7, Frame);  // stop mid-cycle, not at a zero crossing
        s.Play();
        rig.World.RunFrames(7, Frame);
        s.Stop();
        rig.World.RunFrames(7, Frame);
        var left = rig.Stop().Left;
        var smooth = 0.5f * 2f * MathF.PI * ClipSynth.LoopFrequency(440f, 0.5f) / AudioSystem.OutputRate;
        for (var i = 1; i < left.Length; i++)
            Assert.True(MathF.Abs(left[i] - left[i - 1]) <= 2.2f * smooth, $"jump of {left[i] - left[i - 1]} at frame {i}");
        Assert.Equal(0f, left[^1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    [InlineData(601)]
    public void ARecordingHoldsTheFramesTimeOnGameTime(int frames)
    {
        var rig = new Rig();
        rig.World.RunFrames(frames, Frame);
        var rec = rig.Stop();
        Assert.Equal(AudioSystem.OutputRate, rec.SampleRate);
        Assert.Equal(frames * FramesPerStep, rec.FrameCount);
        Assert.Equal(frames * FramesPerStep, rig.World.Audio.FramesMixed);
    }

    [Fact]
    public void ARecordingOfARunThatIsKilledReadsToWithinASecondOfItsEnd()
    {
        var rig = new Rig();
        rig.Source("music", Vector3.Zero, AudioGroup.Music, spatial: false).Play();
        rig.World.RunFrames(150, Frame); // 2.5 s, and never stopped: the process dies here
        var rec = AudioRecording.Read(new MemoryStream(rig.Wav.ToArray()));
        Assert.InRange(rec.Seconds, 1.5, 2.5);
        Assert.InRange(rec.Peak(1, 1.5), 0.45f, 0.5f);
    }

    [Fact]
    public void ASoundStartedInAFrameIsHeardFromTheStartOfThatFramesBlock()
    {
        var rig = new Rig();
        var s = rig.Source("shot", Vector3.Zero, spatial: false);
        rig.World.RunFrames(3, Frame);
        s.Play(); // as an input handler does, before the frame's mix
        rig.World.RunFrames(2, Frame);
        var first = rig.Stop().FirstAbove(0.001f);
        Assert.InRange(first - 3 * FramesPerStep, 0, 4);
    }

    [Fact]
    public void ManyLoudSourcesAreKeptWithinFullScaleWithoutClipping()
    {
        var rig = new Rig();
        for (var i = 0; i < 12; i++) rig.Source("s" + i, Vector3.Zero, spatial: false).Play();
        rig.World.RunFrames(10, Frame);
        var rec = rig.Stop();
        // Twelve tones at half scale add up to six times full scale; bent, not cut, the loudest
        // samples stay below the top and still follow the wave.
        Assert.InRange(rec.Peak(0, 1), 0.95f, 32766f / 32768f);
        var atTop = rec.Left.Count(v => v >= 32767f / 32768f);
        Assert.Equal(0, atTop);
    }

    [Theory]
    // clip rate, pitch, loops
    [InlineData(22050, 1f, true)]    // the synthesised clips: half the output rate
    [InlineData(22050, 1f, false)]   // ends part-way into a block
    [InlineData(44100, 1f, true)]    // at the output rate
    [InlineData(44100, 1f, false)]
    [InlineData(22050, 1.37f, true)] // a step that never lands on whole or half samples
    public void A_steady_sound_is_mixed_sample_for_sample_as_its_clip_reads(int rate, float pitch, bool loop)
    {
        // A saw-toothed ramp, so a sample taken from the wrong place or a wrong weight shows.
        var samples = new float[3001];
        for (var i = 0; i < samples.Length; i++) samples[i] = (i % 97) / 200f - 0.2f;
        var world = new World();
        var device = new RecordingAudioDevice();
        world.Audio.UseDevice(device);
        var s = world.CreateEntity("steady").AddComponent<AudioSource>();
        s.Clip = new AudioClip("ramp", samples, rate);
        s.Group = AudioGroup.Music;
        s.Volume = 0.5f;
        s.Pitch = pitch;
        s.Loop = loop;
        s.Play();
        world.RunFrames(30, Frame);

        var got = device.Samples;
        Assert.Equal(30 * FramesPerStep * 2, got.Count);
        var step = pitch * rate / (double)AudioSystem.OutputRate;
        var pos = 0.0;
        var ended = false;
        for (var frame = 0; frame < got.Count / 2; frame++)
        {
            var expected = 0f;
            if (!ended)
            {
                var k = (int)pos;
                var f = (float)(pos - k);
                var next = k + 1 < samples.Length ? samples[k + 1] : loop ? samples[0] : 0f;
                expected = (samples[k] + (next - samples[k]) * f) * 0.5f;
                pos += step;
                if (pos >= samples.Length)
                {
                    if (loop) pos -= samples.Length;
                    else ended = true;
                }
            }
            Assert.True(MathF.Abs(expected - got[2 * frame]) < 1e-6f && MathF.Abs(expected - got[2 * frame + 1]) < 1e-6f,
                $"frame {frame}: expected {expected}, mixed {got[2 * frame]} / {got[2 * frame + 1]}");
        }
        Assert.Equal(loop, s.IsPlaying);
    }

    // Blocks of a sound whose level glides from block to block (a moving source), mixed straight into
    // the mixer, against the general loop written out here: double position, blend weight from it,
    // gains stepped frame by frame. Every sample must come out the same to the last bit, wherever the
    // clip starts, wraps or ends inside a block, and whether a block's frame count is odd or even.
    [Theory]
    [InlineData(22050, 0.0, true, 3001, 735)]   // the synthesised clips at half the output rate
    [InlineData(22050, 0.5, true, 3001, 735)]   // starting on a half sample
    [InlineData(22050, 0.0, true, 37, 512)]     // a short loop, wrapping several times a block
    [InlineData(22050, 1780.5, false, 3001, 735)] // ends part-way into a block
    [InlineData(22050, 0.0, false, 1, 64)]      // a clip of one sample
    [InlineData(44100, 3.0, true, 501, 735)]    // at the output rate
    public void A_sound_gliding_in_level_mixes_as_the_general_loop_to_the_bit(int rate, double start, bool loop, int length, int frames)
    {
        var samples = new float[length];
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.37f) * 0.6f + (i % 7) * 0.013f - 0.04f;
        samples[0] = -0f;
        using var world = new World();
        var source = world.CreateEntity("glide").AddComponent<AudioSource>();
        source.Clip = new AudioClip("wobble", samples, rate);
        source.Loop = loop;
        source.Position = start;
        source.Fresh = false;
        source.GainLeft = 0.25f;
        source.GainRight = 0.8f;
        var mixer = new AudioMixer();
        var step = rate / (double)AudioSystem.OutputRate;
        var pos = start;
        float gl = 0.25f, gr = 0.8f;
        var ended = false;
        // Gains that rise, fall, hold and fall to nothing, block by block.
        (float Left, float Right)[] targets = [(0.5f, 0.6f), (0.5f, 0.6f), (0.1f, 0.9f), (0.7f, 0.05f), (0f, 0.3f), (0.33f, 0.33f)];
        foreach (var (left, right) in targets)
        {
            mixer.Begin(frames, anyPlaying: true);
            var playing = mixer.Mix(source, frames, left, right, hold: false);
            var got = mixer.Block(frames);
            var dl = (left - gl) / frames;
            var dr = (right - gr) / frames;
            for (var i = 0; i < frames; i++)
            {
                float el = 0f, er = 0f;
                if (!ended)
                {
                    var k = (int)pos;
                    var f = (float)(pos - k);
                    var a = samples[k];
                    var b = k + 1 < length ? samples[k + 1] : loop ? samples[0] : 0f;
                    var v = a + (b - a) * f;
                    gl += dl;
                    gr += dr;
                    el = 0f + v * gl;
                    er = 0f + v * gr;
                    pos += step;
                    if (pos >= length)
                    {
                        if (loop) pos -= length;
                        else ended = true;
                    }
                }
                Assert.True(BitConverter.SingleToInt32Bits(el) == BitConverter.SingleToInt32Bits(got[2 * i])
                    && BitConverter.SingleToInt32Bits(er) == BitConverter.SingleToInt32Bits(got[2 * i + 1]),
                    $"block to {left}/{right}, frame {i}: expected {el} / {er}, mixed {got[2 * i]} / {got[2 * i + 1]}");
            }
            gl = left;
            gr = right;
            Assert.Equal(!ended, playing);
            if (ended) return;
        }
    }
}
