using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private const float Frame = 0.1f;

    private static (World World, AudioSource Source, RecordingAudioDevice Device) OneSource(float clipSeconds, bool loop = false)
    {
        var world = new World();
        var device = new RecordingAudioDevice();
        world.Audio.UseDevice(device);
        var source = world.CreateEntity("src").AddComponent<AudioSource>();
        source.Clip = ClipSynth.ToClip("test", ClipSynth.Tone(440f, clipSeconds));
        source.Loop = loop;
        world.Step(Frame);
        return (world, source, device);
    }

    [Theory]
    // clip length, pitch, time scale, frames of 0.1 s after which it still plays, Time after 3 frames
    [InlineData(0.45f, 1f, 1f, 4, 0.3f)]
    [InlineData(0.45f, 1f, 0f, 4, 0.3f)]  // a paused game does not stop sounds
    [InlineData(0.45f, 2f, 1f, 2, 0.0f)]  // double rate: over after 0.225 s
    [InlineData(0.97f, 0.5f, 1f, 19, 0.15f)]
    public void NonLoopingClipEndsOnRealTime(float clipSeconds, float pitch, float timeScale, int framesPlaying, float timeAfterThree)
    {
        var (world, source, _) = OneSource(clipSeconds);
        source.Pitch = pitch;
        world.Time.RequestScale(world, timeScale);
        world.Update(Frame);
        source.Play();
        world.EndFrame();
        Assert.Equal(0f, source.Time); // the frame that started it adds no time

        var played = 0;
        for (var i = 0; i < 100 && source.IsPlaying; i++)
        {
            world.Step(Frame);
            if (i == 2) Assert.Equal(timeAfterThree, source.Time, 3);
            if (source.IsPlaying) played++;
        }
        Assert.Equal(framesPlaying, played);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, world.Audio.PlayingCount);
    }

    [Fact]
    public void LoopingClipWrapsAndKeepsPlaying()
    {
        var (world, source, _) = OneSource(0.5f, loop: true);
        source.Play();
        world.RunFrames(12, Frame); // 1.2 s into a 0.5 s loop
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);

        source.Loop = false;
        world.RunFrames(4, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayRestartsStopStopsAndTheDeviceHearsEachChange()
    {
        var (world, source, device) = OneSource(2f);
        source.Play();
        world.RunFrames(5, Frame);
        Assert.Equal(0.5f, source.Time, 3);
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.True(source.IsPlaying);
        Assert.Equal(2, device.Count("start"));

        source.Volume = 0.5f;
        source.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume);
        Assert.Equal(2, device.Count("refresh"));
        world.RunFrames(2, Frame);
        Assert.True(source.IsPlaying); // muting leaves the clock running

        source.Stop();
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(1, device.Count("stop"));
        source.Volume = 0.2f; // settings of a stopped source reach the device at the next start
        Assert.Equal(2, device.Count("refresh"));
    }

    public static TheoryData<string> Endings => new() { "clip changed", "entity hidden", "component disabled", "entity destroyed" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void ASoundEndsWithItsClipOrItsObject(string ending)
    {
        var (world, source, device) = OneSource(5f, loop: true);
        source.Play();
        world.RunFrames(2, Frame);
        switch (ending)
        {
            case "clip changed": source.Clip = ClipSynth.ToClip("other", ClipSynth.Tone(220f, 1f)); break;
            case "entity hidden": source.Entity.SetActive(false); break;
            case "component disabled": source.Enabled = false; break;
            default: world.Destroy(source.Entity); break;
        }
        world.Step(Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, world.Audio.PlayingCount);
        Assert.Equal(1, device.Count("stop"));
        Assert.Equal(ending == "entity destroyed" ? 1 : 0, device.Count("release")); // a destroyed source frees its voice

        source.Play(); // a hidden, disabled or destroyed source stays silent
        Assert.Equal(ending == "clip changed", source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsWithTheObjectOnlyWhenAskedFor()
    {
        var world = new World();
        var clip = ClipSynth.ToClip("music", ClipSynth.Tone(330f, 3f));
        AudioSource quiet = null!, awake = null!;
        world.Build(() =>
        {
            var a = world.CreateEntity("quiet").AddComponent<AudioSource>();
            a.Clip = clip;
            var b = world.CreateEntity("awake").AddComponent<AudioSource>();
            b.Clip = clip;
            b.PlayOnAwake = true;
            (quiet, awake) = (a, b);
        });
        Assert.False(quiet.IsPlaying);
        Assert.True(awake.IsPlaying);

        awake.Entity.SetActive(false);
        Assert.False(awake.IsPlaying);
        awake.Entity.SetActive(true);
        Assert.True(awake.IsPlaying);
    }

    [Fact]
    public void AFailingDeviceIsReplacedBySilenceOnceAndClocksGoOn()
    {
        var (world, source, device) = OneSource(0.5f);
        var other = world.CreateEntity("other").AddComponent<AudioSource>();
        other.Clip = source.Clip;
        device.FailNextCall = true;
        source.Play();
        other.Play();
        Assert.IsType<SilentAudioDevice>(world.Audio.Device);
        Assert.True(device.Disposed);
        Assert.Equal(1, CountStartingWith(world, "Sound output recorder failed"));
        Assert.Empty(device.Calls);

        world.RunFrames(3, Frame);
        Assert.True(source.IsPlaying);
        world.RunFrames(3, Frame);
        Assert.False(source.IsPlaying);
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void ANewDeviceTakesOverWhatIsPlaying()
    {
        var (world, source, _) = OneSource(2f, loop: true);
        source.Play();
        var second = new RecordingAudioDevice();
        world.Audio.UseDevice(second);
        Assert.Equal(["start src"], second.Calls);
    }

    [Fact]
    public void HardwareIsUsedWhenPresentAndOtherwiseOneLineSaysSilent()
    {
        // This machine has no sound card; on one that has, the same call must succeed quietly.
        var world = new World();
        var ok = world.Audio.UseHardware();
        Assert.Equal(ok, world.Audio.HasHardware);
        if (!ok)
        {
            Assert.Equal(1, CountStartingWith(world, "No sound output"));
            Assert.False(world.Audio.UseHardware()); // tried once per run, not again
            Assert.Equal(1, CountStartingWith(world, "No sound output"));
        }
        var source = world.CreateEntity("src").AddComponent<AudioSource>();
        source.Clip = ClipSynth.ToClip("beep", ClipSynth.Tone(880f, 0.2f));
        source.Play();
        world.RunFrames(3, Frame);
        Assert.False(source.IsPlaying);
        world.Dispose();
    }

    private static int CountStartingWith(World world, string prefix)
    {
        var n = 0;
        foreach (var line in world.Log.Lines)
            if (line.Text.StartsWith(prefix, StringComparison.Ordinal)) n++;
        return n;
    }
}
