/*
 * Drives the sound manager's play and stop calls in a headless world and checks which sources
 * start, restart or are left alone. Scene clears the statics through StateFixture, builds the
 * manager and steps one frame, leaving everything silent. The tests then move time in steps of
 * 1/60 second and compare the recorder's log with the state of the sources. Only the last test
 * wires a manager by hand, because it needs the source to outlive it.
 */
using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Services;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using static DeepStrike.Game.Tests.State.StateFixture;

namespace DeepStrike.Game.Tests.State;

[Collection(GameStaticsCollection.Name)]
public sealed class SoundManagerTests
{
    private static (World World, RecordingAudioDevice Device, SoundManager Sound) Scene()
    {
        var (world, device) = NewRun();
        SoundManager sound = null!;
        world.Build(() => sound = Sounds.AddSoundManager(world));
        world.Step(Frame);
        return (world, device, sound);
    }

    [Fact]
    public void TheLastCreatedSoundManagerIsTheInstance()
    {
        var (world, _, first) = Scene();
        Assert.Same(first, SoundManager.instance);
        // The second manager takes over the static as soon as it is added, with no step between.
        var second = Sounds.AddSoundManager(world);
        Assert.Same(second, SoundManager.instance);
    }

    [Fact]
    public void TheWarningCalledEveryFrameStartsOnceAndAgainOnlyAfterItEnds()
    {
        var (world, device, sound) = Scene();
        var caller = world.CreateEntity("countdown").AddComponent<CallsEveryFrame>();
        caller.Action = sound.playTimmer;
        world.RunFrames(600, Frame); // ten seconds of "last ten seconds"

        var starts = device.Starts("Timmer");
        // One second at 1/60 second a frame is 60 frames, and a restart may come up to two frames
        // late. Ten starts 62 frames apart span 558 of the 600 frames, and at 60 apart an eleventh
        // would fall just outside them, so the count holds at either end.
        var clipFrames = Sounds.CountdownTick.Length / Frame;
        Assert.Equal(10, starts.Count); // a one-second warning, ten times in ten seconds
        for (var i = 1; i < starts.Count; i++)
        {
            // Played out, then restarted by the next frame's call (the clock ends it after that frame's steps).
            Assert.InRange(starts[i] - starts[i - 1], clipFrames, clipFrames + 2.5f);
        }
    }

    [Fact]
    public void TheBlastRestartsWhenPlayedAgain()
    {
        var (world, device, sound) = Scene();
        sound.playBlastSound();
        world.RunFrames(18, Frame); // 0.3 s
        sound.playBlastSound();
        // Time is read before any step, so the second call itself must have rewound the clip.
        Assert.Equal(0f, sound.BlastSoundSource!.Time);
        Assert.Equal(2, device.Count("start", "Blast"));
        // Had it not restarted, it would end 0.3 s before this.
        world.RunFrames((int)(Sounds.Blast.Length / Frame) - 3, Frame);
        // Counted from the second play, the run so far ends three frames before the clip does. The
        // next five frames carry it two past the end.
        Assert.True(sound.BlastSoundSource.IsPlaying);
        world.RunFrames(5, Frame);
        Assert.False(sound.BlastSoundSource.IsPlaying);
    }

    [Fact]
    public void TheMachineGunPlaysOnePerBurstAndStopsOnlyWhenSounding()
    {
        var (world, device, sound) = Scene();
        sound.stopMachineGun(); // silent: nothing to stop
        Assert.Empty(device.Calls);

        for (var bullet = 0; bullet < 20; bullet++)
        {
            // Twenty calls six frames apart cover two seconds, and a call that restarted the loop
            // would add a start for its bullet.
            sound.playMachinGun();
            world.RunFrames(6, Frame);
        }
        Assert.Equal(1, device.Count("start", "MachinGun")); // the loop goes on through every bullet
        sound.stopMachineGun();
        // The second stop finds the gun already silent and must not raise another stop event.
        sound.stopMachineGun();
        Assert.False(sound.MachinGunSource!.IsPlaying);
        Assert.Equal(1, device.Count("stop", "MachinGun"));
    }

    [Fact]
    public void StartingBackgroundMusicReplacesWhateverWasPlaying()
    {
        var (world, device, sound) = Scene();
        sound.startBackGoundMusic(1);
        world.RunFrames(30, Frame);
        Assert.Same(Sounds.PlayMusic, sound.BackGroundSource!.Clip);

        sound.startBackGoundMusic(4);
        Assert.Same(sound.Bg[4], sound.BackGroundSource.Clip);
        Assert.Same(Sounds.SelectionMusic, sound.BackGroundSource.Clip);
        Assert.True(sound.BackGroundSource.IsPlaying);
        Assert.Equal(0f, sound.BackGroundSource.Time);
        // Scene leaves the music silent, so the two starts are those for index 1 and index 4.
        Assert.Equal(2, device.Count("start", "BackGround"));

        sound.startBackGoundMusic(7); // not in the scene's list: logged, the music goes on
        Assert.Same(Sounds.SelectionMusic, sound.BackGroundSource.Clip);
        Assert.True(sound.BackGroundSource.IsPlaying);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("index 7"));
    }

    [Fact]
    public void EachPlayOperationPlaysItsOwnSourceFromTheStart()
    {
        var (_, device, sound) = Scene();
        (Action Play, string Source)[] cases =
        [
            (sound.playLevelWinMusic, "LevelWin"),
            (sound.playLevelFailedMusic, "LevelFailed"),
            (sound.playAirForceMusic, "AirForce"),
            (sound.playButtonClick, "ButtonClick"),
        ];
        foreach (var (play, source) in cases)
        {
            // Both calls fall in the same frame. Two starts show that the second call restarts a
            // sound still playing, where the countdown warning would be left to finish.
            play();
            play();
            Assert.Equal(2, device.Count("start", source));
        }
    }

    [Fact]
    public void OneShotsAtPlacesShareTheVoicesAndTheOldestGivesWay()
    {
        var (world, _, sound) = Scene();
        var voices = sound.Voices;
        Assert.Equal(Sounds.Voices, voices.Length);
        for (var i = 0; i < voices.Length; i++)
        {
            // The shots are a frame apart so that the voices differ in age, with voice 0 the
            // oldest, and the X position of i x 10 tells which shot each voice holds.
            sound.playEnemyFire(new System.Numerics.Vector3(i * 10f, 0f, 0f));
            world.Step(Frame);
        }
        // Every voice busy, each where its shot was, and heard from there.
        for (var i = 0; i < voices.Length; i++)
        {
            Assert.True(voices[i].IsPlaying);
            Assert.True(voices[i].Spatial);
            Assert.Equal(i * 10f, voices[i].Entity.Transform.Position.X);
        }
        // One more: the first (the oldest) is taken; the others play on.
        sound.playEnemyHit(new System.Numerics.Vector3(-5f, 0f, 0f), smallGun: false);
        Assert.Same(Sounds.EnemyHit, voices[0].Clip);
        Assert.Equal(0f, voices[0].Time);
        Assert.Equal(-5f, voices[0].Entity.Transform.Position.X);
        for (var i = 1; i < voices.Length; i++) Assert.Same(Sounds.EnemyFire, voices[i].Clip);

        // Once they are done, a free voice is taken before a busy one.
        world.RunFrames(120, Frame);
        sound.playEnemyHit(default, smallGun: true);
        sound.playEnemyHit(default, smallGun: true);
        // Two hits on free voices leave two sounding. Had the second taken the voice of the first,
        // only one would be busy.
        var busy = 0;
        foreach (var v in voices) if (v.IsPlaying) busy++;
        Assert.Equal(2, busy);
    }

    [Fact]
    public void AScrapeIsNotRestartedByEveryContactOfOneImpactAndTheResultEndsTheBattleSounds()
    {
        var (world, device, sound) = Scene();
        // A hit one frame after another belongs to the same scrape and is dropped, while one 20
        // frames later, a third of a second, starts the sound again.
        sound.playRockHit();
        world.Step(Frame);
        sound.playRockHit(); // the same impact's next contact, a frame later
        Assert.Equal(1, device.Count("start", "RockHit"));
        world.RunFrames(20, Frame);
        sound.playRockHit(); // a new impact
        Assert.Equal(2, device.Count("start", "RockHit"));

        sound.playHullHit(0.2f);
        sound.MachinGunSource!.Play();
        Assert.True(sound.LowHullSource!.IsPlaying);
        sound.playHullHit(0.1f); // already sounding: left alone
        Assert.Equal(1, device.Count("start", "LowHull"));
        // The gun's source loops and would sound on under the result, so the failure music has to
        // stop it along with the hull alarm.
        sound.playLevelFailedMusic();
        Assert.False(sound.LowHullSource.IsPlaying);
        Assert.False(sound.MachinGunSource.IsPlaying);
        Assert.True(sound.LevelFailedSource!.IsPlaying);
    }

    [Fact]
    public void TheImpactWaitsOnGameTimeAndHoldsWhileTheGameIsPaused()
    {
        var (world, device, sound) = Scene();
        // The world is the key of this scale request, and ReleaseScale below must be given the
        // same key to let time run again.
        world.Time.RequestScale(world, 0f);
        sound.StartRoutine("playImpactSound", 0.5f);
        world.RunFrames(120, Frame); // two seconds of real time, none of game time
        Assert.Equal(0, device.Count("start", "Impact"));
        world.Time.ReleaseScale(world);
        // Half a second is 30 frames of game time: after 29 the impact is still due, and after 31
        // it has played. Any paused time counted by mistake would bring it early.
        world.RunFrames(29, Frame);
        Assert.Equal(0, device.Count("start", "Impact"));
        world.RunFrames(2, Frame);
        Assert.Equal(1, device.Count("start", "Impact"));
    }

    [Fact]
    public void TheImpactIsNotPlayedIfTheSoundManagersObjectGoesFirst()
    {
        var (world, device) = NewRun();
        // The manager above, its sources on an object of their own that stays.
        var sources = world.CreateEntity("Sources");
        var impact = world.CreateEntity("Impact", sources).AddComponent<AudioSource>();
        impact.Clip = Sounds.Impact;
        var sound = world.CreateEntity("SoundManager").AddComponent<SoundManager>();
        sound.ImpactSource = impact;
        world.Step(Frame);

        sound.StartRoutine("playImpactSound", 0.5f);
        // Twelve frames are 0.2 seconds, so the manager goes while the half-second wait is still
        // running.
        world.RunFrames(12, Frame);
        world.Destroy(sound.Entity);
        world.RunFrames(60, Frame);
        // The source has to be alive here, or its silence would say nothing about whether the wait
        // ended with the manager.
        Assert.True(impact.IsAlive);
        Assert.Equal(0, device.Count("start", "Impact"));
    }

    /// <summary>
    /// Repeats a request on every update, as a caller does that asks for a sound for as long as a
    /// condition holds. With no action set, the update does nothing.
    /// </summary>
    private sealed class CallsEveryFrame : Component
    {
        public Action? Action;

        protected override void OnUpdate() => Action?.Invoke();
    }
}
