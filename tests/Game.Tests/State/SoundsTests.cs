/*
 * Examines the game's clips as raw samples and then the sources a sound manager gets. The clips
 * are cached statics, so the first two tests read them directly and need no world. The third adds
 * a manager to a bare world and checks its wiring without stepping time.
 */
using DeepStrike.Engine.Audio;
using DeepStrike.Game.Scenes;

namespace DeepStrike.Game.Tests.State;

[Collection(GameStaticsCollection.Name)]
public sealed class SoundsTests
{
    [Fact]
    public void EveryClipIsMadeQuicklyAudibleAndWithinRange()
    {
        var all = Sounds.All;
        Assert.Equal(26, all.Count);
        Assert.Equal(all.Count, all.Select(c => c.Name).Distinct().Count());
        Assert.True(Sounds.AllMade);
        foreach (var clip in all)
        {
            Assert.Equal(ClipSynth.SampleRate, clip.SampleRate);
            // The loudest sample must reach 0.05, which fails a silent clip, and must not pass 1,
            // the full scale of float samples.
            var peak = 0f;
            foreach (var v in clip.Samples)
            {
                Assert.False(float.IsNaN(v), clip.Name);
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            Assert.InRange(peak, 0.05f, 1f);
        }
        Assert.Same(all[0], Sounds.MenuMusic); // cached, not made again
        Assert.Equal(1f, Sounds.CountdownTick.Length, 4);
    }

    [Fact]
    public void TheMusicLoopsJoinWithoutAClick()
    {
        foreach (var clip in new[]
                 {
                     Sounds.MenuMusic, Sounds.PlayMusic, Sounds.IntroMusic, Sounds.MenuGroove, Sounds.SelectionMusic,
                     Sounds.MachineGun, Sounds.MissileFlight, Sounds.JetRoar, Sounds.LowHullAlarm,
                 })
        {
            var s = clip.Samples;
            Assert.InRange(clip.Length, 0.5f, 10f);
            // The step from the last sample to the first is no bigger than steps inside the clip.
            var jump = MathF.Abs(s[0] - s[^1]);
            // The clip's own steps set the limit: if neighbouring samples differ by at most 0.2, a
            // seam of 0.3 would stand out as a click.
            var largestStep = 0f;
            for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(jump <= largestStep, $"{clip.Name}: {jump} at the seam, at most {largestStep} inside");
        }
    }

    [Fact]
    public void TheSoundManagerIsWiredWithEverySourceAndAllBackgroundIndices()
    {
        var world = new DeepStrike.Engine.Core.World();
        var sound = Sounds.AddSoundManager(world, backgroundIndex: 0);
        // Five entries make index 4, the selection music, a valid request.
        Assert.True(sound.Bg.Length >= 5);
        foreach (var clip in sound.Bg) Assert.NotNull(clip);
        AudioSource?[] sources =
        [
            sound.BackGroundSource, sound.LevelWinSource, sound.LevelFailedSource, sound.AirForceSource, sound.BlastSoundSource,
            sound.MachinGunSource, sound.ButtonClickSource, sound.TimmerSource, sound.ImpactSource,
        ];
        foreach (var s in sources)
        {
            Assert.NotNull(s);
            Assert.NotNull(s.Clip);
        }
        // Asking for background index 0 starts the music while the manager is being added, before
        // any step.
        Assert.True(sound.BackGroundSource!.IsPlaying);
        Assert.True(sound.BackGroundSource.Loop);
        Assert.True(sound.MachinGunSource!.Loop);
        // The warning must run out by itself, because its callers only repeat the request and a
        // loop would go on after they cease.
        Assert.False(sound.TimmerSource!.Loop);
    }
}
