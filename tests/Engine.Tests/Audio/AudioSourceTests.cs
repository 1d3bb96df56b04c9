/*
 * Checks when sounds start, advance and end by stepping a world in frames of fixed length and
 * reading the clock of its audio sources. Most tests get a world, one source and a recording
 * device from OneSource, then call Play and step on; the world moves the clocks and hands the
 * mixed samples to the device. The recorder keeps those samples, so a test can also check what was
 * heard, and it can be told to fail. Clock values are compared with the number of frames stepped,
 * so each Play must come before the frames it is meant to cover.
 */
using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private const float Frame = 0.1f;

    /// <summary>
    /// Installs the recorder before the source exists and steps one frame before returning, so the
    /// device may already hold blocks from that frame. Tests that count blocks or samples therefore
    /// compare with a count taken later. The source is returned idle and starts only when the test
    /// calls Play.
    /// </summary>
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

    /// <summary>
    /// Worked rows: a 0.45 s clip at pitch 1 is at 0.4 s after four frames and ends in the fifth,
    /// so 4 frames count. At pitch 0.5 a 0.97 s clip lasts 1.94 s, giving 19 frames, and three
    /// frames move its clock by 3 * 0.1 * 0.5 = 0.15 s. At pitch 2 the clip is over in the third
    /// frame, and an ended source reads 0.
    /// </summary>
    [Theory]
    // clip length, pitch, time scale, group, frames of 0.1 s after which it still plays, Time after 3 frames
    [InlineData(0.45f, 1f, 1f, AudioGroup.Effects, 4, 0.3f)]
    [InlineData(0.45f, 1f, 0f, AudioGroup.Music, 4, 0.3f)]      // music plays on through a pause
    [InlineData(0.45f, 1f, 0f, AudioGroup.Interface, 4, 0.3f)]  // so do the pause menu's clicks
    [InlineData(0.45f, 1f, 0.5f, AudioGroup.Effects, 4, 0.3f)]  // slow motion does not slow sounds
    [InlineData(0.45f, 2f, 1f, AudioGroup.Effects, 2, 0.0f)]    // double rate: over after 0.225 s
    [InlineData(0.97f, 0.5f, 1f, AudioGroup.Effects, 19, 0.15f)]
    public void NonLoopingClipEndsOnRealTime(float clipSeconds, float pitch, float timeScale, AudioGroup group, int framesPlaying, float timeAfterThree)
    {
        var (world, source, _) = OneSource(clipSeconds);
        source.Pitch = pitch;
        source.Group = group;
        world.Time.RequestScale(world, timeScale);
        // Step is taken apart into Update and EndFrame here so that Play can fall between the two,
        // as it does when game code starts a sound late in a frame.
        world.Update(Frame);
        source.Play();
        world.EndFrame();
        Assert.Equal(0f, source.Time); // started after that frame's mix: no time yet

        var played = 0;
        // The limit of 100 frames ends the loop if a clip never stops; the assertions below then
        // fail instead of the test hanging.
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

        // Clearing Loop lets the current pass run out: from 0.2 s there are 0.3 s left, which four
        // frames more than cover.
        source.Loop = false;
        world.RunFrames(4, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayRestartsStopStopsAndMutingKeepsTheClock()
    {
        var (world, source, _) = OneSource(2f);
        var (starts, stops) = (0, 0);
        world.Audio.SourceStarted += _ => starts++;
        world.Audio.SourceStopped += _ => stops++;
        source.Play();
        world.RunFrames(5, Frame);
        Assert.Equal(0.5f, source.Time, 3);
        // Playing again without Stop starts from zero and raises SourceStarted a second time, but
        // the source still counts once as playing. It raises no SourceStopped, which is why the
        // total at the end is 1.
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.True(source.IsPlaying);
        Assert.Equal(2, starts);
        Assert.Equal(1, world.Audio.PlayingCount);

        source.Volume = 0.5f;
        source.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume);
        world.RunFrames(2, Frame);
        Assert.True(source.IsPlaying); // muting leaves the clock running
        Assert.Equal(0.2f, source.Time, 3);

        source.Stop();
        // Stopping a source that is already stopped must raise no second event.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(1, stops);
        Assert.Equal(0, world.Audio.PlayingCount);
    }

    /// <summary>
    /// Labels for the switch in the test below; "entity destroyed" is the one that its default
    /// branch handles.
    /// </summary>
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
        world.Step(Frame); // a destroy takes effect at the end of the frame
        // Counted after the frame in which the ending took effect. Samples are interleaved left
        // and right, so the 2 * 512 values skipped below are 512 frames of sound.
        var before = device.Samples.Count;
        world.RunFrames(2, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, world.Audio.PlayingCount);
        // What follows the short fade of the cut sound is silence.
        Assert.All(device.Samples.Skip(before + 2 * 512), v => Assert.Equal(0f, v));

        source.Play(); // a hidden, disabled or destroyed source stays silent
        Assert.Equal(ending == "clip changed", source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsWithTheObjectOnlyWhenAskedFor()
    {
        var world = new World();
        var clip = ClipSynth.ToClip("music", ClipSynth.Tone(330f, 3f));
        AudioSource quiet = null!, awake = null!;
        // Clip and PlayOnAwake are set inside Build, and the source is already playing when Build
        // returns, without a step of the world.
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
        // PlayOnAwake applies each time the object becomes active, not only the first time.
        awake.Entity.SetActive(true);
        Assert.True(awake.IsPlaying);
    }

    [Fact]
    public void AFailingDeviceIsReplacedBySilenceOnceAndClocksGoOn()
    {
        var (world, source, device) = OneSource(0.5f);
        var other = world.CreateEntity("other").AddComponent<AudioSource>();
        other.Clip = source.Clip;
        var blocksBefore = device.Blocks;
        // Two sources play and two frames are stepped after the failure is armed, yet the log must
        // hold a single line about it: the device is replaced at the first failure and not tried
        // again.
        device.FailNextCall = true;
        source.Play();
        other.Play();
        world.Step(Frame);
        world.Step(Frame);
        Assert.IsType<SilentAudioDevice>(world.Audio.Device);
        Assert.True(device.Disposed);
        Assert.Equal(1, CountStartingWith(world, "Sound output recorder failed"));
        Assert.Equal(blocksBefore, device.Blocks); // nothing more reached it after it failed

        // Two frames have passed, so this one brings the 0.5 s clips to 0.3 s and they still play;
        // three more would take them to 0.6 s, past their end. Silence must not stop the clocks.
        world.RunFrames(1, Frame);
        Assert.True(source.IsPlaying);
        world.RunFrames(3, Frame);
        Assert.False(source.IsPlaying);
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void ANewDeviceTakesOverWhatIsPlaying()
    {
        var (world, source, first) = OneSource(2f, loop: true);
        source.Play();
        world.Step(Frame);
        var second = new RecordingAudioDevice();
        world.Audio.UseDevice(second);
        Assert.True(first.Disposed);
        world.Step(Frame);
        Assert.Equal(2 * 4410, second.Samples.Count); // 0.1 s of stereo at the output rate
        // The right number of samples could still be silence; the peak shows that the loop is
        // heard through the new device at its level.
        Assert.InRange(second.Peak(), 0.45f, 0.5f);
    }

    private static int CountStartingWith(World world, string prefix)
    {
        var n = 0;
        foreach (var line in world.Log.Lines)
            if (line.Text.StartsWith(prefix, StringComparison.Ordinal)) n++;
        return n;
    }
}
